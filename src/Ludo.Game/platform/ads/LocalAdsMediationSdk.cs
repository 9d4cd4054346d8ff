using Ludo.Engine;
using Ludo.Game.Platform.Device;
using Ludo.Game.Platform.SecondAds;

namespace Ludo.Game.Platform.Ads;

/// <summary>
/// The ads-mediation SDK on the desktop. A rewarded video or an interstitial is our full-window
/// placeholder with a countdown and a close button (a video whose countdown has ended pays as it is
/// closed: the reward, then the close); the
/// banner is a strip at the window's edge. What the SDK would decide is a table here: whether a
/// rewarded video is available, which placements are capped (by hand, or after a number of shows),
/// and a queue of scripted outcomes and of load results that tests fill (each entry serves one show
/// or load; when a queue is empty the placeholder shows and loads succeed).
/// Every event is raised on the main thread in a later frame than the call that caused it, reaching
/// listeners in the order they subscribed; one listener that throws does not keep it from the rest.
/// How a network would serve comes from the settings file (<see cref="AdsMediationSettings"/>): the
/// share of videos and interstitials filled, a pause in availability after a rewarded video, and a
/// network that takes a show and never answers it; by default every one is filled at once and answered.
/// </summary>
public sealed class LocalAdsMediationSdk : IAdsMediationSdk
{
    public const int InitNotCalled = 508;
    public const int NoAdsToShow = 509;
    public const int PlacementCapped = 524;
    public const int AlreadyShowing = 1022;
    public const int NoFill = 606;

    private readonly Func<string> _dataDir;
    private string? _advertisingId;
    private bool _rewardedAvailable = true;
    private readonly Dictionary<string, int> _caps = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _shows = new(StringComparer.Ordinal);
    private readonly HashSet<string> _capped = new(StringComparer.Ordinal);
    private bool _interstitialReady;
    private bool _interstitialLoading;
    private AdPlaceholderScreen? _showing;
    private AdBannerStrip? _banner;
    private bool _bannerLoading;

    /// <param name="dataDir">The folder the advertising id is kept in; the program's data folder unless given.</param>
    public LocalAdsMediationSdk(Func<string>? dataDir = null)
    {
        _dataDir = dataDir ?? (static () => Application.persistentDataPath);
    }

    /// <summary>How long the placeholder counts down, in seconds.</summary>
    public float VideoSeconds { get; set; } = 5f;

    public float LongestRewardedVideoSeconds => VideoSeconds;

    /// <summary>Seconds (real time) before a rewarded video that was not filled is asked for again.</summary>
    public const float NoFillRetrySeconds = 10f;

    private double? _fillRate, _pauseAfterVideo;
    private bool? _answerShows;
    private int _nextVideo; // the draw of the next rewarded video now awaited; a hand-set availability ends it

    /// <summary>The share of rewarded videos and interstitial loads filled, 0 to 1; the settings file's unless set.</summary>
    public double FillRate { get => _fillRate ?? AdsMediationSettings.Current.fillRate; set => _fillRate = value; }

    /// <summary>Seconds after a rewarded video's close before the next one is there; the settings file's unless set.</summary>
    public double PauseAfterVideoSeconds { get => _pauseAfterVideo ?? AdsMediationSettings.Current.pauseAfterVideoSeconds; set => _pauseAfterVideo = value; }

    /// <summary>False: a show is taken and never answered; the settings file's unless set.</summary>
    public bool AnswerShows { get => _answerShows ?? AdsMediationSettings.Current.answerShows; set => _answerShows = value; }

    /// <summary>The draw against <see cref="FillRate"/>, 0 to 1; tests give their own.</summary>
    public Func<double> NextDraw { get; set; } = static () => Random.Shared.NextDouble();

    private bool Fills() => FillRate >= 1 || NextDraw() < FillRate;

    /// <summary>Scripted outcomes of the next rewarded-video shows.</summary>
    public Queue<AdsMediationOutcome> RewardedOutcomes { get; } = new();

    /// <summary>Scripted outcomes of the next interstitial shows (a reward outcome is a plain watch).</summary>
    public Queue<AdsMediationOutcome> InterstitialOutcomes { get; } = new();

    /// <summary>Results of the next interstitial loads: true ready, false failed.</summary>
    public Queue<bool> InterstitialLoads { get; } = new();

    /// <summary>Results of the next banner loads: true loaded, false failed.</summary>
    public Queue<bool> BannerLoads { get; } = new();

