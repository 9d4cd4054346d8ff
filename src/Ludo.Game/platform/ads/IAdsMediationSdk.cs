namespace Ludo.Game.Platform.Ads;

/// <summary>
/// The ads-mediation SDK: one SDK for rewarded videos, interstitials and one banner. Its events arrive
/// on the main thread, in the order their listeners subscribed.
/// </summary>
public interface IAdsMediationSdk
{
    // Start-up.

    /// <summary>Starts the SDK with the application key (a setting, never logged) and the ad units to serve.</summary>
    void Init(string appKey, params string[] adUnits);

    void SetUserId(string userId);

    /// <summary>Ask the SDK for client-side reward call-backs rather than server-to-server ones.</summary>
    void SetClientSideCallbacks(bool on);

    void ShouldTrackNetworkState(bool track);

    void SetAdaptersDebug(bool on);

    void ValidateIntegration();

    /// <summary>The install's stable advertising id. Never logged.</summary>
    string GetAdvertiserId();

    void OnApplicationPause(bool paused);

    // Rewarded video.

    bool IsRewardedVideoAvailable();

    /// <summary>The longest a rewarded video of this SDK plays, in seconds (an offer that ends sooner cannot be won).</summary>
    float LongestRewardedVideoSeconds => 30f;

    bool IsRewardedVideoPlacementCapped(string placementName);

    void ShowRewardedVideo(string placementName);

    event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    event Action? RewardedVideoAdOpenedEvent;
    event Action? RewardedVideoAdStartedEvent;
    event Action? RewardedVideoAdEndedEvent;
    /// <summary>The reward of the video shown for the placement is granted.</summary>
    event Action<AdsMediationPlacement>? RewardedVideoAdRewardedEvent;
    event Action? RewardedVideoAdClosedEvent;
    event Action<AdsMediationError>? RewardedVideoAdShowFailedEvent;

    // Interstitial.

    void LoadInterstitial();

    bool IsInterstitialReady();

    void ShowInterstitial(string placementName);

    event Action? InterstitialAdReadyEvent;
    event Action<AdsMediationError>? InterstitialAdLoadFailedEvent;
    event Action? InterstitialAdShowSucceededEvent;
    event Action<AdsMediationError>? InterstitialAdShowFailedEvent;
    event Action? InterstitialAdClickedEvent;
    event Action? InterstitialAdOpenedEvent;
    event Action? InterstitialAdClosedEvent;

    // Banner: the SDK keeps one.

    void LoadBanner(AdsMediationBannerSize size, AdsMediationBannerPosition position, string placementName);

    void DisplayBanner();

    void HideBanner();

    void DestroyBanner();

    event Action? BannerAdLoadedEvent;
    event Action<AdsMediationError>? BannerAdLoadFailedEvent;
    event Action? BannerAdClickedEvent;
    event Action? BannerAdScreenPresentedEvent;
    event Action? BannerAdScreenDismissedEvent;
    event Action? BannerAdLeftApplicationEvent;
}
