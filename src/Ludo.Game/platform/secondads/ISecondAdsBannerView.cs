namespace Ludo.Game.Platform.SecondAds;

/// <summary>A banner of the second ads SDK: it shows itself once loaded, until hidden or destroyed.</summary>
public interface ISecondAdsBannerView
{
    event Action? OnAdLoaded;
    event Action<SecondAdsError>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;

    void LoadAd(SecondAdsRequest request);

    void Show();

    void Hide();

    void Destroy();
}