    public bool Initialized { get; private set; }
    public IReadOnlyList<string> AdUnits { get; private set; } = [];
    public string? UserId { get; private set; }
    public bool ClientSideCallbacks { get; private set; }
    public bool TracksNetworkState { get; private set; }
    public bool AdaptersDebug { get; private set; }
    public bool Paused { get; private set; }

    /// <summary>The placeholder on screen, or null.</summary>
    public AdPlaceholderScreen? Showing => _showing != null ? _showing : null;

    /// <summary>The banner strip while it exists (shown or hidden), or null.</summary>
    public AdBannerStrip? Banner => _banner != null ? _banner : null;

    /// <summary>Whether the SDK has a rewarded video; a change after the start is reported as the SDK would.</summary>
    public bool RewardedVideoAvailable
    {
        get => _rewardedAvailable;
        set
        {
            _nextVideo++;
            SetRewardedAvailable(value);
        }
    }

    private void SetRewardedAvailable(bool value)
    {
        if (_rewardedAvailable == value) return;
        _rewardedAvailable = value;
        if (Initialized && HasUnit("rewardedvideo")) Raise(() => RewardedVideoAvailabilityChangedEvent, value);
    }

    /// <summary>The next rewarded video: away for <paramref name="afterSeconds"/>, then filled or not by a draw, drawn again while not.</summary>
    private void LoadNextVideo(double afterSeconds)
    {
        int draw = ++_nextVideo;
        if (afterSeconds <= 0)
        {
            DrawNextVideo(draw);
            return;
        }
        SetRewardedAvailable(false);
        LocalSecondAdsView.After((float)afterSeconds, () => DrawNextVideo(draw));
    }

    private void DrawNextVideo(int draw)
    {
        if (draw != _nextVideo) return;
        if (Fills())
        {
            SetRewardedAvailable(true);
            return;
        }
        Debug.Log($"Ads-mediation SDK: no fill for the next rewarded video; asked again in {NoFillRetrySeconds} s");
        SetRewardedAvailable(false);
        LocalSecondAdsView.After(NoFillRetrySeconds, () => DrawNextVideo(draw));
    }

    private bool ServesLikeANetwork => FillRate < 1 || PauseAfterVideoSeconds > 0;

    /// <summary>Caps or frees a placement by hand.</summary>
    public void SetCapped(string placementName, bool capped)
    {
        if (capped) _capped.Add(placementName);
        else _capped.Remove(placementName);
    }

    /// <summary>Caps a placement after <paramref name="shows"/> rewarded videos this run.</summary>
    public void SetCap(string placementName, int shows) => _caps[placementName] = shows;

    // Start-up.

    public void Init(string appKey, params string[] adUnits)
    {
        if (!AdsMediationSettings.IsAppKey(appKey))
        {
            Debug.LogError("Ads-mediation SDK: the application key is not valid; not started");
            return;
        }
        // A new run of the program in the same process starts it again: its adapter hears the availability and counts anew.
        Initialized = true;
        AdUnits = adUnits.ToArray();
        _shows.Clear();
        if (HasUnit("rewardedvideo")) Raise(() => RewardedVideoAvailabilityChangedEvent, _rewardedAvailable);
        if (HasUnit("rewardedvideo") && FillRate < 1) LoadNextVideo(0);
    }

    public void SetUserId(string userId) => UserId = userId;
    public void SetClientSideCallbacks(bool on) => ClientSideCallbacks = on;
    public void ShouldTrackNetworkState(bool track) => TracksNetworkState = track;
    public void SetAdaptersDebug(bool on) => AdaptersDebug = on;

    public void ValidateIntegration() =>
        Debug.Log("Ads-mediation SDK: integration " + (Initialized ? "started with units " + string.Join(", ", AdUnits) : "not started yet"));

    public string GetAdvertiserId() => _advertisingId ??= AdvertisingId.Get(_dataDir());

    public void OnApplicationPause(bool paused) => Paused = paused;

    private bool HasUnit(string unit) => AdUnits.Contains(unit, StringComparer.OrdinalIgnoreCase);

    private bool AdOnScreen => _showing != null;

    // Rewarded video.

    public bool IsRewardedVideoAvailable() => Initialized && HasUnit("rewardedvideo") && _rewardedAvailable;

    public bool IsRewardedVideoPlacementCapped(string placementName) =>
        _capped.Contains(placementName) ||
        (_caps.TryGetValue(placementName, out int cap) && _shows.GetValueOrDefault(placementName) >= cap);

