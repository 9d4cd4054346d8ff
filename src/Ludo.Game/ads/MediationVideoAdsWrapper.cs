using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Ads;

namespace Ludo.Game.Ads;

/// <summary>
/// The rewarded-video network of the ads-mediation SDK: starts the SDK (rewarded video, interstitial,
/// banner), follows its rewarded-video availability, shows a video for a placement and turns the
/// SDK's reward and close events into the caller's two callbacks. The interstitial and banner
/// handlers talk to the same SDK once it is started here.
/// Each show's reward and end are acted on once, however often the SDK reports them; a show that fails
/// ends the show for its caller at once (<c>cancelled(false)</c>, the loading overlay hidden), so that
/// no caller waits for a close that will never come.
/// </summary>
public sealed class MediationVideoAdsWrapper : Behaviour, IAdNetworksBaseClass, IMediationVideoAds
{
    /// <summary>The rewarded placements; a value's name is the placement sent to the SDK.</summary>
    public enum AdPlacementNamesVideo
    {
        FreeRewards_Menu = 0,
        FreeCoins_Home = 1,
        AdStreak_Home = 2,
        ResultScreen_Deal = 3,
        FreeGems_Store = 4,
        Free_Spin = 5,
    }

    private const string Tag = "Get Ads Related Data :: network name :: Supersonic :: ";

    /// <summary>The network's value among the priority table's names (<c>SUPERSONIC</c>).</summary>
    public const int NetworkIdentifier = 3;

    public static MediationVideoAdsWrapper? sInstance;

    /// <summary>The last rewarded-video availability the SDK reported; false until the first report.</summary>
    public bool isMediationAdsAvailable;

    /// <summary>The SDK granted the reward of the current video; cleared by each show.</summary>
    public bool IsVedioAdComplete;

    public static Action<bool>? _RewardRecived;
    public static Action<bool>? _VedioWatchCanceled;

    /// <summary>A banner is loaded in the SDK; written by the banner handler.</summary>
    public static bool IsBannerAdLoaded;

    // Whether the current show's reward and end have been passed on; nothing is in flight before the first show.
    private bool _rewardPassedOn = true;
    private bool _endPassedOn = true;
    private IAdsMediationSdk? _subscribed;

    static MediationVideoAdsWrapper() => EngineLoop.RunStarted += static () =>
    {
        sInstance = null;
        _RewardRecived = null;
        _VedioWatchCanceled = null;
        IsBannerAdLoaded = false;
    };

    /// <summary>The SDK this adapter drives.</summary>
    public static IAdsMediationSdk Sdk => AdsMediationServices.Current;

    /// <summary>The recorded adapter, else the first one in the loaded scenes (then recorded and kept across scene loads); null when there is none.</summary>
    public static MediationVideoAdsWrapper? Instance
    {
        get
        {
            if (sInstance != null) return sInstance;
            var found = GameObject.FindObjectOfType<MediationVideoAdsWrapper>();
            if (found == null) return null;
            sInstance = found;
            if (found.transform.parent is null) DontDestroyOnLoad(found.gameObject);
            return found;
        }
    }

