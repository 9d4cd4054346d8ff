using System.Collections;
using System.Globalization;
using System.Net;
using WebRequest = Ludo.Engine.WebRequest;
using System.Text;
using System.Text.RegularExpressions;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Device;
using Ludo.Protocol;

namespace Ludo.Game.Analytics;

/// <summary>
/// The in-house analytics client: one session-start form per run and one event form per event, each a form
/// POST with the environment's key in "Authorization" and its own id. After any failed request the rest of the run's
/// new requests go to the rescue endpoint; every request waits in the queue on disk from before it is sent until the
/// service has answered it, and what is left there is replayed at the next start.
/// Every event is mirrored to the attribution manager. Nothing here ever throws into the game.
/// </summary>
public partial class ZarvoAnalytics : Foundation.KeptSingleton<ZarvoAnalytics>
{
    public const string ProductionEnvironment = "production";
    public const string StagingEnvironment = "staging";

    /// <summary>Seconds after the start before the session-start form goes.</summary>
    public const float SessionStartDelay = 5f;

    /// <summary>Seconds a request may take before it counts as failed.</summary>
    public const int RequestTimeout = 30;

    static ZarvoAnalytics() => EngineLoop.RunStarted += static () =>
    {
        sessionID = "";
        AvdID = "";
    };

    /// <summary>The recorded client; when none is recorded it is looked up in the loaded scenes (never created).</summary>
    public static ZarvoAnalytics? Instance
    {
        get
        {
            var found = RegisteredOrFound();
            if (found != null) DontDestroyOnLoad(found.gameObject);
            return found;
        }
    }

    public static ZarvoAnalytics? sInstance => Registered;

    /// <summary>The player's stats the forms read (level, balances, backend id); the shared ones unless the scene sets others.</summary>
    public PlayerStats? playerStatsObj;

    /// <summary>Production or staging: set from the build type when the client is made (LIVE and the store builds are production).</summary>
    public bool ProductionBuild;

    public string mOfflineFileName = "OfflineData";
    public int mOffLineDataEntryLimit = 20;
    public int mOffLineDataFileLimit = 4;

    public string mProductionAnalyticKey = "", mStagingAnalyticKey = "";
    public string mProductionSessionURL = "", mProductionEventURL = "", mProductionRescueURL = "";
    public string mStagingSessionURL = "", mStagingEventURL = "", mStagingRescueURL = "";

    public string osVersion = "";

    /// <summary>The run's session id; "" until first use.</summary>
    public static string sessionID = "";

    /// <summary>Set by the run's first failed request; never cleared in the run.</summary>
    public bool isURLHavingError;

    /// <summary>The advertising id, read once it is known.</summary>
    public static string AvdID = "";

    public static string DEEPLINKING_SOURCE_NAME
    {
        get => PlayerPrefs.GetString("DEEPLINKING_SOURCE", "ORGANIC");
        set => PlayerPrefs.SetString("DEEPLINKING_SOURCE", value);
    }

    public static string DEEPLINKING_CAMPAIGN_NAME
    {
        get => PlayerPrefs.GetString("DEEPLINKING_CAMPAIGN_NAME", "undefined");
        set => PlayerPrefs.SetString("DEEPLINKING_CAMPAIGN_NAME", value);
    }

    /// <summary>The run's session id: the UTC time of its first use, the same for the rest of the run.</summary>
    public static string UniqueAnalyticssessionId
    {
        get
        {
            if (sessionID.Length == 0) sessionID = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            return sessionID;
        }
    }

    /// <summary>True for the builds that report to the production environment.</summary>
    public static bool IsProductionBuildType(BuildType type) => type is BuildType.LIVE or BuildType.STORE_iOS or BuildType.STORE_Android;

    /// <summary>The client of the run, made once at start-up and kept across scene loads.</summary>
    public static ZarvoAnalytics Create()
    {
        if (Instance is { } existing) return existing;
        var go = new GameObject(nameof(ZarvoAnalytics));
        go.SetActive(false);
        var client = go.AddComponent<ZarvoAnalytics>();
        var type = BuildMeta.instance?.buildType ?? BuildInfo.Parse(BuildInfo.Current.BuildType) ?? BuildType.DEV;
        client.ProductionBuild = IsProductionBuildType(type);
        go.SetActive(true);
        DontDestroyOnLoad(go);
        return client;
    }