    public void ShowRewardedVideo(string placementName)
    {
        var refusal = !Initialized || !HasUnit("rewardedvideo") ? new AdsMediationError(InitNotCalled, "Rewarded video is not initialised")
            : AdOnScreen ? new AdsMediationError(AlreadyShowing, "An ad is already showing")
            : IsRewardedVideoPlacementCapped(placementName) ? new AdsMediationError(PlacementCapped, "Placement " + placementName + " is capped")
            : !_rewardedAvailable ? new AdsMediationError(NoAdsToShow, "No ads to show")
            : null;
        if (refusal is not null)
        {
            Raise(() => RewardedVideoAdShowFailedEvent, refusal);
            return;
        }
        if (!AnswerShows)
        {
            Debug.Log("Ads-mediation SDK: the rewarded video is taken and never answered (answerShows is off)");
            return;
        }
        var outcome = RewardedOutcomes.Count > 0 ? RewardedOutcomes.Dequeue() : (AdsMediationOutcome?)null;
        if (outcome == AdsMediationOutcome.ShowFailed)
        {
            Raise(() => RewardedVideoAdShowFailedEvent, new AdsMediationError(NoFill, "The ad could not be shown"));
            return;
        }
        _shows[placementName] = _shows.GetValueOrDefault(placementName) + 1;
        var placement = new AdsMediationPlacement(placementName, "Reward", 1);
        Raise(() => RewardedVideoAdOpenedEvent);
        Raise(() => RewardedVideoAdStartedEvent);
        switch (outcome)
        {
            case null:
                AdPlaceholderScreen? screen = null;
                screen = _showing = AdPlaceholderScreen.Open(placementName, rewarded: true, VideoSeconds,
                    countdownEnded: () => Raise(() => RewardedVideoAdEndedEvent),
                    closed: () =>
                    {
                        _showing = null;
                        // A finished video pays as the player closes it, so whatever the reward opens (a turn of
                        // the wheel, a prize) is seen once the video is gone, not under it.
                        if (screen?.CountdownEnded == true) Raise(() => RewardedVideoAdRewardedEvent, placement);
                        Raise(() => RewardedVideoAdClosedEvent);
                        if (ServesLikeANetwork) LoadNextVideo(PauseAfterVideoSeconds);
                    },
                    paused: () => Paused);
                break;
            case AdsMediationOutcome.Watched:
                Raise(() => RewardedVideoAdEndedEvent);
                Raise(() => RewardedVideoAdRewardedEvent, placement);
                Raise(() => RewardedVideoAdClosedEvent);
                break;
            case AdsMediationOutcome.ClosedEarly:
                Raise(() => RewardedVideoAdClosedEvent);
                break;
            case AdsMediationOutcome.ReportedTwice:
                Raise(() => RewardedVideoAdEndedEvent);
                Raise(() => RewardedVideoAdRewardedEvent, placement);
                Raise(() => RewardedVideoAdRewardedEvent, placement);
                Raise(() => RewardedVideoAdClosedEvent);
                Raise(() => RewardedVideoAdClosedEvent);
                break;
            case AdsMediationOutcome.RewardAfterClose:
                Raise(() => RewardedVideoAdEndedEvent);
                Raise(() => RewardedVideoAdClosedEvent);
                Raise(() => RewardedVideoAdRewardedEvent, placement);
                break;
        }
    }

    public event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public event Action? RewardedVideoAdOpenedEvent;
    public event Action? RewardedVideoAdStartedEvent;
    public event Action? RewardedVideoAdEndedEvent;
    public event Action<AdsMediationPlacement>? RewardedVideoAdRewardedEvent;
    public event Action? RewardedVideoAdClosedEvent;
    public event Action<AdsMediationError>? RewardedVideoAdShowFailedEvent;

    // Interstitial.

    public void LoadInterstitial()
    {
        if (!Initialized || !HasUnit("interstitial"))
        {
            Raise(() => InterstitialAdLoadFailedEvent, new AdsMediationError(InitNotCalled, "Interstitial is not initialised"));
            return;
        }
        if (_interstitialReady || _interstitialLoading) return;
        bool loads = InterstitialLoads.Count == 0 ? Fills() : InterstitialLoads.Dequeue();
        _interstitialLoading = true;
        // The result lands in a later frame, as a network's would.
        MainThread.Post(() =>
        {
            _interstitialLoading = false;
            if (loads)
            {
                _interstitialReady = true;
                Deliver(InterstitialAdReadyEvent);
            }
            else Deliver(InterstitialAdLoadFailedEvent, new AdsMediationError(NoFill, "No fill"));
        });
    }

