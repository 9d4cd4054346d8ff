using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Match;

/// <summary>
/// The match's heads-up display: the wallet's coins (or undo tickets) and gems, the prize panel that
/// shows itself when play begins and hides after a while, and the back key during play, which offers
/// to quit; quitting sends the game-end choice and waits behind the loading overlay for game over.
/// </summary>
public class GameplayUIHandler : Behaviour, IGameplayUIHandler
{
    public const string CurrentMatchRewardKey = "Current_Match_Reward";
    public const string SessionCountKey = "ANALYTICS_GAME_SESSION_COUNT";
    public const string RewardPanelName = "RewardPanel";
    public const string RewardButtonName = "RewardButton";
    public const float RewardPanelSeconds = 6f;

    public Text? gemsText, coinsText, tickettext;
    public GameObject? CoinsAnimation, GemsAnimation, TicketAnimation;
    public GameObject? coinsHudObj, ticketsHudObj;
    public PlayerStats playerStats = PlayerStats.Shared;
    public GameObject? rewardPanel;
    public Text? rewardText;
    public int tweenId = -1;
    public bool isRewardPanelActive, isQuitPopUpOpen;

    /// <summary>The packet codec of the scene; the quit sends the game-end choice through it.</summary>
    public RTPacketHandler? rtPacketHandler;

    /// <summary>The session-time source of the match-complete record.</summary>
    public ITotalPlayedSessionTime? sessionTime;

    private bool _subscribed;

    public static GameplayUIHandler Create(Transform overlay, GameplayManager manager)
    {
        var root = GameObject.CreateWithRect("GameplayHUD", overlay);
        root.rectTransform!.Stretch();
        var hud = root.AddComponent<GameplayUIHandler>();
        hud.rtPacketHandler = manager.rtPacketHandler;
        hud.sessionTime = manager;
        (hud.coinsText, hud.coinsHudObj) = Counter("HudCoins", root.transform, ThemeSprites.Coin, -330);
        (hud.tickettext, hud.ticketsHudObj) = Counter("HudTickets", root.transform, Board.Seat.SeatSprites.Ticket, -330);
        (hud.gemsText, _) = Counter("HudGems", root.transform, ThemeSprites.Gem, 0);
        hud.CoinsAnimation = hud.coinsText.gameObject;
        hud.TicketAnimation = hud.tickettext.gameObject;
        hud.GemsAnimation = hud.gemsText.gameObject;

        var prize = UiTheme.CreateButton(RewardButtonName, root.transform, "", ButtonStyle.Reward, Vector2.Zero, new Vector2(150, 120));
        var prt = prize.GetComponent<RectTransform>()!;
        prt.anchorMin = prt.anchorMax = new Vector2(1, 1);
        prt.anchoredPosition = new Vector2(-110, -390);
        prize.onClick.AddListener(hud.ShowRewardPanel);
        // The prize button shows a coin: it opens the winner's prize.
        UiTheme.CreateIcon("Icon", prize.transform, ThemeSprites.Coin, new Vector2(0, 4), new Vector2(84, 84), preserveAspect: true);
        var panel = UiTheme.CreatePanel(RewardPanelName, root.transform, Vector2.Zero, new Vector2(560, 200));
        panel.anchorMin = panel.anchorMax = new Vector2(0.5f, 1);
        panel.anchoredPosition = new Vector2(0, PortraitPrizeY);
        UiTheme.CreateLabel("Title", panel, Localization.Translate("key_win_prize"), TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.UpperCenter)
            .raycastTarget = false;
        hud.rewardText = UiTheme.CreateCounter("Amount", panel, ThemeSprites.Coin, "0", new Vector2(0, -30));
        hud.rewardPanel = panel.gameObject;
        return hud;
    }

    private static (Text amount, GameObject group) Counter(string name, Transform root, Sprite icon, float x)
    {
        var amount = UiTheme.CreateCounter(name, root, icon, "0", Vector2.Zero, 300);
        var rt = amount.transform.parent!.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(x + 165, PortraitCounterY);
        return (amount, rt.gameObject);
    }

    // Between the top seats and the board in a tall window; above the board, between the corner labels, in a wide one.
    public const float PortraitCounterY = -390, LandscapeCounterY = -95;

