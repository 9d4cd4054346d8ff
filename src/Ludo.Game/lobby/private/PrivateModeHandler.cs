using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Lobby.Career;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Share;
using Ludo.Game.Store;

namespace Ludo.Game.Lobby.Private;

/// <summary>
/// The private tables of the lobby: a player creates a table for a location and an entry cost and shares its
/// code, friends join by the code; the server pushes the seated players to every member, counts down and
/// starts a normal match, whose descriptor comes like any found match. This controller owns the tables'
/// configuration, sends their requests, listens to the pushed player list, switches the four screens and
/// enters the match (once, whether it comes by the push or by the status poll). Fees are the server's.
/// </summary>
public partial class PrivateModeHandler : Behaviour
{
    public enum E_Screen { NONE = 0, CREATE = 1, JOIN = 2, SHARE = 3, PREMATCH = 4, CLOSE = 5 }

    public const string ConfigEvent = GameKeys.PRIVATE_MODE_CONFIG;
    public const string CreateTableEvent = "PM_CreateTable";
    public const string JoinTableEvent = "PM_JoinTable";
    public const string RemoveRecordEvent = "PM_RemoveRecord";
    public const string StartMatchEvent = "PM_StartMatch";
    public const string TableStatusEvent = "PM_TableStatus";
    public const string PlayerListExtCode = "PM_PlayerList";
    public const string ModeName = "PrivateMode";
    public const string ShareMessageKey = "Key_Privateshare_msg";
    public const string NoInternetToastKey = "key_no_internet_toastmsg";
    public const string SlowInternetToastKey = "key_slow_internet_toastmsg";
    public const string TableExpiredKey = "key_pm_table_expired";
    public const string TableGoneWithServerKey = "key_pm_table_gone_with_server";
    public const string SourceOfLoss = "privatetable";

    /// <summary>The name under which the lobby's quick-play panel is looked up.</summary>
    public const string QuickPlayPanelName = "QuickPlayPanel";

    /// <summary>Wait before asking the table's status after a start that found the match running.</summary>
    public const float RunningStatusDelay = 3f;

    /// <summary>"PM_TableStatus" answered "retry": the wait before the next try, and the tries in all before giving up.</summary>
    public const float StatusRetryWait = 1f;
    public const int StatusTries = 5;

    public CreateMatchUI? createMatchUI;
    public JoinMatchUI? joinMatchUI;
    public ShareMatchUI? shareMatchUI;
    public PMPrematchUI? PMPrematchUI;
    public GameObject? BG;
    public GameObject? PF_Home_MainSlider;

    /// <summary>The lobby's quick-play panel; looked up by <see cref="QuickPlayPanelName"/> while not set (there may be none).</summary>
    public GameObject? MultiplayerUIHandlerObj;

    public IMissingResources? LowCoinPopUp;
    public GameObject? askPermissionButton;
    public PlayerStats playerStatsSO = PlayerStats.Shared;
    public AssetBundleHandler? assetBundleHandler;

    public string CurrentTokenID = "";
    public List<AssetDataFromBundle> Locations = new();
    public float DelayToMatchScreen = 6;
    public E_Screen e_CurrentScreen = E_Screen.NONE;

    /// <summary>Where requests go and pushes come from; the backend's own when not set.</summary>
    public ILogEventService? logEvents;
    public IScriptMessageService? messages;

    /// <summary>Whether the game's server answers; the reachability checker by default.</summary>
    public Func<string, bool> connectionVerified = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    /// <summary>Makes the low-funds popup the first time it is needed.</summary>
    public Func<IMissingResources>? makeLowCoinPopUp = static () => MissingResources.Create();

    /// <summary>The share link appended to the share text.</summary>
    public string ShareLink => GameKeys.SHARE_GAME_LINK;

    // Art entries by the manifest row they were made from (a board's location).
    private readonly Dictionary<int, AssetDataFromBundle> _artByRow = new();
    private IScriptMessageService? _listening;
    private bool _subscribed;
    private int _statusTries;
    private bool _creating;

    // The table's last pushed player list: its location and entry cost become the create screen's choice for the next opening.
    private PM_PlayersInfo? _table;

    /// <summary>The match being entered; set once, so a second arrival (push or poll) changes nothing.</summary>
    public Match? EnteringMatch { get; private set; }