    public bool IsInterstitialReady() => _interstitialReady;

    public void ShowInterstitial(string placementName)
    {
        var refusal = !_interstitialReady ? new AdsMediationError(NoAdsToShow, "No interstitial loaded")
            : AdOnScreen ? new AdsMediationError(AlreadyShowing, "An ad is already showing")
            : null;
        if (refusal is not null)
        {
            Raise(() => InterstitialAdShowFailedEvent, refusal);
            return;
        }
        var outcome = InterstitialOutcomes.Count > 0 ? InterstitialOutcomes.Dequeue() : (AdsMediationOutcome?)null;
        _interstitialReady = false; // an interstitial is shown once, then loaded again
        if (!AnswerShows)
        {
            Debug.Log("Ads-mediation SDK: the interstitial is taken and never answered (answerShows is off)");
            return;
        }
        if (outcome == AdsMediationOutcome.ShowFailed)
        {
            Raise(() => InterstitialAdShowFailedEvent, new AdsMediationError(NoFill, "The ad could not be shown"));
            return;
        }
        Raise(() => InterstitialAdOpenedEvent);
        Raise(() => InterstitialAdShowSucceededEvent);
        if (outcome is null)
        {
            _showing = AdPlaceholderScreen.Open(placementName, rewarded: false, VideoSeconds, countdownEnded: static () => { },
                closed: () =>
                {
                    _showing = null;
                    Raise(() => InterstitialAdClosedEvent);
                },
                paused: () => Paused);
            return;
        }
        Raise(() => InterstitialAdClosedEvent);
        if (outcome == AdsMediationOutcome.ReportedTwice) Raise(() => InterstitialAdClosedEvent);
    }

    public event Action? InterstitialAdReadyEvent;
    public event Action<AdsMediationError>? InterstitialAdLoadFailedEvent;
    public event Action? InterstitialAdShowSucceededEvent;
    public event Action<AdsMediationError>? InterstitialAdShowFailedEvent;
#pragma warning disable CS0067 // nobody clicks the placeholder's advertiser
    public event Action? InterstitialAdClickedEvent;
#pragma warning restore CS0067
    public event Action? InterstitialAdOpenedEvent;
    public event Action? InterstitialAdClosedEvent;

    // Banner.

    public void LoadBanner(AdsMediationBannerSize size, AdsMediationBannerPosition position, string placementName)
    {
        if (!Initialized || !HasUnit("banner"))
        {
            Raise(() => BannerAdLoadFailedEvent, new AdsMediationError(InitNotCalled, "Banner is not initialised"));
            return;
        }
        if (_bannerLoading) return;
        bool loads = BannerLoads.Count == 0 || BannerLoads.Dequeue();
        _bannerLoading = true;
        MainThread.Post(() =>
        {
            _bannerLoading = false;
            if (!loads)
            {
                Deliver(BannerAdLoadFailedEvent, new AdsMediationError(NoFill, "No fill"));
                return;
            }
            // The SDK keeps one banner: a new load replaces the old one. A loaded banner shows at once.
            if (_banner != null) EngineObject.Destroy(_banner.gameObject);
            _banner = AdBannerStrip.Create(position, placementName);
            _banner.SetVisible(true);
            Deliver(BannerAdLoadedEvent);
        });
    }

    public void DisplayBanner()
    {
        if (_banner != null) _banner.SetVisible(true);
    }

    public void HideBanner()
    {
        if (_banner != null) _banner.SetVisible(false);
    }

    public void DestroyBanner()
    {
        if (_banner != null) EngineObject.Destroy(_banner.gameObject);
        _banner = null;
    }

    public event Action? BannerAdLoadedEvent;
    public event Action<AdsMediationError>? BannerAdLoadFailedEvent;
#pragma warning disable CS0067 // the strip is not pressable
    public event Action? BannerAdClickedEvent;
    public event Action? BannerAdScreenPresentedEvent;
    public event Action? BannerAdScreenDismissedEvent;
    public event Action? BannerAdLeftApplicationEvent;
#pragma warning restore CS0067

    // Delivery: the listeners are read when the event is delivered, so one that subscribes in between still hears it.

    private static void Raise(Func<Action?> handlers) => MainThread.Post(() => Deliver(handlers()));

    private static void Raise<T>(Func<Action<T>?> handlers, T arg) => MainThread.Post(() => Deliver(handlers(), arg));

    private static void Deliver(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Deliver<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T>)h)(arg); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
