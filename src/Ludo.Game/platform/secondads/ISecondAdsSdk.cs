namespace Ludo.Game.Platform.SecondAds;

/// <summary>
/// The second ads SDK: ad objects made per ad unit (an interstitial, a rewarded ad, a banner view),
/// each with its own events. Its events arrive on the main thread, in the order their listeners subscribed.
/// </summary>
public interface ISecondAdsSdk
{
    /// <summary>Whether the app is paused while an ad is in front of it (only iOS acts on it).</summary>
    void SetiOSAppPauseOnBackground(bool pause);

    /// <summary>Starts the SDK with the application id (a setting, never logged); <paramref name="initialized"/> follows on the main thread.</summary>
    void Initialize(string appId, Action? initialized = null);

    ISecondAdsInterstitial CreateInterstitial(string adUnitId);

    ISecondAdsRewardedAd CreateRewardedAd(string adUnitId);

    ISecondAdsBannerView CreateBannerView(string adUnitId, SecondAdsBannerSize size, SecondAdsBannerPosition position);
}
