using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Platform.Ads;

namespace Ludo.Game.Ads;

/// <summary>
/// Decides whether a full-screen interstitial may be shown at a placement and shows it through the
/// ads-mediation SDK. Only players that the login reply counts as regular (neither paying nor new) see
/// them, and never while a wait runs: the launch delay after the run's first login, the delay after an
/// interstitial and the delay after a rewarded video. When one may not be shown it quietly loads one.
/// May be absent (<see cref="instance"/> null); callers then show no ad.
/// </summary>
public class IntestitialAdsHandler : Behaviour
{
    public enum e_AdPlacement
    {
        Quit = 0,
        OutofMoves = 1,
        Result = 2,
        Exit_SpinWheel = 3,
        HomeScreen = 4,
        Match_Start = 5,
        Match_End = 6,
    }

    public enum e_UserType
    {
        None = 0,
        NonPaidUser = 1,
        PaidUser = 2,
        NewUser = 3,
    }

    /// <summary>How long the music has to go quiet before the SDK takes the screen.</summary>
    public const float ShowDelaySeconds = 0.02f;

    private static IntestitialAdsHandler? s_instance;
    static IntestitialAdsHandler() => EngineLoop.RunStarted += static () => s_instance = null;

    public static IntestitialAdsHandler? instance => s_instance == null ? null : s_instance;

    public Authentication? _authentication;
    public Authentication.AdIntestitialDetails? _adIntestitialDetails;
    public bool _IsInitialised;
    public e_UserType e_userType;

    /// <summary>The earliest moment of the next interstitial; <see cref="DateTime.MinValue"/> while no wait runs.</summary>
    public DateTime mTargetTime = DateTime.MinValue;

    /// <summary>The music was switched off for the current interstitial and goes back on after it.</summary>
    public bool isSoundChnaged = true;

    /// <summary>The local time; by default the local time at start carried on by the engine's clock, so waits follow the game's time.</summary>
    public Func<DateTime> LocalNow;

    private readonly DateTime _startedAt = DateTime.Now;
    private readonly float _startedAtClock = Time.unscaledTime;
    private Authentication? _subscribed;
    private IAdsMediationSdk? _sdkEvents;
    private e_AdPlacement _pendingPlacement;

    // An interstitial asked of the SDK whose end has not been reported yet: an end reported twice
    // (or one of an ad this handler did not show) would start a second wait.
    private bool _adOnScreen;

    public IntestitialAdsHandler() => LocalNow = () => _startedAt.AddSeconds(Time.unscaledTime - _startedAtClock);

    private static IAdsMediationSdk Sdk => AdsMediationServices.Current;

    /// <summary>Makes the run's handler, kept across scenes, when there is none yet.</summary>
    public static IntestitialAdsHandler EnsureCreated()
    {
        if (instance is { } existing) return existing;
        var go = new GameObject(nameof(IntestitialAdsHandler));
        var handler = go.AddComponent<IntestitialAdsHandler>();
        return handler;
    }

    /// <summary>
    /// Listens to the login component of a landing screen: the one that logs in is set here by its scene,
    /// so that a landing screen built again (a new login component) still reaches the handler.
    /// </summary>
    public void Watch(Authentication authentication)
    {
        _authentication = authentication;
        if (_started) Subscribe(authentication);
    }

    private bool _started;

    protected override void Awake()
    {
        if (s_instance != null && !ReferenceEquals(s_instance, this))
        {
            Destroy(gameObject);
            return;
        }
        s_instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (!ReferenceEquals(s_instance, this)) return;
        _started = true;
        if (_authentication == null) _authentication = GameObject.FindObjectOfType<Authentication>();
        mTargetTime = DateTime.MinValue;
        if (_authentication != null) Subscribe(_authentication);
        else Debug.Log("InterstitialAd: no login component to listen to; no interstitials until one is given");
    }

    private void Subscribe(Authentication authentication)
    {
        if (ReferenceEquals(_subscribed, authentication)) return;
        if (_subscribed != null) _subscribed.OnAuthenticateSuccess -= OnAuthenticateSuccess;
        _subscribed = authentication;
        authentication.OnAuthenticateSuccess += OnAuthenticateSuccess;
    }

