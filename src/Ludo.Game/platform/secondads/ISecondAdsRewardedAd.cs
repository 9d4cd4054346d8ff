namespace Ludo.Game.Platform.SecondAds;

/// <summary>One rewarded ad of the second ads SDK.</summary>
public interface ISecondAdsRewardedAd
{
    event Action? OnAdLoaded;
    event Action<SecondAdsError>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action<SecondAdsError>? OnAdFailedToShow;
    event Action? OnAdClosed;
    event Action<SecondAdsReward>? OnUserEarnedReward;

    void LoadAd(SecondAdsRequest request);

    bool IsLoaded();

    /// <summary>Shows it when loaded; otherwise reports a failure to show.</summary>
    void Show();
}