    protected override void OnRegistered()
    {
        var settings = ZarvoAnalyticsSettings.Current;
        mProductionAnalyticKey = settings.productionKey;
        mStagingAnalyticKey = settings.stagingKey;
        mProductionSessionURL = settings.productionSessionURL;
        mProductionEventURL = settings.productionEventURL;
        mProductionRescueURL = settings.productionRescueURL;
        mStagingSessionURL = settings.stagingSessionURL;
        mStagingEventURL = settings.stagingEventURL;
        mStagingRescueURL = settings.stagingRescueURL;
        osVersion = OsVersionOf(SystemInfo.operatingSystem);
        Debug.Log("Analytics data folder: " + Application.persistentDataPath);
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Registered, this)) return;
        LogEvent(eEventName.GAMELAUNCH, new ZarvoAnalyticsParameters { param1 = SystemInfo.deviceUniqueIdentifier });
        StartCoroutine(SessionStart());
        StartCoroutine(UpdateOfflineAnalyticRequest());
    }

    /// <summary>The operating-system text without its bracketed parts and its last character.</summary>
    public static string OsVersionOf(string description)
    {
        var text = Regex.Replace(description ?? "", @"\([^()]*?\)", "");
        return text.Length > 0 ? text[..^1] : "";
    }

    /// <summary>The engine's name of the running platform.</summary>
    public static string PlatformName =>
        OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    // ---- the environment and its endpoints

    private enum Endpoint { Session, Events, Rescue }

    private string Environment => ProductionBuild ? ProductionEnvironment : StagingEnvironment;

    private string KeyOf(string environment) => environment == ProductionEnvironment ? mProductionAnalyticKey : mStagingAnalyticKey;

    private string UrlOf(string environment, Endpoint endpoint)
    {
        bool production = environment == ProductionEnvironment;
        return endpoint switch
        {
            Endpoint.Session => ZarvoAnalyticsSettings.Resolve(production ? mProductionSessionURL : mStagingSessionURL, InHouseAnalyticsPaths.SessionStart),
            Endpoint.Events => ZarvoAnalyticsSettings.Resolve(production ? mProductionEventURL : mStagingEventURL, InHouseAnalyticsPaths.Events),
            _ => ZarvoAnalyticsSettings.Resolve(production ? mProductionRescueURL : mStagingRescueURL, InHouseAnalyticsPaths.Rescue),
        };
    }

    private Endpoint ChooseEndpoint(WebRequestType type) =>
        isURLHavingError ? Endpoint.Rescue : type == WebRequestType.SESSION ? Endpoint.Session : Endpoint.Events;

    /// <summary>Where a new request of <paramref name="type"/> goes now: its own endpoint, or the rescue one after a failure.</summary>
    public string EndpointFor(WebRequestType type) => UrlOf(Environment, ChooseEndpoint(type));

    private PlayerStats Stats => playerStatsObj ?? PlayerStats.Shared;

    private static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string LocalTimeNow => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private static ReachabilityStatus Reachability =>
        GameServer.Pending ? ReachabilityStatus.PendingVerification : GameServer.Reachability?.status ?? ReachabilityStatus.Offline;

    internal static string BuildTypeName =>
        BuildMeta.instance?.buildType.ToString() ?? (BuildInfo.Parse(BuildInfo.Current.BuildType) ?? BuildType.DEV).ToString();

    internal static string AdvertisingId()
    {
        if (AvdID.Length == 0)
        {
            try { AvdID = AdsMediationServices.Current.GetAdvertiserId() ?? ""; }
            catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogWarning("The advertising id could not be read: " + e.Message); }
        }
        return AvdID;
    }

    // ---- the forms

    internal WebForm SessionStartForm() => new WebForm()
        .AddField("time_stamp", LocalTimeNow)
        .AddField("device_id", SystemInfo.deviceUniqueIdentifier)
        .AddField("session_id", UniqueAnalyticssessionId)
        .AddField("user_code", "undefined")
        .AddField("city", "Removed Facility")
        .AddField("country", "Removed Facility")
        .AddField("make_model", SystemInfo.deviceModel)
        .AddField("os", PlatformName)
        .AddField("language", Application.systemLanguage)
        .AddField("os_version", osVersion)
        .AddField("game_id", Application.identifier)
        .AddField("game_version", Application.version)
        .AddField("source_of_acquisition", "");

    internal WebForm EventForm(string eventName, ZarvoAnalyticsParameters? parameters)
    {
        var stats = Stats;
        var form = new WebForm()
            .AddField("event_name", eventName)
            .AddField("time_stamp", LocalTimeNow)
            .AddField("device_id", SystemInfo.deviceUniqueIdentifier)
            .AddField("session_id", UniqueAnalyticssessionId)
            .AddField("user_code", "23")
            .AddField("game_id", Application.identifier)
            .AddField("game_version", Application.version)
            .AddField("param9", Invariant(stats.level));
        if (parameters is not null)
        {
            var values = parameters.Values();
            for (int i = 0; i < ZarvoAnalyticsParameters.Names.Length; i++) form.AddField(ZarvoAnalyticsParameters.Names[i], values[i]);
        }
        // The backend user id, never the session token.
        form.AddField("param18", BuildTypeName + "_" + stats.playerGSID + "_" + Reachability)
            .AddField("param19", DEEPLINKING_SOURCE_NAME)
            .AddField("param20", DEEPLINKING_CAMPAIGN_NAME)
            .AddField("advid", AdvertisingId());
        return form;
    }

    // ---- events

    public void LogEvent(eEventName eventName, ZarvoAnalyticsParameters? parameters = null) => LogEvent(eventName.ToString(), parameters);

    public void LogEvent(string eventName, ZarvoAnalyticsParameters? parameters = null)
    {
        try
        {
            string environment = Environment;
            var endpoint = ChooseEndpoint(WebRequestType.EVENT);
            var form = EventForm(eventName, parameters);
            Debug.Log($"In-house analytics event {eventName}" + (parameters is null ? "" : ": " + string.Join(", ", parameters.ToDictionary().Select(p => p.Key + "=" + p.Value))));
            Send(new Request(WebRequestType.EVENT, endpoint, Encode(form), environment, Guid.NewGuid().ToString("D"), Replay: false));
            ZVAttributionManager.Instance.TrackCustomEvent(eventName, parameters);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"In-house analytics event {eventName} was dropped: {e.Message}");
        }
    }

    /// <summary>
    /// Builds a typed event's parameters and sends it; a missing required value drops the event with a logged error.
    /// </summary>
    private void LogTyped(eEventName eventName, Func<ZarvoAnalyticsParameters> build)
    {
        ZarvoAnalyticsParameters parameters;
        try
        {
            parameters = build();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"In-house analytics event {eventName} was dropped: {e.Message}");
            return;
        }
        LogEvent(eventName, parameters);
    }

    private static string Required(string? value, string name) =>
        value ?? throw new InvalidOperationException($"{name} has no value");

    public void LogEvent(MatchStartEventData e) => LogTyped(eEventName.Match_Start, () =>
    {
        var stats = Stats;
        return new ZarvoAnalyticsParameters
        {
            param1 = e.board_id ?? "",
            param2 = (e.boardType ?? "") + "_" + Invariant(e.entrycost),
            param3 = e.match_id ?? "",
            param4 = Invariant(e.session_number),
            param5 = string.Join("_", (e.ParticipantIDs ?? []).Skip(1)),
            param6 = Required(e.mode, "mode"),
            param10 = "Sink",
            param14 = Invariant(e.entry_fees_coins) + "_" + Invariant(stats.coins),
            param15 = Invariant(e.entry_fees_gems) + "_" + Invariant(stats.gems),
            param16 = Invariant(e.entry_fees_tickets) + "_" + Invariant(stats.tickets),
        };
    });

    public void LogEvent(MatchCompleteEventData e, MatchCompleteInGameDetails d) => LogTyped(eEventName.Match_Complete, () =>
    {
        var stats = Stats;
        return new ZarvoAnalyticsParameters
        {
            param1 = e.board_id ?? "",
            param2 = Invariant(e.total_turns) + "_" + Invariant(e.totalundos),
            param3 = Optional(e.winstreak) + "_" + Optional(e.losestreak),
            param4 = Invariant(e.session_number),
            param5 = Required(e.match_id, "match_id"),
            param6 = e.mode ?? "",
            param7 = Invariant(e.killed_count) + "_" + Invariant(e.death_count),
            param8 = string.Join("_", new[] { e.no_of_bots, d.no_of_1s, d.no_of_2s, d.no_of_3s, d.no_of_4s, d.no_of_5s, d.no_of_6s }.Select(v => Invariant(v))),
            param10 = "Source_" + string.Join("_", new[] { d.turns_with_no_open_peg, d.turns_with_1_peg_open, d.turns_with_2_pegs_open,
                d.turns_with_3_pegs_open, d.turns_with_4_pegs_open }.Select(v => Invariant(v))),
            param11 = Invariant(e.total_chats_sent) + "_" + Invariant(e.total_chat_recieved),
            param12 = Invariant(e.turn_to_first_undo) + "_" + d.cloud_loading_time.ToString(CultureInfo.InvariantCulture),
            param13 = e.match_result ?? "",
            param14 = Invariant(e.reward_coins) + "_" + Invariant(stats.coins),
            param15 = Invariant(e.reward_gems) + "_" + Invariant(stats.gems),
            param16 = Invariant(e.reward_tickets) + "_" + Invariant(stats.tickets),
            param17 = Invariant(e.dice_inventory_click) + "_" + Invariant(e.time_to_complete_in_secs) + "_" + Invariant(d.skip_button),
        };
    });

    private static string Optional(int? value) => value is { } v ? Invariant(v) : "";

    public void LogEvent(MatchMakingScreenEventData e) => LogTyped(eEventName.Match_Making_Screen, () => new ZarvoAnalyticsParameters
    {
        param1 = e.board_id ?? "",
        param2 = e.select_peg_colour ?? "",
        param3 = e.isRetry ? "True" : "False",
        param6 = e.mode ?? "",
    });

    public void LogEvent(CloudLoadEventDataOpen e) => LogTyped(eEventName.Cloud_Event_Open, () => new ZarvoAnalyticsParameters
    {
        param1 = e.board_id ?? "",
        param2 = e.cloud_loading_time.ToString(CultureInfo.InvariantCulture),
        param3 = e.isRejoined ? "True" : "False",
        param4 = e.noNetworkPopupChoice ?? "",
        param6 = e.mode ?? "",
        param10 = Invariant(e.connectionAttemptCount),
        param11 = Required(e.rtSessionConnectionTime, "rtSessionConnectionTime"),
        param12 = e.rtSessionStartTime.ToString(CultureInfo.InvariantCulture),
    });

    public void LogEvent(CloudLoadEventDataClose e) => LogTyped(eEventName.Cloud_Event_Close, () => new ZarvoAnalyticsParameters
    {
        param1 = e.board_id ?? "",
        param2 = e.cloud_loading_time.ToString(CultureInfo.InvariantCulture),
        param3 = e.isRejoined ? "True" : "False",
        param6 = e.mode ?? "",
    });

    public void LogEvent(AuthenticationEventData e) => LogTyped(eEventName.Authentication, () => new ZarvoAnalyticsParameters
    {
        param1 = e.authType ?? "",
        param2 = e.status ?? "",
        param3 = e.isRejoined ? "True" : "False",
        param4 = e.country ?? "",
        param5 = e.city ?? "",
    });

    /// <summary>A currency event: the facade has set param1 (the currency) and the others; the balances go in param14 to param16.</summary>
    public void LogEvent(eEventName eventName, ZarvoAnalyticsParameters parameters, string currencyValue)
    {
        try
        {
            var stats = Stats;
            string coins = Invariant(stats.coins), gems = Invariant(stats.gems), tickets = Invariant(stats.tickets);
            string value = currencyValue ?? "";
            (parameters.param14, parameters.param15, parameters.param16) = parameters.param1 switch
            {
                "coins" => (value + "_" + coins, "0_" + gems, "0_" + tickets),
                "gems" => ("0_" + coins, value + "_" + gems, "0_" + tickets),
                "tickets" => ("0_" + coins, "0_" + gems, value + "_" + tickets),
                _ => ("0_" + coins, "0_" + gems, "0_" + tickets),
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"In-house analytics event {eventName} was dropped: {e.Message}");
            return;
        }
        LogEvent(eventName, parameters);
    }

    // ---- the session start

    private IEnumerator SessionStart()
    {
        // The program's own server may still be starting: its address, and what the checker finds, come then.
        while (GameServer.Pending) yield return null;
        var status = Reachability;
        if (status is not (ReachabilityStatus.NetVerified or ReachabilityStatus.PendingVerification))
        {
            Debug.Log($"In-house analytics: no session start this run ({status})");
            yield break;
        }
        yield return new WaitForSeconds(SessionStartDelay);
        Endpoint endpoint;
        byte[] body;
        try
        {
            endpoint = ChooseEndpoint(WebRequestType.SESSION);
            body = Encode(SessionStartForm());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError("In-house analytics session start was dropped: " + e.Message);
            yield break;
        }
        SessionStartSent = true;
        Send(new Request(WebRequestType.SESSION, endpoint, body, Environment, Guid.NewGuid().ToString("D"), Replay: false));
    }

    // ---- sending

    private sealed record Request(WebRequestType Type, Endpoint Endpoint, byte[] Body, string Environment, string Guid, bool Replay);

    private readonly Dictionary<string, Request> _inFlight = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WebRequest> _sent = new(StringComparer.Ordinal);

    /// <summary>How long the quit waits for the answers of requests on their way.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(3);

    /// <summary>Requests started and not yet answered (tests pump until it is 0).</summary>
    public int PendingRequests => _inFlight.Count + _waitingForServer;

    private int _waitingForServer;

    /// <summary>True once this run's session-start form has been sent.</summary>
    public bool SessionStartSent { get; private set; }

    /// <summary>Queued requests this run has started to send again.</summary>
    public int ReplaysStarted { get; private set; }

    /// <summary>Requests of this run that the service has taken; the replay does not send them again.</summary>
    private readonly HashSet<string> _answered = new(StringComparer.Ordinal);

    /// <summary>The live requests of this run: the start's replay is for those of earlier runs only.</summary>
    private readonly HashSet<string> _thisRun = new(StringComparer.Ordinal);

    private bool _replayScheduled;

    private void Send(Request request)
    {
        // A new request is on the disk before it goes, so that a crash or a kill while the service hangs loses
        // nothing; it leaves the queue once the service has answered it. Its GUID goes with it as the request id, by
        // which the service stores a request sent twice (an answer lost) once.
        if (!request.Replay)
        {
            _thisRun.Add(request.Guid);
            Enqueue(request);
        }
        if (_quitting)
        {
            // Reports of screens that close as the app goes get no frame for their answer: it is awaited here, within
            // the quit's time, and what does not succeed waits in the queue.
            if (!request.Replay && SendWhileQuitting(request)) Answered(request.Guid);
            return;
        }
        if (_answered.Contains(request.Guid) || !_inFlight.TryAdd(request.Guid, request)) return;
        if (request.Replay) ReplaysStarted++;
        StartCoroutine(SendRoutine(request));
    }

    private void Enqueue(Request request)
    {
        try
        {
            SaveOffLineAnalytic(request.Type, request.Body, new Dictionary<string, string> { [InHouseAnalyticsPaths.RequestIdHeader] = request.Guid },
                request.Guid, request.Environment);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError("An in-house analytics request could not be queued before it was sent: " + e.Message);
        }
    }

    private void Answered(string guid)
    {
        _answered.Add(guid);
        RemoveOfflineEntry(guid);
    }

    private WebRequest Post(Request request, string url)
    {
        var web = WebRequest.Post(url, Decode(request.Body));
        web.timeout = RequestTimeout;
        web.SetRequestHeader(InHouseAnalyticsPaths.KeyHeader, KeyOf(request.Environment));
        web.SetRequestHeader(InHouseAnalyticsPaths.RequestIdHeader, request.Guid);
        return web;
    }

    /// <summary>Statuses with which the service refuses the form itself: sending it again cannot succeed.</summary>
    private static bool RefusedForGood(long status) => status is 400 or 413 or 415;

    private IEnumerator SendRoutine(Request request)
    {
        // A request made while the program's server is still starting waits for its address.
        if (GameServer.Pending)
        {
            _waitingForServer++;
            while (GameServer.Pending) yield return null;
            _waitingForServer--;
        }
        string url = UrlOf(request.Environment, request.Endpoint);
        WebRequest? web = null;
        string? error = null;
        try
        {
            web = Post(request, url);
            web.SendWebRequest();
            _sent[request.Guid] = web;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = url.Length == 0 ? "no address for the analytics service" : e.Message;
            web = null;
        }
        if (web is not null)
        {
            yield return web;
            if (web.result != WebRequestResult.Success) error = web.error ?? web.result.ToString();
        }
        _sent.Remove(request.Guid);
        // A request the quit has already dealt with is not handled again.
        if (!_inFlight.Remove(request.Guid)) yield break;
        try
        {
            if (error is null)
            {
                Debug.Log($"In-house analytics answer: {web!.text}");
                Answered(request.Guid);
                yield break;
            }
            isURLHavingError = true;
            Debug.LogWarning("WWW Error: " + error);
            long status = web?.responseCode ?? 0;
            if (RefusedForGood(status))
            {
                Debug.LogError($"The in-house analytics service refused a request ({status}); it is dropped from the queue");
                RemoveOfflineEntry(request.Guid);
                yield break;
            }
            if (request.Replay) Debug.LogError("Offline Enry Also Not Send");
            // The service asks this address to slow down: the queue is sent again once the wait it names is over.
            if (status == 429) ScheduleReplay(RetryAfter(web!));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError("In-house analytics answer could not be handled: " + e.Message);
        }
    }

    /// <summary>Seconds a "Retry-After" answer asks for; a minute when it names none.</summary>
    private static float RetryAfter(WebRequest web) =>
        int.TryParse(web.GetResponseHeader("Retry-After"), NumberStyles.None, CultureInfo.InvariantCulture, out int seconds)
            ? Math.Clamp(seconds, 1, 3600) : 60f;

    private void ScheduleReplay(float seconds)
    {
        if (_replayScheduled) return;
        _replayScheduled = true;
        StartCoroutine(ReplayAfter(seconds));
    }

    private IEnumerator ReplayAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _replayScheduled = false;
        Debug.Log("In-house analytics: sending the queue again after the service's wait");
        yield return ReplayQueue(includeThisRun: true);
    }

    /// <summary>
    /// The quit waits a little for the answers of live requests on their way (a report sent as the app goes is one);
    /// those answered leave the queue, the others stay in it for the next start. One that reached the service after
    /// all is sent again with the same id, which the service stores once.
    /// </summary>
    private bool _quitting;
    private DateTime _quitDeadline;

    private bool SendWhileQuitting(Request request)
    {
        string url = UrlOf(request.Environment, request.Endpoint);
        if (url.Length == 0 || DateTime.UtcNow >= _quitDeadline) return false;
        try
        {
            var web = Post(request, url);
            web.SendWebRequest();
            AwaitWhileQuitting(() => web.isDone);
            return web.isDone && web.result == WebRequestResult.Success;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("WWW Error: " + e.Message);
            return false;
        }
    }

    // No frame runs any more: the answers, which finish on this thread, are let in here until the quit's time is up.
    private void AwaitWhileQuitting(Func<bool> done)
    {
        while (!done() && DateTime.UtcNow < _quitDeadline)
        {
            MainThread.RunPending();
            if (!done()) Thread.Sleep(5);
        }
        MainThread.RunPending();
    }

    protected override void OnApplicationQuit()
    {
        _quitting = true;
        _quitDeadline = DateTime.UtcNow + QuitWait;
        var live = _inFlight.Values.Where(r => !r.Replay).ToList();
        AwaitWhileQuitting(() => !live.Any(r => _sent.TryGetValue(r.Guid, out var w) && !w.isDone));
        int unanswered = 0;
        foreach (var request in _inFlight.Values.ToList())
        {
            try
            {
                if (_sent.TryGetValue(request.Guid, out var w) && w.isDone && w.result == WebRequestResult.Success) Answered(request.Guid);
                else unanswered++;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogError("An answered in-house analytics request could not be taken off the queue at quit: " + e.Message);
            }
        }
        _inFlight.Clear();
        _sent.Clear();
        if (unanswered > 0) Debug.Log($"In-house analytics: {unanswered} unanswered requests stay queued for the next start");
    }

    /// <summary>The form's URL-encoded body, as the service receives it.</summary>
    internal static byte[] Encode(WebForm form) =>
        Encoding.UTF8.GetBytes(string.Join("&", form.fields.Select(f => WebUtility.UrlEncode(f.Key) + "=" + WebUtility.UrlEncode(f.Value))));

    /// <summary>The form back from its URL-encoded body.</summary>
    internal static WebForm Decode(byte[] body)
    {
        var form = new WebForm();
        var text = Encoding.UTF8.GetString(body);
        if (text.Length == 0) return form;
        foreach (var pair in text.Split('&'))
        {
            int eq = pair.IndexOf('=');
            form.AddField(WebUtility.UrlDecode(eq < 0 ? pair : pair[..eq]), eq < 0 ? "" : WebUtility.UrlDecode(pair[(eq + 1)..]));
        }
        return form;
    }
}