    protected override void OnEnable()
    {
        // The same SDK object is unsubscribed again, even if another one is plugged in meanwhile.
        _sdkEvents = Sdk;
        _sdkEvents.InterstitialAdReadyEvent += InterstitialAdReadyEvent;
        _sdkEvents.InterstitialAdLoadFailedEvent += InterstitialAdLoadFailedEvent;
        _sdkEvents.InterstitialAdShowSucceededEvent += InterstitialAdShowSucceededEvent;
        _sdkEvents.InterstitialAdShowFailedEvent += InterstitialAdShowFailedEvent;
        _sdkEvents.InterstitialAdClickedEvent += InterstitialAdClickedEvent;
        _sdkEvents.InterstitialAdOpenedEvent += InterstitialAdOpenedEvent;
        _sdkEvents.InterstitialAdClosedEvent += InterstitialAdClosedEvent;
        _sdkEvents.RewardedVideoAdStartedEvent += RewardedVideoAdStartedEvent;
    }

    protected override void OnDisable()
    {
        if (_sdkEvents is not { } sdk) return;
        sdk.InterstitialAdReadyEvent -= InterstitialAdReadyEvent;
        sdk.InterstitialAdLoadFailedEvent -= InterstitialAdLoadFailedEvent;
        sdk.InterstitialAdShowSucceededEvent -= InterstitialAdShowSucceededEvent;
        sdk.InterstitialAdShowFailedEvent -= InterstitialAdShowFailedEvent;
        sdk.InterstitialAdClickedEvent -= InterstitialAdClickedEvent;
        sdk.InterstitialAdOpenedEvent -= InterstitialAdOpenedEvent;
        sdk.InterstitialAdClosedEvent -= InterstitialAdClosedEvent;
        sdk.RewardedVideoAdStartedEvent -= RewardedVideoAdStartedEvent;
        _sdkEvents = null;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.OnAuthenticateSuccess -= OnAuthenticateSuccess;
        _subscribed = null;
    }

    private void OnAuthenticateSuccess(Authentication.AutheticationData data)
    {
        _adIntestitialDetails = data.scriptData?.interstitialAdsConfig ?? _adIntestitialDetails;
        var details = _adIntestitialDetails;
        if (details is null) Debug.LogWarning("InterstitialAd: the login reply has no interstitial settings");
        else if (details.isPayingUser) e_userType = e_UserType.PaidUser;
        else if (details.isActive) e_userType = e_UserType.NonPaidUser;
        else e_userType = e_UserType.NewUser;
        if (_IsInitialised) return;
        mTargetTime = LocalNow().AddSeconds((details?.launchDelay ?? 0f) / 1000f);
        _IsInitialised = true;
    }

    public void SetUserType(e_UserType userType) => e_userType = userType;

    /// <summary>Seconds until the next interstitial may show; negative once that moment has passed.</summary>
    public double getRemainingTimeInSeconds() =>
        mTargetTime == DateTime.MinValue ? double.NegativeInfinity : (mTargetTime - LocalNow()).TotalSeconds;

    public float ConvertIntoSeconds(float milliseconds) => milliseconds / 1000f;

    /// <summary>Whether an interstitial may show now; logs why not.</summary>
    public bool AdDisplayStatus()
    {
        if (!_IsInitialised)
        {
            Debug.Log("InterstitialAd: Not initialised");
            return false;
        }
        if (e_userType is e_UserType.PaidUser or e_UserType.NewUser)
        {
            Debug.Log("InterstitialAd: e_userType:" + e_userType);
            return false;
        }
        var remaining = getRemainingTimeInSeconds();
        if (remaining > 0)
        {
            Debug.Log("InterstitialAd: Timer Remaining " + remaining.ToString("0.##"));
            return false;
        }
        if (!Sdk.IsInterstitialReady())
        {
            Debug.Log("InterstitialAd: Interstitial is not Ready");
            return false;
        }
        return true;
    }

