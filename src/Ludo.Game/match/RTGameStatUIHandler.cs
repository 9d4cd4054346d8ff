using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.RealTime;
using Stat = Ludo.Game.Match.RTGameStatHandler.RTGameplayStat;

namespace Ludo.Game.Match;

/// <summary>
/// The match scene's view of the connection states: a small panel with the state word and a message
/// while the match connects, starts, reconnects, waits or resumes; nothing while it plays; on
/// DISCONNECT the no-internet popup, where the player retries (a new connect through the state machine)
/// or leaves the match ("ForceLeaveMatch", then "LandingScene"). Every state first hides every popup,
/// so a snapshot that brings play back also takes the disconnect popup and its back-key action away.
/// </summary>
public class RTGameStatUIHandler : Behaviour
{
    public const string Name = "RTGameStatUI";
    public const string ReachabilityTag = nameof(RTGameStatUIHandler);
    public const string LeaveEvent = "ForceLeaveMatch";
    public const string LeaveScene = "LandingScene";
    public const int LeaveChoice = 1;
    public const int RetryChoice = 2;
    public const string SeatGoneTitleKey = "key_match_unavailable_title";
    public const string SeatGoneMessageKey = "key_match_unavailable_msg";
    public const string SeatTakenTitleKey = "key_match_other_device_title";
    public const string SeatTakenMessageKey = "key_match_other_device_msg";

    /// <summary>
    /// Why the match cannot be joined, once it is known gone: the server's refusal of the seat's last connect (see
    /// <see cref="IRealTimeSession.Refusal"/>), or <see cref="Ludo.Protocol.SeatRefusal.MatchGone"/> when a login's
    /// record said so; null while it is not gone.
    /// </summary>
    public Func<string?> matchGoneReason = static () => null;

    /// <summary>Whether a newer connect of the player (another device) took the seat, and only Retry takes it back.</summary>
    public Func<bool> seatTakenElsewhere = static () => false;

    public GameObject? statPanel;
    public Text? statText;
    public Text? devStatText;
    public RTGameStatHandler? rTGameStatHandler;
    public bool isQuitPopUpOpen;

    /// <summary>Whether the connection to the backend is verified; a test may put its own answer here.</summary>
    public Func<string, bool> connectionVerified = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    /// <summary>The backend's log events; the running backend's when not set.</summary>
    public ILogEventService? logEvents;

    private RTGameStatHandler? _subscribed;
    private Action? _backAction;

    // Whether our back-key action is on the stack; it leaves with the disconnect popup however that goes.
    private bool _backPushed;

    /// <summary>
    /// Adds the panel (hidden) under <paramref name="parent"/>, a canvas of the match scene, following
    /// <paramref name="stat"/>. Retry only moves the state machine to RECONNECT; the scene's manager
    /// answers that with the new connect.
    /// </summary>
    public static RTGameStatUIHandler Create(Transform parent, RTGameStatHandler stat)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(stat);
        var holder = GameObject.CreateWithRect(Name, parent);
        holder.rectTransform!.Stretch();
        // Woken only once wired, so that it subscribes to the state machine it was given.
        holder.SetActive(false);

        var panel = UiTheme.CreatePanel("StatPanel", holder.transform, new Vector2(0, 0), new Vector2(820, 280));
        var body = panel.Find("Body")!;
        var disc = UiTheme.CreateIcon("SpinnerDisc", body, ThemeSprites.Disc, new Vector2(0, 0.5f), new Vector2(150, 150), new Vector2(120, 0));
        disc.color = Palette.Backdrop.WithAlpha(0.85f);
        disc.raycastTarget = false;
        var spinner = UiTheme.CreateIcon("Spinner", disc.transform, ThemeSprites.Spinner, Vector2.Zero, new Vector2(100, 100));
        spinner.color = Palette.Gold;
        spinner.raycastTarget = false;
        spinner.gameObject.AddComponent<Rotator>();

        var word = UiTheme.CreateLabel("DevStatText", body, "", TypeSizes.Caption, Palette.TextMuted, bold: true, TextAnchor.MiddleLeft);
        word.rectTransform.Stretch(230, 170, 40, 40);
        word.resizeTextForBestFit = true;
        var message = UiTheme.CreateLabel("StatText", body, "", TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleLeft);
        message.rectTransform.Stretch(230, 50, 40, 110);
        message.resizeTextForBestFit = true;
        panel.gameObject.SetActive(false);

