using Ludo.Game.Ads;
using Ludo.Game.Platform.Ads;

namespace Ludo.Game.Tests.Ads;

/// <summary>
/// An ads-mediation SDK that records what the game asks of it and raises the events a test tells it
/// to. An interstitial is ready unless a test says otherwise; a banner loads at once unless
/// <see cref="BannerLoadsAtOnce"/> is cleared (a test then finishes or fails the load itself).
/// </summary>
internal sealed class RecordingAdsMediation : IAdsMediationSdk
{
    public bool InterstitialReady { get; set; } = true;

    public int InterstitialLoads { get; private set; }

    /// <summary>The placements an interstitial was shown for, in order.</summary>
    public List<IntestitialAdsHandler.e_AdPlacement> Placements { get; } = new();

    public bool BannerLoadsAtOnce { get; set; } = true;

    public List<(AdsMediationBannerSize Size, AdsMediationBannerPosition Position, string Placement)> BannerLoads { get; } = new();

    public bool BannerLoaded { get; private set; }

    public bool BannerVisible { get; private set; }

    public int BannerDisplays { get; private set; }

    public void Clear() => Placements.Clear();

    /// <summary>
    /// The run's interstitial handler with no pacing in the way (a regular player, no wait), so that
    /// every placement the screens ask for shows: for tests of where the screens ask.
    /// </summary>
    public IntestitialAdsHandler Unpace()
    {
        var handler = IntestitialAdsHandler.EnsureCreated();
        handler._IsInitialised = true;
        handler.e_userType = IntestitialAdsHandler.e_UserType.NonPaidUser;
        handler.mTargetTime = DateTime.MinValue;
        return handler;
    }

    // ----- what a test makes the SDK report -----

    public void CloseInterstitial()
    {
        InterstitialAdOpenedEvent?.Invoke();
        InterstitialAdShowSucceededEvent?.Invoke();
        InterstitialAdClosedEvent?.Invoke();
    }

    public void FailInterstitialShow() => InterstitialAdShowFailedEvent?.Invoke(new AdsMediationError(509, "No ads to show"));

    public void FailInterstitialLoad() => InterstitialAdLoadFailedEvent?.Invoke(new AdsMediationError(508, "No fill"));

    public void StartRewardedVideo() => RewardedVideoAdStartedEvent?.Invoke();

    /// <summary>A banner loaded before the test: every screen that asks displays it at once.</summary>
    public void PreloadBanner()
    {
        BannerLoaded = true;
        MediationVideoAdsWrapper.IsBannerAdLoaded = true;
    }

    public void FinishBannerLoad()
    {
        BannerLoaded = true;
        BannerAdLoadedEvent?.Invoke();
    }

    public void FailBannerLoad()
    {
        BannerLoaded = false;
        BannerVisible = false;
        BannerAdLoadFailedEvent?.Invoke(new AdsMediationError(606, "No fill"));
    }

    // ----- the SDK -----

    public void Init(string appKey, params string[] adUnits) { }
    public void SetUserId(string userId) { }
    public void SetClientSideCallbacks(bool on) { }
    public void ShouldTrackNetworkState(bool track) { }
    public void SetAdaptersDebug(bool on) { }
    public void ValidateIntegration() { }
    public string GetAdvertiserId() => "test-advertiser";
    public void OnApplicationPause(bool paused) { }

    public bool IsRewardedVideoAvailable() => false;

    /// <summary>As the local stand-in's video.</summary>
    public float LongestRewardedVideoSeconds { get; set; } = 5f;
    public bool IsRewardedVideoPlacementCapped(string placementName) => false;
    public void ShowRewardedVideo(string placementName) => RewardedShows.Add(placementName);

    /// <summary>The placements a rewarded video was shown for, in order.</summary>
    public List<string> RewardedShows { get; } = new();

    /// <summary>Ends the video on screen as the SDK does: the reward when it was earned, then the close.</summary>
    public void FinishRewardedVideo(bool rewarded)
    {
        if (rewarded) RewardedVideoAdRewardedEvent?.Invoke(new AdsMediationPlacement(RewardedShows.LastOrDefault() ?? "", "reward", 1));
        RewardedVideoAdClosedEvent?.Invoke();
    }

    public void LoadInterstitial() => InterstitialLoads++;

    public bool IsInterstitialReady() => InterstitialReady;

    public void ShowInterstitial(string placementName) =>
        Placements.Add(Enum.Parse<IntestitialAdsHandler.e_AdPlacement>(placementName));

    public void LoadBanner(AdsMediationBannerSize size, AdsMediationBannerPosition position, string placementName)
    {
        BannerLoads.Add((size, position, placementName));
        if (BannerLoadsAtOnce) FinishBannerLoad();
    }

    public void DisplayBanner()
    {
        if (!BannerLoaded) return;
        BannerDisplays++;
        BannerVisible = true;
    }

    public void HideBanner() => BannerVisible = false;

    public void DestroyBanner()
    {
        BannerLoaded = false;
        BannerVisible = false;
    }

#pragma warning disable CS0067 // the rewarded-video events belong to the rewarded tests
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