    /// <summary>Shows an interstitial at <paramref name="placement"/> when allowed, else loads one; returns at once and reports nothing.</summary>
    public void ShowInterstitialAd(e_AdPlacement placement)
    {
        Debug.Log("ShowInterstitialAd : " + placement);
        if (!AdDisplayStatus())
        {
            Debug.Log($"InterstitialAd: refused (initialised {_IsInitialised}, user type {e_userType}, ready {Sdk.IsInterstitialReady()})");
            RequestAd();
            return;
        }
        // A second call while one is about to show would show two in a row.
        if (IsInvoking(nameof(ShowPending))) return;
        isSoundChnaged = SoundManager.MuteForVideo();
        _pendingPlacement = placement;
        Invoke(nameof(ShowPending), ShowDelaySeconds);
    }

    private void ShowPending()
    {
        var name = _pendingPlacement.ToString();
        _adOnScreen = true;
        Sdk.ShowInterstitial(name);
        CustomAnalytics.SendEvent(e_AdType.interstitialAd, new() { ["Placement"] = name });
        // The same asset the login component fills; it outlives the landing scene's component.
        var stats = _authentication != null ? _authentication.playerStatsSobj : PlayerStats.Shared;
        ZarvoAnalytics.Instance?.LogEvent("Ad_Watched", new ZarvoAnalyticsParameters
        {
            param2 = name,
            param14 = "0." + stats.coins,
            param15 = "0." + stats.gems,
            param16 = "0." + stats.tickets,
        });
    }

    /// <summary>Asks the SDK for an interstitial unless one is ready.</summary>
    public void RequestAd()
    {
        Debug.Log("InterstitialAd: user type " + e_userType);
        if (Sdk.IsInterstitialReady()) return;
        Debug.Log("InterstitialAd:Requesting Ad...");
        Sdk.LoadInterstitial();
    }

    /// <summary>Makes the next interstitial wait at least <paramref name="milliseconds"/> from now; never shortens a wait.</summary>
    public void DelayAdInitialization(float milliseconds)
    {
        if (mTargetTime == DateTime.MinValue || getRemainingTimeInSeconds() <= milliseconds / 1000f)
            mTargetTime = LocalNow().AddSeconds(milliseconds / 1000f);
    }

    protected override void Update()
    {
        if (!_IsInitialised || mTargetTime == DateTime.MinValue || getRemainingTimeInSeconds() > 0) return;
        mTargetTime = DateTime.MinValue;
        RequestAd();
    }

    private void RestoreMusic()
    {
        if (!isSoundChnaged) return;
        isSoundChnaged = false;
        try
        {
            SoundManager.Instance?.EnableMusic();
        }
        catch (Exception e)
        {
            Debug.LogError("InterstitialAd: the music could not be switched on again: " + e.Message);
        }
    }

    private float DelayBetweenTwoAds => _adIntestitialDetails?.delayBetweenTwoAds ?? 0f;

    private void InterstitialAdReadyEvent() => Debug.Log("InterstitialAd: ready");

    private void InterstitialAdLoadFailedEvent(AdsMediationError error)
    {
        Debug.Log("InterstitialAd: load failed: " + error);
        RestoreMusic();
    }

    private void InterstitialAdShowSucceededEvent()
    {
        if (_adOnScreen) DelayAdInitialization(DelayBetweenTwoAds);
    }

    private void InterstitialAdShowFailedEvent(AdsMediationError error)
    {
        Debug.Log("InterstitialAd: show failed: " + error);
        _adOnScreen = false;
        RestoreMusic();
    }

    private void InterstitialAdClickedEvent() { }

    private void InterstitialAdOpenedEvent() { }

    private void InterstitialAdClosedEvent()
    {
        if (!_adOnScreen)
        {
            Debug.Log("InterstitialAd: a close with no interstitial on screen is ignored");
            return;
        }
        _adOnScreen = false;
        RequestAd();
        DelayAdInitialization(DelayBetweenTwoAds);
        RestoreMusic();
    }

    private void RewardedVideoAdStartedEvent() => DelayAdInitialization(_adIntestitialDetails?.delayAfterRewarded ?? 0f);
}
