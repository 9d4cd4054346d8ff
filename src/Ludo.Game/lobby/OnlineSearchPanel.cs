using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform;

namespace Ludo.Game.Lobby;

/// <summary>
/// The plain lobby's way into an online match until the real lobby comes: "Play Online" searches the
/// server's four-seat block in classic mode with the first colour, this panel shows the search (the
/// seats found, the seconds left, a cancel), says when no match came in time and offers to try again,
/// and loads "MatchBoard" when the match is found. Without a server, network or login it says why
/// instead of searching.
/// </summary>
public class OnlineSearchPanel : Behaviour
{
    public const string ButtonName = "PlayOnlineButton";
    public const string Name = "OnlineSearchPanel";
    public const string MatchSceneName = "MatchBoard";
    public const string ForceLeaveEvent = "ForceLeaveMatch";

    /// <summary>The server's default four-seat block.</summary>
    public const int FourSeatBlockId = 2;
    public const int FourSeats = 4;

    /// <summary>The server drops a search after as long.</summary>
    public const float SearchSeconds = 35f;

    public const string ButtonKey = "key_play_online_button_text";
    public const string SearchingKey = "key_online_searching";
    public const string FailedTitleKey = "key_no_player_found_header";
    public const string FailedKey = "key_no_player_found_msg";
    public const string LoginNeededKey = "key_online_login_needed";

    public enum State { Hidden, Searching, Failed, Unavailable, Found }

    public State state { get; private set; } = State.Hidden;

    /// <summary>Seconds the search still waits for its match.</summary>
    public float secondsLeft => _secondsLeft;

    public GameObject? root;
    public Text? title;
    public Text? message;
    public Text? seats;
    public Text? countdown;
    public Button? cancelButton;
    public Button? retryButton;
    public Button? okButton;

    private float _secondsLeft;
    private MatchMaking? _listening;
    private bool _backPushed;