        var handler = holder.AddComponent<RTGameStatUIHandler>();
        handler.statPanel = panel.gameObject;
        handler.statText = message;
        handler.devStatText = word;
        handler.rTGameStatHandler = stat;
        holder.SetActive(true);
        return handler;
    }

    // ----- subscriptions -----

    protected override void OnEnable()
    {
        _subscribed = rTGameStatHandler;
        if (_subscribed is null) return;
        _subscribed.onGameInConnectingToServerStat += OnGameInConnectingToServerStat;
        _subscribed.onGameInReconnectingToServerStat += OnGameInReconnectingToServerStat;
        _subscribed.onGameInStartingStat += OnGameInStartingStat;
        _subscribed.onGameInPlayingStat += OnGameInPlayingStat;
        _subscribed.onGameInDisconnectStat += OnGameInDisconnectStat;
        _subscribed.onGameInResumingtStat += OnGameInResumingtStat;
        _subscribed.onGameInWaitingtStat += OnGameInWaitingtStat;
        _subscribed.onGameInFailToReconnectStat += OnGameInFailToReconnectStat;
    }

    protected override void OnDisable()
    {
        if (_subscribed is null) return;
        _subscribed.onGameInConnectingToServerStat -= OnGameInConnectingToServerStat;
        _subscribed.onGameInReconnectingToServerStat -= OnGameInReconnectingToServerStat;
        _subscribed.onGameInStartingStat -= OnGameInStartingStat;
        _subscribed.onGameInPlayingStat -= OnGameInPlayingStat;
        _subscribed.onGameInDisconnectStat -= OnGameInDisconnectStat;
        _subscribed.onGameInResumingtStat -= OnGameInResumingtStat;
        _subscribed.onGameInWaitingtStat -= OnGameInWaitingtStat;
        _subscribed.onGameInFailToReconnectStat -= OnGameInFailToReconnectStat;
        _subscribed = null;
    }

    protected override void OnDestroy()
    {
        // The back-key stack outlives the scene: an action of a destroyed panel must not stay on it.
        PopBackAction();
    }

    // ----- state handlers -----

    public void OnGameInConnectingToServerStat()
    {
        HideAllPanel();
        ShowConnectingToServer();
    }

    public void OnGameInReconnectingToServerStat()
    {
        HideAllPanel();
        ShowReConnectingToServer();
    }

    public void OnGameInStartingStat()
    {
        HideAllPanel();
        ShowStartingGame();
    }

    public void OnGameInPlayingStat() => HideAllPanel();

    public void OnGameInDisconnectStat()
    {
        HideAllPanel();
        ShowDisconnect();
    }

    public void OnGameInResumingtStat()
    {
        HideAllPanel();
        ShowResuming();
    }

    public void OnGameInWaitingtStat()
    {
        HideAllPanel();
        ShowWaiting();
    }

    /// <summary>The match turned out to be gone while the disconnect popup is up: it gives way to the one that offers only leaving.</summary>
    public void OnMatchGone()
    {
        HideAllPanel();
        ShowDisconnect();
    }

    /// <summary>The seat was taken by another device while the disconnect popup is up: it gives way to the one that says so.</summary>
    public void OnSeatTaken() => OnMatchGone();

    // No transition enters FAIL_RECONNECTION: it only clears the screen.
    public void OnGameInFailToReconnectStat() => HideAllPanel();

    // ----- the panel -----

    /// <summary>Hides every popup (the disconnect and quit popups with their back-key action) and the panel, and clears the state word.</summary>
    public void HideAllPanel()
    {
        PopUpManager.Instance?.HideAll();
        PopBackAction();
        isQuitPopUpOpen = false;
        statPanel?.SetActive(false);
        if (devStatText != null) devStatText.text = "";
    }

    public void ShowConnectingToServer() => ShowState("key_game_connecting", "key_game_geting_ready");

    public void ShowStartingGame() => ShowState("key_game_starting", "key_game_geting_ready");

    public void ShowReConnectingToServer() => ShowState("key_game_reconnecting", "key_game_connecting");

    public void ShowResuming() => ShowState("key_game_resuming", "key_game_resuming");

    public void ShowWaiting() => ShowState("key_game_waiting", "key_game_connecting");

    public void HideConnectingToServer() => statPanel?.SetActive(false);

    public void HideStartingGame() => statPanel?.SetActive(false);

    public void HideReConnectingToServer() => statPanel?.SetActive(false);

    public void HideResuming() => statPanel?.SetActive(false);

    public void HideWaiting() => statPanel?.SetActive(false);

    public void ShowStatMessage(string text)
    {
        if (statText != null) statText.text = text;
        statPanel?.SetActive(true);
    }

    private void ShowState(string wordKey, string messageKey)
    {
        if (devStatText != null) devStatText.text = Localization.Translate(wordKey);
        ShowStatMessage(Localization.Translate(messageKey));
    }

    // ----- the disconnect popup -----

    public void ShowDisconnect()
    {
        _backAction ??= HandleBackButton;
        BackButtonHandler.Instance.AddBackbuttonEvent(_backAction);
        _backPushed = true;
        PlayerPrefs.SetInt(GameKeys.RTDisconnectCount, 0);
        var popups = PopUpManager.Instance;
        // A seat the server no longer knows cannot be won back: no Retry, only the way out (the login then tells
        // of a match the server ended and paid back).
        if (matchGoneReason() is { } refusal && popups is not null)
        {
            Debug.LogWarning($"RTGameStatUIHandler: the match cannot be joined ({refusal}); only leaving is offered");
            popups.Show(Localization.Translate(SeatGoneMessageKey), Localization.Translate("key_leave"), OnSeatGoneClicked, PopupType.IMAGE,
                Localization.Translate(SeatGoneTitleKey), false, popups.iconMatchNotFound);
        }
        else if (popups is null) Debug.LogError("RTGameStatUIHandler: no popup service to offer leave or retry");
        // The network is fine: the match is played on another device, and Retry plays it here.
        else if (seatTakenElsewhere())
            popups.Show(Localization.Translate(SeatTakenMessageKey), Localization.Translate("key_leave"), Localization.Translate("key_retry"),
                OnDisconnectPopUpButtonsClicked, PopupType.IMAGE, Localization.Translate(SeatTakenTitleKey), false, popups.iconMatchNotFound);
        else
            popups.ShowNoInternet("key_leave", "key_retry", OnDisconnectPopUpButtonsClicked);
        GameplayManager.isNoNetPopupShown = true;
        SendNoNet(leave: "", retry: "");
    }

    private void OnSeatGoneClicked(int choice)
    {
        PopUpManager.Instance?.HideAll();
        PopBackAction();
        isQuitPopUpOpen = false;
        LeaveMatch();
    }

    public void OnDisconnectPopUpButtonsClicked(int choice)
    {
        PopUpManager.Instance?.HideAll();
        PopBackAction();
        isQuitPopUpOpen = false;
        string word;
        if (choice == RetryChoice)
        {
            SendNoNet(leave: "", retry: "FALSE");
            rTGameStatHandler?.SetRTGameStat(Stat.RECONNECT);
            word = "retry";
        }
        else if (choice == LeaveChoice)
        {
            LeaveMatch();
            word = "leave";
        }
        else return;
        // Only before play started: the match scene sends its own opening report once play runs.
        if (PlayerPrefs.GetInt(GameKeys.ComefromMatchMaking, 0) != 0) return;
        var record = CustomAnalytics.cloudLoadEventDataOpen;
        record.cloud_status = "open";
        record.cloud_loading_time = 0;
        record.board_id = "";
        record.mode = "";
        record.connectionAttemptCount = 0;
        record.rtSessionConnectionTime = "";
        record.rtSessionStartTime = 0;
        record.noNetworkPopupChoice = word;
        CustomAnalytics.SendEvent(eAnalyticsEventType.Cloud_Event_Open);
    }

    // ----- leaving -----

    public void LeaveMatch()
    {
        ActivityIndicator.Instance?.Active();
        if (!connectionVerified(ReachabilityTag))
        {
            ActivityIndicator.Instance?.DeActive();
            var popups = PopUpManager.Instance;
            if (popups is null) Debug.LogError("RTGameStatUIHandler: no popup service to offer leaving again");
            else
                popups.ShowNoInternet("key_retry", OnNetworkFailOKClicked);
            SendNoNet(leave: "FALSE", retry: "");
            return;
        }
        SendNoNet(leave: "TRUE", retry: "");
        var events = logEvents ?? GameServer.Backend?.LogEvents;
        if (events is null)
        {
            Debug.LogError("RTGameStatUIHandler: no backend to tell that the match is left; leaving all the same");
            LoadLeaveScene();
            return;
        }
        // The scene is left whatever the answer: a player who leaves is not held in a match it cannot reach.
        events.LogEvent(new LogEventRequest(LeaveEvent), response =>
        {
            if (response.HasErrors) Debug.LogError("ForceLeaveMatch failed: " + response.Errors?.ToJsonString());
            LoadLeaveScene();
        });
    }

    private static void LoadLeaveScene()
    {
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(LeaveScene);
        else SceneManager.LoadScene(LeaveScene);
    }

    public void OnNetworkFailOKClicked(int choice)
    {
        PopUpManager.Instance?.Hide();
        LeaveMatch();
    }

    // ----- back key and quitting -----

    public void HandleBackButton()
    {
        if (isQuitPopUpOpen) return;
        var popups = PopUpManager.Instance;
        if (popups is null) return;
        isQuitPopUpOpen = true;
        popups.ShowQuitQuestion("key_quit_general_msg", HandleQuitPopUp);
    }

    public void HandleQuitPopUp(int choice)
    {
        Debug.Log("HandleQuitPopUp choice " + choice.ToString(CultureInfo.InvariantCulture));
        if (choice == 1) Application.Quit();
        else if (choice == 2) PopUpManager.Instance?.Hide();
        isQuitPopUpOpen = false;
    }

    private void PopBackAction()
    {
        if (!_backPushed || _backAction is null) return;
        _backPushed = false;
        var back = BackButtonHandler.Instance;
        int at = back.actionlist.LastIndexOf(_backAction);
        if (at >= 0) back.actionlist.RemoveAt(at);
    }

    private static void SendNoNet(string leave, string retry)
    {
        var record = CustomAnalytics.gamePlayNoNet;
        record.No_Internet_Popup = true;
        record.Leave_Press = leave;
        record.Retry_Press = retry;
        CustomAnalytics.SendEvent(eAnalyticsEventType.GamePlayNoNet);
    }
}
