namespace Ludo.Game.Platform.SecondAds;

/// <summary>One interstitial of the second ads SDK: loaded once, shown once; a new one is made for the next.</summary>
public interface ISecondAdsInterstitial
{
    event Action? OnAdLoaded;
    event Action<SecondAdsError>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;

    void LoadAd(SecondAdsRequest request);

    /// <summary>Loaded and not shown yet.</summary>
    bool IsLoaded();

    /// <summary>Shows it when loaded; otherwise does nothing.</summary>
    void Show();

    /// <summary>Frees it: no event of it arrives afterwards.</summary>
    void Destroy();
}
