/*
 * Stands in for the mediation SDK with constant answers and empty methods, so calls may come in
 * any order and the answers are the same before and after Init. Callers learn that there is no ad
 * from the two readiness queries, since a load or show request gets no reply.
 */
namespace Ludo.Game.Platform.Ads;

/// <summary>An ads-mediation SDK that never has an ad: nothing is available, nothing loads, no event is raised.</summary>
public sealed class NoAdsMediationSdk : IAdsMediationSdk
{
    public void Init(string appKey, params string[] adUnits) { }
    public void SetUserId(string userId) { }
    public void SetClientSideCallbacks(bool on) { }
    public void ShouldTrackNetworkState(bool track) { }
    public void SetAdaptersDebug(bool on) { }
    public void ValidateIntegration() { }
    /// <summary>
    /// Empty text rather than null, so a caller can use the result as a string without a null
    /// check.
    /// </summary>
    public string GetAdvertiserId() => "";
    public void OnApplicationPause(bool paused) { }

    public bool IsRewardedVideoAvailable() => false;
    /// <summary>
    /// False even though no video can be shown: the refusal comes from IsRewardedVideoAvailable,
    /// not from a cap.
    /// </summary>
    public bool IsRewardedVideoPlacementCapped(string placementName) => false;
    /// <summary>
    /// Unlike LocalAdsMediationSdk, which reports a refused show through
    /// RewardedVideoAdShowFailedEvent, this returns silently, so code that waits for a failure or
    /// close event after calling it would wait forever.
    /// </summary>
    public void ShowRewardedVideo(string placementName) { }

    public bool IsInterstitialReady() => false;
    /// <summary>
    /// No load-failed event follows, so a retry driven by that event never starts.
    /// </summary>
    public void LoadInterstitial() { }
    public void ShowInterstitial(string placementName) { }

    public void LoadBanner(AdsMediationBannerSize size, AdsMediationBannerPosition position, string placementName) { }
    public void DisplayBanner() { }
    public void HideBanner() { }
    public void DestroyBanner() { }

#pragma warning disable CS0067 // never raised: there is never an ad
    /// <summary>
    /// Subscribing still stores the handler, which keeps its target reachable until it is removed
    /// or this object goes.
    /// </summary>
    public event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public event Action? RewardedVideoAdOpenedEvent;
    public event Action? RewardedVideoAdStartedEvent;
    public event Action? RewardedVideoAdEndedEvent;
    public event Action<AdsMediationPlacement>? RewardedVideoAdRewardedEvent;
    public event Action? RewardedVideoAdClosedEvent;
    public event Action<AdsMediationError>? RewardedVideoAdShowFailedEvent;
    public event Action? InterstitialAdReadyEvent;
    public event Action<AdsMediationError>? InterstitialAdLoadFailedEvent;
    public event Action? InterstitialAdShowSucceededEvent;
    public event Action<AdsMediationError>? InterstitialAdShowFailedEvent;
    public event Action? InterstitialAdClickedEvent;
    public event Action? InterstitialAdOpenedEvent;
    public event Action? InterstitialAdClosedEvent;
    public event Action? BannerAdLoadedEvent;
    public event Action<AdsMediationError>? BannerAdLoadFailedEvent;
    public event Action? BannerAdClickedEvent;
    public event Action? BannerAdScreenPresentedEvent;
    public event Action? BannerAdScreenDismissedEvent;
    public event Action? BannerAdLeftApplicationEvent;
#pragma warning restore CS0067
}