    // The signed-in player's id: the backend's own, else the one the login kept.
    private string OwnId => GameServer.Backend?.Authentication.UserId ?? playerStatsSO.playerGSID;

    private ILogEventService? LogEvents => logEvents ?? GameServer.Backend?.LogEvents;

    private IScriptMessageService? Messages => messages ?? GameServer.Backend?.Messages;

    // ----- start -----

    protected override void OnEnable()
    {
        RequestLocationArt();
    }

    protected override void Start()
    {
        createMatchUI?.Init(CreateTable, JoinWithCode, Locations);
        // The boards known from an earlier lobby: a reopening after a match shows the choice before the configuration comes again.
        if (playerStatsSO.TwoPlayerCareerBoard.Count > 0) createMatchUI?.SetBoards(playerStatsSO.TwoPlayerCareerBoard);
        foreach (var screen in new Behaviour?[] { createMatchUI, shareMatchUI, PMPrematchUI })
            switch (screen)
            {
                case CreateMatchUI c: c.artFor = ArtFor; break;
                case ShareMatchUI s: s.artFor = ArtFor; break;
                case PMPrematchUI p: p.artFor = ArtFor; break;
            }
        Listen(Messages);
        FindQuickPlayPanel();
        // The lobby may have reopened the tables before this start (its data came first): their background stays then.
        if (!IsOpen) BG?.SetActive(false);
        FetchConfig();
    }

    // The backend can be made after this object or replaced: the push listener follows it.
    protected override void Update()
    {
        var now = Messages;
        if (!ReferenceEquals(now, _listening)) Listen(now);
    }

    protected override void OnDestroy()
    {
        Listen(null);
        Unsubscribe();
    }

    private void Listen(IScriptMessageService? to)
    {
        if (_listening is not null) _listening.ScriptMessageReceived -= GS_Event;
        _listening = to;
        if (to is not null) to.ScriptMessageReceived += GS_Event;
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        MatchMaking.Launch().onMatchPlayerFound += OnMatchPlayerFound;
        LoginReplyApplier.LastMatchTold += OnLoggedInAgain;
        _backend = GameServer.Backend?.Connection;
        if (_backend is not null) _backend.AvailabilityChanged += OnBackendAvailabilityChanged;
        _checker = GameServer.Reachability;
        if (_checker is not null) _checker.statusChanged += OnReachabilityChanged;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        if (MatchMaking.Instance is { } mm) mm.onMatchPlayerFound -= OnMatchPlayerFound;
        LoginReplyApplier.LastMatchTold -= OnLoggedInAgain;
        if (_backend is not null) _backend.AvailabilityChanged -= OnBackendAvailabilityChanged;
        _backend = null;
        if (_checker is not null) _checker.statusChanged -= OnReachabilityChanged;
        _checker = null;
        _subscribed = false;
    }

    private IBackendConnection? _backend;
    private ReachabilityChecker? _checker;

    // The server was away while the waiting room held its table: a table it no longer holds went with it.
    private bool _awayWithTable;

    /// <summary>The game's server does not answer: its socket is down, or its last health check failed.</summary>
    public static bool ServerAway =>
        GameServer.Backend is { Connection.Available: false }
        || GameServer.Reachability?.status is ReachabilityStatus.Offline or ReachabilityStatus.Error or ReachabilityStatus.Mismatch;

    private void OnReachabilityChanged(ReachabilityStatus _) => FollowServer();

    // The waiting room follows whether the server answers. Back, it first reads what became of its table: its
    // countdowns stay held until then, so an auto-start or expiry that came due meanwhile plays out only at a
    // table the server still holds.
    private void FollowServer()
    {
        if (this == null || shareMatchUI == null) return;
        bool away = ServerAway;
        bool withTable = CurrentTokenID.Length > 0 && shareMatchUI.gameObject.activeSelf;
        if (away && withTable) _awayWithTable = true;
        if (!away && withTable && shareMatchUI.serverAway)
        {
            AskForTable();
            return;
        }
        shareMatchUI.ShowServerAway(away);
    }

    private void FindQuickPlayPanel()
    {
        if (MultiplayerUIHandlerObj == null) MultiplayerUIHandlerObj = GameObject.Find(QuickPlayPanelName);
    }

    /// <summary>The art of a board's location (the manifest row of that number), if it has arrived.</summary>
    public AssetDataFromBundle? ArtFor(int location) => _artByRow.TryGetValue(location, out var art) ? art : null;