    // The winner's prize lies over the board's top homes. A wide window is short: that height would reach its
    // middle, where "Let's Play!" stands as the match starts, so there the prize stands just under the counters.
    public const float PortraitPrizeY = -580, LandscapePrizeY = -300;

    // The shape the counters were last placed for; null before the first placing.
    private bool? _placedWide;

    /// <summary>
    /// The counters and the winner's prize follow the window's shape, as the seats and buttons anchored to its corners do: a window
    /// opened wide stays wide whatever the board's orientation asks, and a player may resize it.
    /// </summary>
    private void PlaceCounters()
    {
        bool wide = Screen.width > Screen.height;
        if (_placedWide == wide) return;
        _placedWide = wide;
        foreach (var counter in new[] { coinsHudObj, ticketsHudObj, gemsText?.transform.parent?.gameObject })
            if (counter?.GetComponent<RectTransform>() is { } rt)
                rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, wide ? LandscapeCounterY : PortraitCounterY);
        if (rewardPanel?.GetComponent<RectTransform>() is { } prize)
            prize.anchoredPosition = new Vector2(prize.anchoredPosition.X, wide ? LandscapePrizeY : PortraitPrizeY);
    }

    protected override void Awake()
    {
        UpdateGems();
        UpdateCoins();
        UpdateTickets();
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        playerStats.OnStatsUpdate += UpdateGems;
        playerStats.OnStatsUpdate += UpdateCoins;
        playerStats.OnStatsUpdate += UpdateTickets;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        playerStats.OnStatsUpdate -= UpdateGems;
        playerStats.OnStatsUpdate -= UpdateCoins;
        playerStats.OnStatsUpdate -= UpdateTickets;
        _subscribed = false;
    }

    protected override void Update() => PlaceCounters();

    protected override void Start()
    {
        // Scene references are set after the component woke: show the wallet as it stands now.
        UpdateGems();
        UpdateCoins();
        UpdateTickets();
        ActivityIndicator.Instance?.DeActive();
        if (GamePlaySoundManager.Instance is { } clips) SoundManager.Instance?.PlayMusic(clips.BGSound, 0.5f);
        CustomAnalytics.SetCurrentScreen("in_game");
        HideRewardPanel();
        ShowCoinsOrTickets();
        PlaceCounters();
    }

    // ----- counters -----

    // A reward landing on the counter of its kind shows that counter meanwhile ("coins" or "undo"); null: the wallet's choice.
    private string? _landing;

    /// <summary>Coins or undo tickets in their shared place: tickets while they are in use, unless a reward of the other kind lands.</summary>
    private void ShowCoinsOrTickets()
    {
        bool tickets = _landing switch
        {
            "coins" => false,
            "undo" => true,
            _ => playerStats.isUndoTicketActive == 1,
        };
        ticketsHudObj?.SetActive(tickets);
        coinsHudObj?.SetActive(!tickets);
    }

    /// <summary>
    /// Shows the counter of <paramref name="kind"/> ("coins" or "undo"; gems always show) for
    /// <paramref name="seconds"/>, then the wallet's choice again: the in-match reward card's reward lands there.
    /// </summary>
    public void ShowCounterWhileLanding(string kind, float seconds)
    {
        if (kind is not ("coins" or "undo")) return;
        _landing = kind;
        ShowCoinsOrTickets();
        CancelInvoke(nameof(EndLanding));
        Invoke(nameof(EndLanding), seconds);
    }

    private void EndLanding()
    {
        _landing = null;
        ShowCoinsOrTickets();
    }

    public void UpdateGems() => Refresh(gemsText, GemsAnimation, playerStats.gems);

    public void UpdateCoins() => Refresh(coinsText, CoinsAnimation, playerStats.coins);

    public void UpdateTickets() => Refresh(tickettext, TicketAnimation, playerStats.tickets);

    /// <summary>Only a changed value restarts the counter's animation (the wallet raises its event on every set).</summary>
    private static void Refresh(Text? counter, GameObject? animation, int value)
    {
        string shown = value.ToString(CultureInfo.InvariantCulture);
        if (counter == null || counter.text == shown) return;
        counter.text = shown;
        if (animation == null) return;
        animation.SetActive(false);
        animation.SetActive(true);
    }

    // ----- the prize panel -----

    public void GameStarted()
    {
        BackButtonHandler.Instance.AddBackbuttonEvent(HandleBackButton);
        ShowRewardPanel();
    }

    public void ShowRewardPanel()
    {
        SoundManager.Instance?.playBtnSound();
        if (isRewardPanelActive)
        {
            HideRewardPanel();
            return;
        }
        if (PlayerPrefs.HasKey(CurrentMatchRewardKey) && rewardText != null)
            rewardText.text = FormatingUtility.minifyLong(CurrentMatchReward());
        rewardPanel?.SetActive(true);
        isRewardPanelActive = true;
        tweenId = Tween.Value(gameObject, 0f, 10f, RewardPanelSeconds).SetOnComplete(HideRewardPanel).id;
    }

    /// <summary>The prize the waiting screen stored; a value that is not a whole number counts as 0.</summary>
    public static long CurrentMatchReward()
    {
        string raw = PlayerPrefs.GetString(CurrentMatchRewardKey);
        if (long.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out long prize)) return prize;
        Debug.LogError($"The match prize \"{raw}\" is not a whole number; showing 0");
        return 0;
    }

    public void HideRewardPanel()
    {
        if (tweenId != -1 && Tween.IsTweening(tweenId)) Tween.Cancel(tweenId);
        tweenId = -1;
        rewardPanel?.SetActive(false);
        isRewardPanelActive = false;
    }

    // ----- the quit path -----

    public void HandleBackButton()
    {
        if (isQuitPopUpOpen)
        {
            HandleQuitPopUp(0);
            return;
        }
        var popups = PopUpManager.Instance;
        if (popups == null)
        {
            Debug.LogWarning("No popup service for the quit question");
            return;
        }
        isQuitPopUpOpen = true;
        popups.ShowQuitQuestion("key_quit_notification", HandleQuitPopUp);
    }

    public void HandleQuitPopUp(int choice)
    {
        if (choice == 1) QuitGame();
        else PopUpManager.Instance?.Hide();
        isQuitPopUpOpen = false;
    }

    public void QuitGame()
    {
        BackButtonHandler.Instance.RemoveLatestEvent();
        if (SoundManager.Instance is { } sound) sound.PlayMusic(sound.LobbyBGMusic, 1f);
        ActivityIndicator.Instance?.Active();
        if (rtPacketHandler is null) Debug.LogError("GameplayUIHandler: no packet codec; the quit cannot reach the server");
        rtPacketHandler?.SetGameEndChoice(2);
        PopUpManager.Instance?.Hide();
        FillQuitRecord(sessionTime, "USER_QUIT");
        CustomAnalytics.SendEvent(eAnalyticsEventType.MatchComplete);
        CustomAnalytics.SendEvent(eAnalyticsEventType.UndoUsed);
        CustomAnalytics.SendEvent(eAnalyticsEventType.ChatUsed);
    }

    /// <summary>The match-complete record of a match the player leaves (or the app that is killed).</summary>
    public static void FillQuitRecord(ITotalPlayedSessionTime? time, string result)
    {
        var record = CustomAnalytics.matchCompleteEventData;
        if (time is not null) record.time_to_complete_in_secs = (int)Math.Round(time.getSessionTime(), MidpointRounding.ToEven);
        record.session_number = PlayerPrefs.GetInt(SessionCountKey, 0);
        record.match_result = result;
    }

    // ----- leaving the app -----

    protected override void OnApplicationPause(bool pause)
    {
        var appKill = CustomAnalytics.appKill;
        appKill.undo_used = CustomAnalytics.undoUsedEventData.undohintcount;
        appKill.board_id = CustomAnalytics.matchCompleteEventData.board_id ?? "";
        var quit = GameQuitAnalytics.instance;
        quit.AddScreen(CustomAnalytics.cloudLoadEventDataOpen.cloud_status == "open" ? "Gameplay_cloudOpen" : "Gameplay_cloudclose");
        quit.SendQuitReport(playerStats, pause);
    }

    protected override void OnApplicationQuit()
    {
        if (CustomAnalytics.cloudLoadEventDataOpen.cloud_status == "open") OnApplicationKill();
    }

    public void OnApplicationKill()
    {
        FillQuitRecord(sessionTime, "Kill");
        CustomAnalytics.SendEvent(eAnalyticsEventType.MatchComplete);
        CustomAnalytics.SendEvent(eAnalyticsEventType.UndoUsed);
        CustomAnalytics.SendEvent(eAnalyticsEventType.ChatUsed);
    }
}