    /// <summary>Adds the button under <paramref name="root"/> and the panel above everything on <paramref name="canvas"/>.</summary>
    public static OnlineSearchPanel Create(RectTransform parent, Transform canvas, Vector2 buttonPosition)
    {
        var button = UiTheme.CreateButton(ButtonName, parent, "", ButtonStyle.Primary, buttonPosition, new Vector2(760, 170), TypeSizes.Title - 8);
        if (button.transform.Find("Label")?.GetComponent<Text>() is { } label) label.localizationKey = ButtonKey;

        var (screen, _, panel) = UiTheme.CreateModalPanel(Name, canvas, Vector2.Zero, new Vector2(900, 760));
        var body = panel.Find("Body")!;
        var holder = GameObject.CreateWithRect(Name + "Control", canvas);
        var search = holder.AddComponent<OnlineSearchPanel>();
        search.root = screen.gameObject;
        search.title = panel.Find("TitleBar/Title")?.GetComponent<Text>();
        search.message = UiTheme.CreateLabel("Message", body, "", TypeSizes.Body, Palette.TextDark, alignment: TextAnchor.MiddleCenter);
        search.message.rectTransform.Stretch(50, 330, 50, 30);
        search.message.resizeTextForBestFit = true;
        search.seats = UiTheme.CreateLabel("Seats", body, "", TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        search.seats.rectTransform.Stretch(50, 250, 450, 200);
        search.countdown = UiTheme.CreateLabel("Countdown", body, "", TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        search.countdown.rectTransform.Stretch(450, 250, 50, 200);
        search.cancelButton = Action(body, "CancelButton", "key_cancel", ButtonStyle.Secondary, new Vector2(-200, -220));
        search.retryButton = Action(body, "RetryButton", GameKeys.NW_BUTTON_RETRY, ButtonStyle.Primary, new Vector2(200, -220));
        search.okButton = Action(body, "OkButton", GameKeys.NW_BUTTON_OK, ButtonStyle.Primary, new Vector2(0, -220));
        search.cancelButton.onClick.AddListener(search.Cancel);
        search.retryButton.onClick.AddListener(search.Search);
        search.okButton.onClick.AddListener(search.Close);
        button.onClick.AddListener(search.OnPlayOnlineClicked);
        return search;
    }

    private static Button Action(Transform body, string name, string key, ButtonStyle style, Vector2 position)
    {
        var b = UiTheme.CreateButton(name, body, "", style, position, new Vector2(360, 150));
        if (b.transform.Find("Label")?.GetComponent<Text>() is { } label) label.localizationKey = key;
        return b;
    }

    public void OnPlayOnlineClicked()
    {
        SoundManager.Instance?.playBtnSound();
        if (WhyUnavailable() is { } why)
        {
            Debug.Log("Play Online: online play is not possible now (" + why.message + ")");
            Show(State.Unavailable, why.title, why.message);
            return;
        }
        Search();
    }

    /// <summary>The title and message keys of why a search cannot start now; null when it can.</summary>
    public static (string title, string message)? WhyUnavailable()
    {
        if (GameServer.Unavailable is { } reason) return (OnlineUnavailableNotice.TitleKey, OnlineUnavailableNotice.ReasonKey(reason));
        var backend = GameServer.Backend;
        bool reachable = GameServer.Reachability?.status is null or ReachabilityStatus.NetVerified or ReachabilityStatus.PendingVerification;
        if (backend is null || !reachable) return (NoNetworkNotice.TitleKey, NoNetworkNotice.MessageKey);
        // The server answers but the backend's link is not up or has not logged in yet: it does so by itself.
        if (!backend.Connection.Available || backend.Authentication.UserId is null) return (OnlineUnavailableNotice.TitleKey, LoginNeededKey);
        return null;
    }

    /// <summary>Starts (or starts again) the search for a four-seat classic match.</summary>
    public void Search()
    {
        var matchMaking = MatchMaking.Launch();
        Follow(matchMaking);
        matchMaking.SetPegColor(PlayerColor.RED);
        GameKeys.isClassicSelected = true;
        GameKeys.CurrentGame = GameKeys.Game.Career;
        GameKeys.CurrentSelectedGameMode = GameKeys.GameMode.FourPlayer;
        _secondsLeft = SearchSeconds;
        Show(State.Searching, ButtonKey, SearchingKey);
        ShowSeats(0);
        matchMaking.StartCareerMatchMaking(MakeMatchAttributes.For(FourSeatBlockId, classic: true));
    }

    /// <summary>Stops waiting; the server is told, so that it does not seat the player in a match it left.</summary>
    public void Cancel()
    {
        bool searching = state == State.Searching;
        Close();
        if (searching) GameServer.Backend?.LogEvents.LogEvent(new LogEventRequest(ForceLeaveEvent), null);
    }

    public void Close()
    {
        Follow(null);
        state = State.Hidden;
        root?.SetActive(false);
        if (_backPushed)
        {
            _backPushed = false;
            BackButtonHandler.Instance.RemoveLatestEvent();
        }
    }

    private void Show(State next, string titleKey, string messageKey)
    {
        state = next;
        if (next != State.Searching) Follow(null);
        if (root is not null)
        {
            root.SetActive(true);
            root.transform.SetAsLastSibling();
        }
        if (title is not null) title.localizationKey = titleKey;
        if (message is not null) message.localizationKey = messageKey;
        seats?.gameObject.SetActive(next == State.Searching);
        countdown?.gameObject.SetActive(next == State.Searching);
        cancelButton?.gameObject.SetActive(next is State.Searching or State.Failed);
        retryButton?.gameObject.SetActive(next == State.Failed);
        okButton?.gameObject.SetActive(next == State.Unavailable);
        if (!_backPushed)
        {
            _backPushed = true;
            BackButtonHandler.Instance.AddBackbuttonEvent(Cancel);
        }
        ShowCountdown();
    }

    protected override void Update()
    {
        if (state != State.Searching) return;
        _secondsLeft -= Time.deltaTime;
        ShowCountdown();
        if (_secondsLeft > 0) return;
        Debug.Log("Play Online: no match within " + SearchSeconds + " s");
        OnNoMatchFound();
    }

    protected override void OnDisable() => Follow(null);

    private void Follow(MatchMaking? matchMaking)
    {
        if (_listening is not null)
        {
            _listening.onMatchPlayerFound -= OnMatchPlayerFound;
            _listening.onMatchPlayerUpdate -= OnMatchPlayerUpdate;
            _listening.onNoMatchFound -= OnNoMatchFound;
        }
        _listening = matchMaking;
        if (matchMaking is null) return;
        matchMaking.onMatchPlayerFound += OnMatchPlayerFound;
        matchMaking.onMatchPlayerUpdate += OnMatchPlayerUpdate;
        matchMaking.onNoMatchFound += OnNoMatchFound;
    }

    private void OnNoMatchFound()
    {
        if (state == State.Searching) Show(State.Failed, FailedTitleKey, FailedKey);
    }

    private void OnMatchPlayerUpdate(MatchUpdate update) => ShowSeats(update.participants?.Count ?? 0);

    private void OnMatchPlayerFound(Match match)
    {
        if (state != State.Searching) return;
        Follow(null);
        state = State.Found;
        ShowSeats(match.matchData?.participants?.Count ?? FourSeats);
        // The lobby clears the back-key stack when it closes; the match scene pushes its own.
        _backPushed = false;
        BackButtonHandler.Instance.ClearAllEvents();
        SceneManager.LoadSceneAsync(MatchSceneName);
    }

    private void ShowSeats(int found)
    {
        if (seats is not null) seats.text = Math.Min(found, FourSeats).ToString(CultureInfo.InvariantCulture) + " / " + FourSeats.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowCountdown()
    {
        if (countdown is not null) countdown.text = ((int)MathF.Ceiling(MathF.Max(0, _secondsLeft))).ToString(CultureInfo.InvariantCulture) + " s";
    }
}