    protected override void Awake()
    {
        if (sInstance != null && !ReferenceEquals(sInstance, this))
        {
            Destroy(gameObject);
            return;
        }
        sInstance = this;
        if (transform.parent is null) DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sInstance, this)) sInstance = null;
    }

    public int GetIdentifierForAdsNetwork() => NetworkIdentifier;

    public void InitMethod()
    {
        var sdk = Sdk;
        sdk.SetUserId(SystemInfo.deviceUniqueIdentifier);
        sdk.SetClientSideCallbacks(true);
        sdk.ShouldTrackNetworkState(true);
        sdk.SetAdaptersDebug(true);
        // The advertising id is made here but never written to the log.
        Debug.Log("advertising id " + (string.IsNullOrEmpty(sdk.GetAdvertiserId()) ? "not available" : "ready"));
        sdk.ValidateIntegration();
        Debug.Log("engine version " + typeof(EngineLoop).Assembly.GetName().Version);
        var settings = AdsMediationSettings.Current;
        if (settings.appKey.Length == 0)
        {
            Debug.LogError(Tag + "no application key in the build's settings; the SDK is not started");
            return;
        }
        sdk.Init(settings.appKey, settings.adUnits);
        sdk.LoadInterstitial();
    }

    public void ShowMethod(Action<bool> completed, Action<bool> cancelled, string placementName)
    {
        IsVedioAdComplete = false;
        _RewardRecived = completed;
        _VedioWatchCanceled = cancelled;
        _rewardPassedOn = false;
        _endPassedOn = false;
        Debug.Log(Tag + "Meets Config of Capping and Ad availability then show ads");
        Sdk.ShowRewardedVideo(placementName);
    }

    public bool DoesAdsMeetConfig()
    {
        Debug.Log(Tag + "DoesAdsMeetConfig : " + isMediationAdsAvailable);
        return isMediationAdsAvailable;
    }

    /// <summary>True when the SDK has a video and the placement is not capped.</summary>
    public bool CanShowAd(string placementName)
    {
        bool capped = Sdk.IsRewardedVideoPlacementCapped(placementName);
        Debug.Log("placeMentName : " + placementName + " ,  isRewardedVideoPlacementCapped : " + capped + " , adsAvailable : " + isMediationAdsAvailable);
        bool answer = isMediationAdsAvailable && !capped;
        Debug.Log("CanShowAd : " + answer);
        return answer;
    }

    protected override void OnEnable()
    {
        // Unsubscribed from the same SDK later, even if the program's SDK is replaced meanwhile.
        var sdk = _subscribed = Sdk;
        sdk.RewardedVideoAvailabilityChangedEvent += RewardedVideoAvailabilityChangedEvent;
        sdk.RewardedVideoAdOpenedEvent += RewardedVideoAdOpenedEvent;
        sdk.RewardedVideoAdStartedEvent += RewardedVideoAdStartedEvent;
        sdk.RewardedVideoAdEndedEvent += RewardedVideoAdEndedEvent;
        sdk.RewardedVideoAdRewardedEvent += RewardedVideoAdRewardedEvent;
        sdk.RewardedVideoAdClosedEvent += RewardedVideoAdClosedEvent;
        sdk.RewardedVideoAdShowFailedEvent += RewardedVideoAdShowFailedEvent;
        sdk.BannerAdLoadedEvent += BannerAdLoadedEvent;
    }

    protected override void OnDisable()
    {
        var sdk = _subscribed;
        if (sdk is null) return;
        _subscribed = null;
        sdk.RewardedVideoAvailabilityChangedEvent -= RewardedVideoAvailabilityChangedEvent;
        sdk.RewardedVideoAdOpenedEvent -= RewardedVideoAdOpenedEvent;
        sdk.RewardedVideoAdStartedEvent -= RewardedVideoAdStartedEvent;
        sdk.RewardedVideoAdEndedEvent -= RewardedVideoAdEndedEvent;
        sdk.RewardedVideoAdRewardedEvent -= RewardedVideoAdRewardedEvent;
        sdk.RewardedVideoAdClosedEvent -= RewardedVideoAdClosedEvent;
        sdk.RewardedVideoAdShowFailedEvent -= RewardedVideoAdShowFailedEvent;
        sdk.BannerAdLoadedEvent -= BannerAdLoadedEvent;
    }

    protected override void OnApplicationPause(bool paused)
    {
        Debug.Log("OnApplicationPause = " + paused);
        Sdk.OnApplicationPause(paused);
    }

    private void RewardedVideoAvailabilityChangedEvent(bool canShowAd)
    {
        isMediationAdsAvailable = canShowAd;
        Debug.Log(canShowAd ? Tag + "Ad availability " : Tag + "No Ad availability");
    }

    private void RewardedVideoAdOpenedEvent() => Debug.Log("I got RewardedVideoAdOpenedEvent");

    private void RewardedVideoAdStartedEvent() => Debug.Log("I got RewardedVideoAdStartedEvent");

    private void RewardedVideoAdEndedEvent() => Debug.Log("I got RewardedVideoAdEndedEvent");

    private void RewardedVideoAdRewardedEvent(AdsMediationPlacement placement)
    {
        Debug.Log("I got RewardedVideoAdRewardedEvent, placement : " + placement.PlacementName);
        if (_rewardPassedOn) return;
        _rewardPassedOn = true;
        _RewardRecived?.Invoke(true);
        IsVedioAdComplete = true;
    }

    private void RewardedVideoAdClosedEvent()
    {
        Debug.Log("I got RewardedVideoAdClosedEvent");
        ActivityIndicator.Instance?.DeActive();
        if (_endPassedOn) return;
        _endPassedOn = true;
        _VedioWatchCanceled?.Invoke(IsVedioAdComplete);
    }

    private void RewardedVideoAdShowFailedEvent(AdsMediationError error)
    {
        Debug.Log(Tag + "error  " + error.getCode() + ", description : " + error.getDescription());
        Debug.Log("I got RewardedVideoAdShowFailedEvent, code :  " + error.getCode() + ", description : " + error.getDescription());
        // No close follows a failed show: end it for the caller now, so that its overlay goes.
        ActivityIndicator.Instance?.DeActive();
        if (_endPassedOn) return;
        _endPassedOn = true;
        _rewardPassedOn = true;
        _VedioWatchCanceled?.Invoke(false);
    }

    private void BannerAdLoadedEvent() => Sdk.HideBanner();
}