    private void RequestLocationArt()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        Locations.Clear();
        _artByRow.Clear();
        if ((assetBundleHandler ??= AssetBundleHandler.instance) is not { } bundles) return;
        var rows = bundles.bundleManifest.locations;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row is null) continue;
            var name = (row.location ?? "").Replace(" ", "", StringComparison.Ordinal) + "/" + row.selection;
            bundles.GetBundle(name, i, false, OnLocationBundle, false);
        }
    }

    private void OnLocationBundle(BundleResult result)
    {
        if (this == null || !result.IsSuccess || result.AssetsBundle is not { } bundle) return;
        var bundles = assetBundleHandler ?? AssetBundleHandler.instance;
        if (bundles is null) return;
        bundle.name = bundle.name[(bundle.name.LastIndexOf('/') + 1)..];
        var rows = bundles.bundleManifest.locations;
        int at = rows.FindIndex(r => string.Equals(r?.selection, bundle.name, StringComparison.Ordinal));
        if (at < 0) return;
        var row = rows[at];
        var spriteName = (row.location ?? "").Replace(" ", "", StringComparison.Ordinal);
        var entry = new AssetDataFromBundle(bundle.LoadAsset<Sprite>(spriteName), (row.location ?? "").ToUpperInvariant(), row.NameKey ?? "");
        Locations.Add(entry);
        _artByRow[at] = entry;
        if (createMatchUI != null && createMatchUI.isActiveAndEnabled)
            createMatchUI.ShowChoice(createMatchUI.Current_LocationId, createMatchUI.Current_EntryCostIndex);
    }

    // ----- configuration -----

    // A tap on the tables' button came before their settings had arrived.
    private bool _openOnConfig;

    public void FetchConfig()
    {
        if (LogEvents is not { } service) return;
        service.LogEvent(new LogEventRequest(ConfigEvent), reply =>
        {
            if (reply.HasErrors)
            {
                _openOnConfig = false;
                return;
            }
            try
            {
                var config = GameJson.Deserialize<CareerBoard>(reply.ScriptData?.ToJsonString(), ConfigEvent);
                if (config?.boards is not { } boards) throw new FormatException("the reply holds no boards");
                var stats = playerStatsSO;
                stats.TwoPlayerCareerBoard = boards.Where(b => b?.maxPlayer == 2).ToList();
                stats.ThreePlayerCareerBoard = boards.Where(b => b?.maxPlayer == 3).ToList();
                stats.FourPlayerCareerBoard = boards.Where(b => b?.maxPlayer == 4).ToList();
                if (this != null && createMatchUI != null) createMatchUI.SetBoards(stats.TwoPlayerCareerBoard);
                // A tap that came before the tables' settings opens them now, while the lobby's home is still in front.
                if (_openOnConfig && this != null && PF_Home_MainSlider is { } home && home.activeInHierarchy && !IsOpen
                    && !GameObject.FindObjectsOfType<ModalBlocker>().Any(b => b.isActiveAndEnabled))
                    Show();
            }
            catch (Exception e)
            {
                Debug.LogError("FetchConfig PrivateMode: " + e.Message);
            }
            finally
            {
                _openOnConfig = false;
            }
        });
    }

    // ----- opening and closing -----

    public void Show()
    {
        if (!connectionVerified("Lobby"))
        {
            Toast(NoInternetToastKey);
            return;
        }
        if (GameServer.Backend is not { } backend || !backend.Connection.Available || backend.Authentication.UserId is null)
        {
            Toast(SlowInternetToastKey);
            return;
        }
        if (playerStatsSO.TwoPlayerCareerBoard.Count == 0)
        {
            // The tables open once their settings have arrived.
            _openOnConfig = true;
            FetchConfig();
            return;
        }
        SoundManager.Instance?.playBtnSound();
        Open();
        var record = CustomAnalytics.modeSelection;
        record.mode = "private";
        record.isLaunch = CustomAnalytics.isLaunch;
        CustomAnalytics.SendEvent(eAnalyticsEventType.Mode_Selection);
        CustomAnalytics.isLaunch = false;
    }

    /// <summary>
    /// The lobby coming back from a private-table match opens the tables again, as a tap on its button would,
    /// without the tap's sound or mode report; quietly nothing without the network or the tables' settings.
    /// </summary>
    public void Reopen()
    {
        if (!connectionVerified("Lobby") || playerStatsSO.TwoPlayerCareerBoard.Count == 0) return;
        Open();
    }

    private void Open()
    {
        PF_Home_MainSlider?.SetActive(false);
        BackButtonHandler.Instance.AddBackbuttonEvent(Close);
        EnablePrivateTableSelection();
    }

    /// <summary>Back to the lobby's home; the lobby's home button calls it on every return to the home list.</summary>
    public void Close()
    {
        // Going home from a table leaves it: a seat kept there would pay the fee of a match this player never sees.
        if (e_CurrentScreen != E_Screen.CLOSE && EnteringMatch is null && CurrentTokenID.Length > 0
            && shareMatchUI != null && shareMatchUI.gameObject.activeSelf)
            LeaveTable(static _ => { }, EnterIfRunning);
        DisplayScreen(E_Screen.NONE);
        // Its own action only: the home button calls this with another screen's action on top too.
        BackButtonHandler.Instance.RemoveEvent(Close);
    }

    public void EnablePrivateTableSelection()
    {
        Subscribe();
        BG?.SetActive(true);
        e_CurrentScreen = E_Screen.CREATE;
        DisplayScreen(E_Screen.CREATE);
        askPermissionButton?.SetActive(false);
    }

    public void DisplayScreen(E_Screen screen)
    {
        if (e_CurrentScreen == E_Screen.CLOSE) return;
        FindQuickPlayPanel();
        switch (screen)
        {
            case E_Screen.NONE:
                ShowOnly(null);
                BG?.SetActive(false);
                PF_Home_MainSlider?.SetActive(true);
                MultiplayerUIHandlerObj?.SetActive(true);
                Unsubscribe();
                e_CurrentScreen = E_Screen.CLOSE;
                break;
            case E_Screen.CREATE:
                ShowOnly(createMatchUI);
                MultiplayerUIHandlerObj?.SetActive(false);
                break;
            case E_Screen.JOIN:
                ShowOnly(joinMatchUI);
                MultiplayerUIHandlerObj?.SetActive(false);
                break;
            case E_Screen.SHARE:
                ShowOnly(shareMatchUI);
                MultiplayerUIHandlerObj?.SetActive(false);
                break;
            case E_Screen.PREMATCH:
                ShowOnly(PMPrematchUI);
                MultiplayerUIHandlerObj?.SetActive(false);
                break;
        }
    }

    /// <summary>True while the private-table screens are open.</summary>
    public bool IsOpen => e_CurrentScreen is not (E_Screen.CLOSE or E_Screen.NONE);

    // Hides first, so that a screen's back action leaves before the next one's arrives.
    private void ShowOnly(Behaviour? shown)
    {
        foreach (var s in new Behaviour?[] { createMatchUI, joinMatchUI, shareMatchUI, PMPrematchUI })
            if (s != null && !ReferenceEquals(s, shown)) s.gameObject.SetActive(false);
        shown?.gameObject.SetActive(true);
    }

    // ----- creating and joining -----

    public void CreateTable()
    {
        if (createMatchUI is not { } create) return;
        if (!connectionVerified("CreateTable"))
        {
            ShowNoInternet(CreateTable);
            return;
        }
        int cost = ParseCost(create.CurrentEntryCost());
        int coins = playerStatsSO.coins;
        if (coins < cost)
        {
            Debug.Log("No Money");
            ShowLowCoins(cost - coins);
            return;
        }
        // A second tap while the first is on its way would make a second table.
        if (_creating) return;
        _creating = true;
        var request = new LogEventRequest(CreateTableEvent)
            .SetEventAttribute("LocationID", create.Current_LocationId)
            .SetEventAttribute("EntryCostID", create.Current_EntryCostIndex);
        if (LogEvents is not { } service)
        {
            _creating = false;
            return;
        }
        service.LogEvent(request, reply =>
        {
            _creating = false;
            if (this == null) return;
            if (reply.HasErrors)
            {
                Debug.Log("CreateTable " + SecretRedaction.ForLog(reply.Errors!["error"] ?? reply.Errors));
                // The wallet here was out of date: the server's shortfall is the one to offer.
                if (Number(reply.Errors!["missing"]) is > 0 and var missing && missing - playerStatsSO.coins > 0)
                    ShowLowCoins(missing - playerStatsSO.coins);
                else Toast(SlowInternetToastKey);
                return;
            }
            var created = GameJson.Deserialize<PM_CreateTableResponse>(reply.ScriptData?.ToJsonString(), CreateTableEvent);
            if (string.IsNullOrEmpty(created?.TokenID))
            {
                Debug.LogError("CreateTable: the reply holds no table token");
                Toast(SlowInternetToastKey);
                return;
            }
            CurrentTokenID = created.TokenID;
            _awayWithTable = false;
            shareMatchUI?.Init(CurrentTokenID, ShareToken, PlayGame, OnCloseShareUI);
            DisplayScreen(E_Screen.SHARE);
            FollowServer();
            Debug.Log("Private Mode:TokenID    " + CurrentTokenID);
        });
    }

    public void JoinWithCode()
    {
        SoundManager.Instance?.playBtnSound();
        joinMatchUI?.Init(JoinTable, OnCloseJoinTable);
        CurrentTokenID = "";
        DisplayScreen(E_Screen.JOIN);
    }

    public void JoinTable(string token)
    {
        if (!connectionVerified("JoinTable"))
        {
            ShowNoInternet(() => JoinTable(token));
            return;
        }
        if (LogEvents is not { } service) return;
        ActivityIndicator.Instance?.Active();
        service.LogEvent(new LogEventRequest(JoinTableEvent).SetEventAttribute("TokenID", token), reply =>
        {
            ActivityIndicator.Instance?.DeActive();
            if (this == null) return;
            if (!reply.HasErrors)
            {
                CurrentTokenID = token;
                _awayWithTable = false;
                DisplayScreen(E_Screen.SHARE);
                shareMatchUI?.Init(token, ShareToken, PlayGame, OnCloseShareUI);
                FollowServer();
                return;
            }
            var errors = reply.Errors!;
            Debug.Log("JoinTable Error :" + SecretRedaction.ForLog(errors));
            if (Text(errors["errorResponse"]) is { Length: > 0 } text)
            {
                var why = GameJson.Deserialize<PMErrorResponse>(text, "PMErrorResponse");
                if (why?.localizekey is { Length: > 0 } key)
                    joinMatchUI?.ShowErrorMsg(Localization.Translate(key).Replace("{x}", why.tokenID ?? "", StringComparison.Ordinal));
            }
            else if (Number(errors["missing"]) is > 0 and var missing)
            {
                // The server's wallet is the one that counts: a shortfall this wallet does not show means it is out of date.
                if (missing - playerStatsSO.coins > 0) ShowLowCoins(missing - playerStatsSO.coins);
                else Toast(SlowInternetToastKey);
            }
        });
    }

    public void OnCloseJoinTable()
    {
        if (CurrentTokenID.Length == 0)
        {
            DisplayScreen(E_Screen.CREATE);
            return;
        }
        ActivityIndicator.Instance?.Active();
        LeaveTable(_ => DisplayScreen(E_Screen.CREATE));
    }

    // "PM_RemoveRecord" for the current table; a good reply runs left.
    private void LeaveTable(Action<LogEventResponse> left, Action<LogEventResponse>? failed = null)
    {
        if (LogEvents is not { } service)
        {
            ActivityIndicator.Instance?.DeActive();
            return;
        }
        service.LogEvent(new LogEventRequest(RemoveRecordEvent).SetEventAttribute("TokenID", CurrentTokenID), reply =>
        {
            ActivityIndicator.Instance?.DeActive();
            if (this == null) return;
            if (!reply.HasErrors) left(reply);
            else
            {
                Debug.Log("RemoveRecord " + SecretRedaction.ForLog(reply.Errors));
                failed?.Invoke(reply);
            }
        });
    }

    // ----- the share screen -----

    public void ShareToken()
    {
        Debug.Log("ShareToken");
        SoundManager.Instance?.playBtnSound();
        var text = LocalizationManager.TOBEN_GetTranslation(ShareMessageKey, fixForRTL: false) ?? Localization.Translate(ShareMessageKey);
        var message = text.Replace("{x}", CurrentTokenID, StringComparison.Ordinal) + "  " + ShareLink + "   ";
        Debug.Log(message);
        ShareServices.Current.Share(message);
    }

    public void PlayGame()
    {
        // The waiting room says that the server is away; no popup blames the player's network for it.
        if (ServerAway && shareMatchUI != null && shareMatchUI.serverAway) return;
        if (!connectionVerified("PrivateModeHandlerPlayGame"))
        {
            ShowNoInternet(PlayGame);
            return;
        }
        LogEvents?.LogEvent(new LogEventRequest(StartMatchEvent).SetEventAttribute("TokenID", CurrentTokenID), reply =>
        {
            if (this == null) return;
            if (!reply.HasErrors)
            {
                Debug.Log("StartMatch: " + SecretRedaction.ForLog(reply.ScriptData));
                return;
            }
            Debug.Log("StartMatch error: " + SecretRedaction.ForLog(reply.Errors));
            var status = StatusOf(reply.Errors!["error"] as JsonObject);
            if (status is { IsNoSuchTable: true }) TableGone();
            else if (status is { status: PMTableStatusResponse.Running })
            {
                _statusTries = 0;
                CancelInvoke(nameof(GetMatchDetailsAndStartGame));
                Invoke(nameof(GetMatchDetailsAndStartGame), RunningStatusDelay);
            }
        });
    }

    /// <summary>
    /// Asks for the table's status and enters its match when it runs. A "retry" asks again after
    /// <see cref="StatusRetryWait"/>, at most <see cref="StatusTries"/> times in all; errors and other answers end the poll.
    /// </summary>
    public void GetMatchDetailsAndStartGame()
    {
        if (EnteringMatch is not null || LogEvents is not { } service) return;
        _statusTries++;
        service.LogEvent(new LogEventRequest(TableStatusEvent).SetEventAttribute("TokenID", CurrentTokenID), reply =>
        {
            if (this == null || reply.HasErrors) return;
            var status = StatusOf(reply.ScriptData?["response"] as JsonObject);
            if (status is { status: PMTableStatusResponse.Running, matchData: { } match })
            {
                if (MatchMaking.Unplayable(match) is { } why)
                {
                    Debug.LogError("PM_TableStatus: the running match cannot be played (" + why + ")");
                    return;
                }
                if (EnteringMatch is not null) return;
                MatchMaking.Launch().currentMatchDetail = match;
                OnMatchPlayerFound(match);
            }
            else if (status is { IsNoSuchTable: true }) TableGone();
            else if (status is { status: PMTableStatusResponse.Retry })
            {
                if (_statusTries >= StatusTries)
                {
                    Debug.LogWarning("PM_TableStatus: still not running after " + _statusTries + " tries; the pushed match is awaited");
                    return;
                }
                Invoke(nameof(GetMatchDetailsAndStartGame), StatusRetryWait);
            }
        });
    }

    /// <summary>
    /// A login was applied, or the backend came back without one, while the waiting room shows its table (the game
    /// came back to a server, which may be a restarted one that holds no tables): the table's status is asked once,
    /// and a table the server no longer holds ends the waiting room. A login that tells of a running match (the table
    /// started while the socket was down, its push missed) enters it with the seat's token of that login, which
    /// replaces the one any earlier word of the match carried (the login gave the seat a new one).
    /// </summary>
    private void OnLoggedInAgain(Authentication.LastmatchDetail detail)
    {
        if (this != null && detail is { isLastMatchRunning: true, match: { } running } && MatchMaking.Unplayable(running) is null)
        {
            if (EnteringMatch is { } entering)
            {
                if (entering.matchId != running.matchId) return;
                EnteringMatch = running;
                MatchMaking.Launch().currentMatchDetail = running;
                return;
            }
            if (CurrentTokenID.Length > 0 && shareMatchUI != null && shareMatchUI.gameObject.activeSelf)
            {
                Debug.Log("Private table " + CurrentTokenID + ": its match started while the socket was down; entering it");
                MatchMaking.Launch().currentMatchDetail = running;
                OnMatchPlayerFound(running);
                return;
            }
        }
        AskForTable();
    }

    // The backend answers again without a login too (it resumed its session): the server may be a restarted one all the same.
    private void OnBackendAvailabilityChanged(bool available)
    {
        FollowServer();
        if (available) AskForTable();
    }

    // The table whose status is being read, and how many reads of it failed while the room waits for one.
    private string? _readingTable;
    private int _failedReads;

    private void AskForTable()
    {
        if (this == null || EnteringMatch is not null || CurrentTokenID.Length == 0 || shareMatchUI == null || !shareMatchUI.gameObject.activeSelf
            || LogEvents is not { } service) return;
        string token = CurrentTokenID;
        // One read at a time: each read of a table the server does not hold counts as a wrong code there.
        if (_readingTable == token) return;
        _readingTable = token;
        service.LogEvent(new LogEventRequest(TableStatusEvent).SetEventAttribute("TokenID", token), reply =>
        {
            if (_readingTable == token) _readingTable = null;
            if (this == null || CurrentTokenID != token || EnteringMatch is not null) return;
            if (reply.HasErrors)
            {
                Debug.LogWarning("PM_TableStatus " + token + ": " + SecretRedaction.ForLog(reply.Errors));
                // The room holds its countdowns for this answer: asked again while the server answers, a few times.
                if (shareMatchUI is { serverAway: true } && !ServerAway && ++_failedReads < StatusTries) AskForTable();
                else TableHeld();
                return;
            }
            var status = StatusOf(reply.ScriptData?["response"] as JsonObject);
            if (status is { IsNoSuchTable: true }) TableGone();
            else if (status is { IsExpired: true }) TableGone(TableExpiredKey);
            else if (status is { status: PMTableStatusResponse.Running, matchData: { } match } && MatchMaking.Unplayable(match) is null)
            {
                MatchMaking.Launch().currentMatchDetail = match;
                OnMatchPlayerFound(match);
            }
            else
            {
                // The server still holds the table: what the room's countdown brought meanwhile plays out now.
                _awayWithTable = false;
                TableHeld();
            }
        });
    }

    // The room's countdowns, Share and Start go on once the server answers.
    private void TableHeld()
    {
        _failedReads = 0;
        shareMatchUI?.ShowServerAway(ServerAway);
    }

    /// <summary>
    /// The server holds the table of the waiting room no more (it went with the server, or expired): the player is
    /// told so, as a join of it would be, and is back at the tables; there is nothing to leave.
    /// </summary>
    private void TableGone(string? why = null)
    {
        if (EnteringMatch is not null || CurrentTokenID.Length == 0) return;
        string token = CurrentTokenID;
        Debug.LogWarning("Private table " + token + ": the server holds it no more; the waiting room ends");
        CancelInvoke(nameof(GetMatchDetailsAndStartGame));
        CurrentTokenID = "";
        _failedReads = 0;
        ActivityIndicator.Instance?.DeActive();
        string key = why ?? (_awayWithTable ? TableGoneWithServerKey : TableExpiredKey);
        _awayWithTable = false;
        ShowToast.Instance?.ShowToastOnUiThread(Localization.Translate(key).Replace("{x}", token, StringComparison.Ordinal));
        DisplayScreen(E_Screen.CREATE);
    }

    public void OnCloseShareUI()
    {
        Debug.Log("OnCloseShareUI");
        if (!connectionVerified("OnCloseShareUI"))
        {
            ActivityIndicator.Instance?.DeActive();
            Close();
            return;
        }
        ActivityIndicator.Instance?.Active();
        LeaveTable(_ => DisplayScreen(E_Screen.CREATE), EnterIfRunning);
    }

    // Leaving found the match started: it goes ahead at once.
    private void EnterIfRunning(LogEventResponse reply)
    {
        if (StatusOf(reply.Errors?["error"] as JsonObject) is { status: PMTableStatusResponse.Running, matchData: { } match }
            && MatchMaking.Unplayable(match) is null && EnteringMatch is null)
        {
            MatchMaking.Launch().currentMatchDetail = match;
            EnteringMatch = match;
            BeforePlayeGame();
        }
    }

    // ----- the match -----

    public void OnMatchPlayerFound(Match match)
    {
        if (match is null || EnteringMatch is not null) return;
        EnteringMatch = match;
        CancelInvoke(nameof(GetMatchDetailsAndStartGame));
        BackButtonHandler.Instance.ClearAllEvents();
        int n = match.matchData?.participants?.Count ?? 0;
        string mode = ModeText(n);
        CustomAnalytics.playButtonClickEventData.mode = mode;
        CustomAnalytics.SendEvent(eAnalyticsEventType.PlayButton);
        DisplayScreen(E_Screen.PREMATCH);
        CustomAnalytics.GAME_MODE_ON_RELAUNCH = mode;
        var record = CustomAnalytics.matchMakingScreenEventData;
        record.mode = mode;
        record.Player_Level = playerStatsSO.level.ToString(CultureInfo.InvariantCulture);
        record.isRetry = false;
        record.select_peg_colour = MatchMaking.Launch().GetPlayerColor().ToString();
        CustomAnalytics.SendEvent(eAnalyticsEventType.MatchMaking);
        foreach (var p in match.matchData?.participants ?? new List<Participant>())
            if (p?.id is { } id) CustomAnalytics.matchStartEventData.ParticipantIDs.Add(id);
        Invoke(nameof(BeforePlayeGame), DelayToMatchScreen);
    }

    private static string ModeText(int players) => players.ToString(CultureInfo.InvariantCulture) + "p_" + ModeName;

    public void BeforePlayeGame()
    {
        Debug.Log("Got BeforePlayeGame");
        GameKeys.CurrentSelectedGameMode = GameKeys.GameMode.PrivateMode;
        // Owner or joiner, the lobby after the match opens on this table's location and fee.
        if (_table is { } table) createMatchUI?.Choose(table.LocationID, table.EntryCostID);
        var stats = playerStatsSO;
        var start = CustomAnalytics.matchStartEventData;
        int t = start.total_players;
        string mode = ModeText(t);
        start.mode = mode;
        start.TakePlayer(stats);
        start.entry_fees_coins = int.TryParse(createMatchUI?.CurrentEntryCost(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var fee) ? fee : 0;
        CustomAnalytics.SendEvent(eAnalyticsEventType.StartMatch);

        CustomAnalytics.ClearData(eAnalyticsEventType.MatchComplete);
        var complete = CustomAnalytics.matchCompleteEventData;
        complete.mode = mode;
        complete.time_to_matchmake = 0;
        complete.tc_balance = stats.tickets;
        complete.total_players = t;
        complete.winstreak = stats.currentWinStreak;
        complete.losestreak = stats.currentLoseStreak;
        complete.sc_balance = stats.coins;
        complete.hc_balance = stats.gems;

        BackButtonHandler.Instance.ClearAllEvents();
        if (ActivityIndicator.Instance is { } loader)
        {
            loader.Active();
            loader.LoadSceneAysnc(PlayerMatchScreen.MatchSceneName);
        }
        else SceneManager.LoadSceneAsync(PlayerMatchScreen.MatchSceneName);
    }

    // ----- the pushed player list -----

    public void GS_Event(ScriptMessage message)
    {
        if (message.ExtCode != PlayerListExtCode || this == null) return;
        var json = message.Data.ToJsonString();
        Debug.Log("Message : " + SecretRedaction.ForLog(message.Data));
        var info = GameJson.Deserialize<PM_PlayersInfo>(json, PlayerListExtCode);
        if (info is null)
        {
            Debug.LogError("PM_PlayersInfo Data is Null " + json);
            return;
        }
        int participants = info.Seated.Count;
        CustomAnalytics.matchStartEventData.total_players = participants + 1;
        var stats = playerStatsSO;
        var boards = participants switch
        {
            2 => stats.ThreePlayerCareerBoard,
            3 => stats.FourPlayerCareerBoard,
            _ => stats.TwoPlayerCareerBoard,
        };
        _table = info;
        shareMatchUI?.UpdateUI(OwnId, info, Locations, boards);
        PMPrematchUI?.UpdateUI(info, Locations, boards);
        DelayToMatchScreen = info.DelayToMatchScreen;
    }

    // ----- helpers -----

    private static int ParseCost(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static PMTableStatusResponse? StatusOf(JsonObject? node) =>
        node is null ? null : GameJson.Deserialize<PMTableStatusResponse>(node.ToJsonString(), "PMTableStatusResponse");

    private static int? Number(JsonNode? node)
    {
        try
        {
            return node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (int)Math.Clamp(d, int.MinValue, int.MaxValue) : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static void Toast(string key) => ShowToast.Instance?.ShowToastOnUiThread(Localization.Translate(key));

    private void ShowLowCoins(int shortfall)
    {
        LowCoinPopUp ??= makeLowCoinPopUp?.Invoke();
        LowCoinPopUp?.SetLowResourcePopUp(TypeOfResource.COINS, shortfall, null, "", true, SourceOfLoss);
    }

    private void ShowNoInternet(Action retry)
    {
        if (PopUpManager.Instance is not { } popups) return;
        popups.ShowNoInternet("key_retry", _ =>
        {
            popups.Hide();
            retry();
        });
    }
}
