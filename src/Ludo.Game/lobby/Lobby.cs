using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Orientation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Lobby.Betting;
using Ludo.Game.Match;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Store;

namespace Ludo.Game.Lobby;

/// <summary>
/// The home screen between matches: it loads the betting blocks and hands them to the two entries,
/// shows the wallet (counting up what changed) and the player's profile, and owns the home's buttons,
/// its back key (the quit popup), the home-screen interstitial and the start of the lobby popup chain.
/// Coming back from a match (or right after the board tutorial) it opens the entry's board selection
/// again by itself.
/// </summary>
public partial class Lobby : Behaviour
{
    public const string FetchTag = "FetchGameDetails";
    public const string QuestTag = "OnQuestClick";
    public const string DailyTaskEvent = "GetDailyTask";
    public const string PlayerInfoEvent = "PlayerInfo";
    public const string CareerBoardsEvent = "GetCareerBoards";
    public const string HomeScreenEvent = "Home_Screen_Lobby";
    public const string FbFirstLoginKey = Account.LoginReplyApplier.FBFirstLoginKey;
    public const string OfflineSceneName = "OfflineMode";
    public const int MaxNameLength = 15;
    public const int ShortNameLength = 13;

    // The count-up's tuning: the text grows to scale over time, waits delayTime, then shrinks to scale1 over time1.
    public float scale = 1.3f;
    public float time = 0.35f;
    public float scale1 = 1f;
    public float time1 = 0.35f;
    public float delayTime = 0.6f;
    public Ease testType = Ease.OutBack;

    public GameObject? modeCaption;
    public GameObject? Profile_Reward_FreeGemContainer;
    public GameObject? promotionArea;
    public Text? Gems;
    public Text? Chips;
    public Text? tickets;
    public GameObject? vfxAnimCoinEarn;
    public GameObject? vfxAnimGemEarn;
    public GameObject? vfxAnimTicketEarn;
    public GameObject? ticketHudObj;
    public int prevCoinVal, ernCoinVal, prevTicketVal, prevGemVal, ernGemVal, ernTicketVal;

    public PlayerStats playerStatsSobj = PlayerStats.Shared;
    public HandleCareer? Two_Player;
    public HandleCareer? Four_Player;
    public GameObject? HomeList;
    public Image? PlayerCountryFlag;
    public Text? PlayerName;
    public Image? PlayerProfileImage;
    public Slider? PlayerProgression;
    public Text? PlayerLevel;
    public Text? CurrentXP_Text;
    public BoardSelectionScreenHandler? boardSelection;
    public GameObject? FBloginReward;
    public Text? Txt_FBRewardCoinsCount;
    public Text? Txt_FBRewardGemsCount;

    /// <summary>Lays out the wallet row for the balances shown; the scene builder sets it.</summary>
    public Action<bool>? layoutWallet;

    public static Lobby? instance;

    /// <summary>The player is back on the lobby's home (the home action, the spin wheel closing).</summary>
    public static event Action? AdBackInLobby;

    static Lobby() => EngineLoop.RunStarted += static () =>
    {
        instance = null;
        AdBackInLobby = null;
    };

    public bool isQuitPopUpOpen;

    /// <summary>True once this lobby has handled its betting blocks (from a reply, the kept one or the stored text), or found it has none.</summary>
    public bool isLobbyDataReady { get; private set; }

    /// <summary>Whether the game's server answers; the reachability checker by default.</summary>
    public Func<string, bool> connectionVerified = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    /// <summary>Raises the lobby's own event (the spin wheel raises it when it closes).</summary>
    public static void RaiseAdBackInLobby() => AdBackInLobby?.Invoke();

    // ----- start -----

    protected override void Awake()
    {
        instance = this;
        BackButtonHandler.Instance.ClearAllEvents();
        ActivityIndicator.Instance?.DeActive();
        if (Two_Player != null) Two_Player.requestLobbyData = GetLobbyData;
        if (Four_Player != null) Four_Player.requestLobbyData = GetLobbyData;
        // The screen stack starts over before the lobby's data is asked for: kept blocks (or a quick reply) open
        // the entry played at once, and its screen goes on top of the lobby's.
        var stack = GameQuitAnalytics.instance;
        stack.RemoveScreen(true);
        stack.AddScreen(LobbyScene.Name);
        GetLobbyData();
        ZarvoAnalytics.Instance?.LogEvent(HomeScreenEvent, new ZarvoAnalyticsParameters { param1 = CustomAnalytics.isLaunch ? "True" : "False" });
    }

    protected override void OnEnable()
    {
        GameQuitAnalytics.Mode = "";
        playerStatsSobj.OnStatsUpdate += UpdatePlayerCurrency;
        // A board turned in the match is not kept: the lobby is a portrait screen.
        TempOrientaionHandler.LockPortrait();
        AdBackInLobby += set;
        bool ticketsShown = playerStatsSobj.isUndoTicketActive == 1;
        ticketHudObj?.SetActive(ticketsShown);
        layoutWallet?.Invoke(ticketsShown);
        FBloginReward?.SetActive(PlayerPrefs.GetInt(FbFirstLoginKey, 1) == 0);
    }

    protected override void Start()
    {
        CustomAnalytics.SetCurrentScreen("mode_selection");
        if (Txt_FBRewardCoinsCount != null) Txt_FBRewardCoinsCount.text = playerStatsSobj.FbRewardCoins.ToString(CultureInfo.InvariantCulture);
        if (Txt_FBRewardGemsCount != null) Txt_FBRewardGemsCount.text = playerStatsSobj.FbRewardGems.ToString(CultureInfo.InvariantCulture);
        if (ActivityIndicator.Instance is { } loader && !loader.isAlreadyAuthenticated)
        {
            var record = CustomAnalytics.authenticationEventData;
            record.authType = PlayerStats.SocialProfile.IsLoggedIn ? "fb" : "guest";
            record.status = "menu";
            CustomAnalytics.SendEvent(eAnalyticsEventType.Authentication);
            loader.isAlreadyAuthenticated = true;
        }
        StartHighStakes();
        ServerEndedMatchNotice.ShowPending();
    }

    protected override void OnDisable()
    {
        BackButtonHandler.Instance.ClearAllEvents();
        playerStatsSobj.OnStatsUpdate -= UpdatePlayerCurrency;
        AdBackInLobby -= set;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnApplicationPause(bool paused) =>
        GameQuitAnalytics.instance.SendQuitReport(playerStatsSobj, paused);

    // The home's back action goes above the home's own actions but under any screen or popup opened over
    // the home meanwhile (the blocks' reply can come while the profile is open): the back key closes that first.
    private void set()
    {
        var actions = BackButtonHandler.Instance.actionlist;
        Action home = HandleBackButton, entry = OnClickHome;
        int at = actions.FindLastIndex(a => a.Equals(home) || a.Equals(entry)) + 1;
        actions.Insert(at, home);
    }

    // ----- betting blocks -----

    /// <summary>(Re)loads the lobby's data: the wallet, then the betting blocks (kept, asked for, or stored).</summary>
    public void GetLobbyData()
    {
        HomeList?.SetActive(true);
        UpdateCredits(true, true, true);
        FetchBettingBlocks();
    }

    private void FetchBettingBlocks()
    {
        if (connectionVerified(FetchTag) && GameServer.Backend is { } backend)
        {
            var mode = GameKeys.CurrentSelectedGameMode;
            if (mode is GameKeys.GameMode.TwoPlayer or GameKeys.GameMode.FourPlayer && GameKeys._Rresponse is { } kept)
            {
                ResponseBettingBlocks(kept);
                return;
            }
            backend.LogEvents.LogEvent(new LogEventRequest(BettingBlocks.RequestEvent), OnBettingBlocksReply);
            return;
        }
        var stored = BettingBlocks.StoredText;
        if (stored.Length == 0)
        {
            Debug.Log("Lobby: no network and no stored betting blocks; the entries stay empty");
            isLobbyDataReady = true;
            return;
        }
        gotresponsebettingblock(stored);
    }

    private void OnBettingBlocksReply(LogEventResponse reply)
    {
        if (this == null) return;
        if (reply.HasErrors)
        {
            Debug.LogError(BettingBlocks.RequestEvent + " failed: " + reply.Errors!.ToJsonString() + "; the blocks kept from before stay");
            UseEarlierBlocks();
            return;
        }
        gotresponsebettingblock(reply.JSONString);
    }

    /// <summary>
    /// A reply's whole text (or the stored text at an offline start): stored, kept and split into the
    /// entries. An empty or unreadable text, or one without blocks, replaces nothing.
    /// </summary>
    public void gotresponsebettingblock(string? text)
    {
        if (BettingBlocks.Read(text, BettingBlocks.RequestEvent) is not { } reply)
        {
            UseEarlierBlocks();
            return;
        }
        BettingBlocks.StoredText = text!;
        GameKeys._Rresponse = reply;
        ResponseBettingBlocks(reply);
    }

    // A bad reply leaves the blocks of before: those of this run, else the stored ones.
    private void UseEarlierBlocks()
    {
        var earlier = GameKeys._Rresponse ?? BettingBlocks.Read(BettingBlocks.StoredText, "stored " + BettingBlocks.PrefKey);
        if (earlier is not null)
        {
            ResponseBettingBlocks(earlier);
            return;
        }
        ShowHome(raiseBackInLobby: true);
        ActivityIndicator.Instance?.DeActive();
        isLobbyDataReady = true;
    }

    /// <summary>Hands the blocks to the entries and, for the mode already chosen, opens its board selection again.</summary>
    public void ResponseBettingBlocks(BetingBlocksReponse reply)
    {
        HomeList?.SetActive(true);
        var (two, four) = BettingBlocks.Split(reply);
        Two_Player?.SetCareerHandler(two, HomeList, GameKeys.GameMode.TwoPlayer, OnClickHome);
        Four_Player?.SetCareerHandler(four, HomeList, GameKeys.GameMode.FourPlayer, OnClickHome);

        // "TUTORIAL_COMPLETE" stays 1 until the next login reply, but only the first lobby after the board
        // tutorial (no mode chosen yet) opens the two-seat entry: one the player comes back to after a match
        // opens the entry played.
        bool afterTutorial = GameKeys.tutorialProgress == Ludo.Protocol.TutorialProgress.BoardTutorialSeen
            && GameKeys.CurrentSelectedGameMode == GameKeys.GameMode.None;
        if (afterTutorial)
            GameKeys.CurrentSelectedGameMode = GameKeys.GameMode.TwoPlayer;
        else
        {
            if (GameKeys.CurrentSelectedGameMode is GameKeys.GameMode.TwoPlayer or GameKeys.GameMode.FourPlayer)
                IntestitialAdsHandler.instance?.ShowInterstitialAd(IntestitialAdsHandler.e_AdPlacement.HomeScreen);
            AdBackInLobby?.Invoke();
        }

        var entry = GameKeys.CurrentSelectedGameMode switch
        {
            GameKeys.GameMode.TwoPlayer => Two_Player,
            GameKeys.GameMode.FourPlayer => Four_Player,
            _ => null,
        };
        if (entry != null)
        {
            // An entry without blocks would ask for the lobby's data again, which would select it again:
            // the home shows instead, and choosing the entry asks the server afresh.
            if (entry.boards.Count > 0) entry.SelectMode();
            else
            {
                Debug.LogWarning("Lobby: the reply has no betting blocks for " + GameKeys.CurrentSelectedGameMode + "; showing the home");
                // After the tutorial the event was not raised above.
                ShowHome(raiseBackInLobby: afterTutorial);
            }
        }
        else if (GameKeys.CurrentSelectedGameMode == GameKeys.GameMode.PrivateMode && Private_Mode != null)
            Private_Mode.Reopen();
        ActivityIndicator.Instance?.DeActive();
        isLobbyDataReady = true;
        LobbyPopups.Opener.HandleDefaultOpners();
    }

    // The home as the home button leaves it, without a sound: the entry closed, the mode none, and (raised) the back key on the quit popup.
    private void ShowHome(bool raiseBackInLobby)
    {
        GameKeys.CurrentSelectedGameMode = GameKeys.GameMode.None;
        modeCaption?.SetActive(false);
        Profile_Reward_FreeGemContainer?.SetActive(true);
        promotionArea?.SetActive(true);
        boardSelection?.Hide();
        HomeList?.SetActive(true);
        if (raiseBackInLobby) AdBackInLobby?.Invoke();
    }

    // ----- wallet and profile -----

    private void UpdatePlayerCurrency()
    {
        if (this == null) return;
        // Against the values last counted to, so that a change during a running count-up is not missed or counted twice.
        UpdateCredits(playerStatsSobj.coins != ernCoinVal, playerStatsSobj.gems != ernGemVal, playerStatsSobj.tickets != ernTicketVal);
        if (PlayerLevel != null) PlayerLevel.text = playerStatsSobj.level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Redraws the wallet and the profile; the flagged balances count up from 0.</summary>
    public void UpdateCredits(bool playChipsAnim, bool playGemsAnim, bool playTicketsAnim)
    {
        var stats = playerStatsSobj;
        if (playChipsAnim) CountUp(Chips, vfxAnimCoinEarn, stats.coins, v => prevCoinVal = v, v => ernCoinVal = v);
        if (playGemsAnim) CountUp(Gems, vfxAnimGemEarn, stats.gems, v => prevGemVal = v, v => ernGemVal = v);
        if (playTicketsAnim) CountUp(tickets, vfxAnimTicketEarn, stats.tickets, v => prevTicketVal = v, v => ernTicketVal = v);
        SetNumber(Chips, stats.coins);
        SetNumber(Gems, stats.gems);
        SetNumber(tickets, stats.tickets);

        if (PlayerLevel != null) PlayerLevel.text = stats.level.ToString(CultureInfo.InvariantCulture);
        if (PlayerProgression != null) PlayerProgression.value = Math.Clamp(stats.levelPrecentProgress / 100f, 0f, 1f);
        if (PlayerProfileImage != null) PlayerProfileImage.sprite = stats.PlayerProfileImage;
        if (PlayerName != null) PlayerName.text = ShortName(stats.DisplayName);
        if (PlayerCountryFlag != null) PlayerCountryFlag.sprite = CountryFlags.Get(stats.Country);
        if (CurrentXP_Text != null)
            CurrentXP_Text.text = (stats.xp - stats.levelXPMin).ToString(CultureInfo.InvariantCulture) + "/"
                                  + (stats.levelXPMax - stats.levelXPMin).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The name as the home shows it: longer than 15 characters, its first 13 and "..".</summary>
    public static string ShortName(string? name)
    {
        name ??= "";
        var chars = System.Globalization.StringInfo.ParseCombiningCharacters(name);
        if (chars.Length <= MaxNameLength) return name;
        return name[..chars[ShortNameLength]] + "..";
    }

    private void CountUp(Text? text, GameObject? vfx, int value, Action<int> setPrevious, Action<int> setEarned)
    {
        setEarned(value);
        if (text == null) return;
        var go = text.gameObject;
        Tween.Cancel(go);
        go.transform.localScale = Vector3.One;
        vfx?.SetActive(false);
        setPrevious(0);
        text.text = "0";
        if (value <= 0) return;
        vfx?.SetActive(true);
        float total = time1 + time + delayTime;
        Tween.Value(go, 0f, value, total).SetOnUpdate(v => SetNumber(text, (int)v)).SetOnComplete(() => SetNumber(text, value));
        Tween.Scale(go, new Vector3(scale, scale, 1), time).SetEase(testType);
        Tween.Scale(go, new Vector3(scale1, scale1, 1), time1).SetDelay(time + delayTime).SetOnComplete(() =>
        {
            go.transform.localScale = Vector3.One;
            vfx?.SetActive(false);
            setPrevious(int.TryParse(text.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown) ? shown : value);
        });
    }

    private static void SetNumber(Text? text, int value)
    {
        if (text != null) text.text = value.ToString(CultureInfo.InvariantCulture);
    }

    // ----- buttons -----

    public void LoadOffline()
    {
        BackButtonHandler.Instance.ClearAllEvents();
        GameKeys.CurrentSelectedGameMode = GameKeys.GameMode.Offline;
        SoundManager.Instance?.playBtnSound();
        var record = CustomAnalytics.modeSelection;
        record.mode = "Offline";
        record.isLaunch = CustomAnalytics.isLaunch;
        CustomAnalytics.SendEvent(eAnalyticsEventType.Mode_Selection);
        CustomAnalytics.isLaunch = false;
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(OfflineSceneName);
        else SceneManager.LoadScene(OfflineSceneName);
    }

    /// <summary>The home action: closes an open entry and shows the home list.</summary>
    public void OnClickHome()
    {
        var stack = GameQuitAnalytics.instance;
        stack.RemoveScreen(true);
        stack.AddScreen(LobbyScene.Name);
        if (HomeList != null && HomeList.activeSelf)
        {
            Debug.Log("Already at home");
            return;
        }
        modeCaption?.SetActive(false);
        Profile_Reward_FreeGemContainer?.SetActive(true);
        promotionArea?.SetActive(true);
        SoundManager.Instance?.playBtnSound();
        boardSelection?.Hide();
        Private_Mode?.Close();
        HomeList?.SetActive(true);
        CustomAnalytics.SetCurrentScreen("mode_selection");
        GameKeys.CurrentSelectedGameMode = GameKeys.GameMode.None;
        AdBackInLobby?.Invoke();
    }

    public void OnClickShop() => IAP_Manager.ShowIAPPopUp(StoreTab.RESOURCES);

    public void OnClickTicketShop() => IAP_Manager.ShowIAPPopUp(StoreTab.TICKETS);

    public void CommingSoonFunctionality() => SoundManager.Instance?.playBtnSound();

    /// <summary>Today's quests: asks the server for them and opens the quest popup, or says there is no network.</summary>
    public void OnQuestClick()
    {
        ActivityIndicator.Instance?.Active();
        SoundManager.Instance?.playBtnSound();
        GameQuitAnalytics.instance.AddScreen("Loby_DailyQuest");
        if (!connectionVerified(QuestTag) || GameServer.Backend is not { } backend)
        {
            ActivityIndicator.Instance?.DeActive();
            OnNoInternetAvailable(HandleQuestNoNetworkPopupBackKey);
            return;
        }
        backend.LogEvents.LogEvent(new LogEventRequest(DailyTaskEvent), reply =>
        {
            if (this == null) return;
            ActivityIndicator.Instance?.DeActive();
            if (reply.HasErrors || reply.ScriptData is null)
            {
                Debug.LogError(DailyTaskEvent + " " + (reply.Errors?.ToJsonString() ?? "no script data"));
                OnNoInternetAvailable(HandleQuestNoNetworkPopupBackKey);
                return;
            }
            var quests = LobbyPopups.Quests;
            quests.SetQuest(reply.ScriptData);
            quests.Show();
        });
    }

    /// <summary>The no-network popup; its button and the back key run <paramref name="onBack"/>'s closing only, the back key also its retry.</summary>
    private void OnNoInternetAvailable(Action onBack)
    {
        if (PopUpManager.Instance is not { } popups) return;
        BackButtonHandler.Instance.AddBackbuttonEvent(onBack);
        popups.ShowNoInternet(GameKeys.NW_BUTTON_OK, _ =>
        {
            popups.Hide();
            BackButtonHandler.Instance.RemoveLatestEvent();
        });
    }

    public void HandleQuestNoNetworkPopupBackKey()
    {
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.RemoveLatestEvent();
        OnQuestClick();
    }

    public void HandleNoNetworkPopupBackKey()
    {
        PopUpManager.Instance?.Hide();
        // Popped first: the data fetched may open an entry, which sets the back key anew.
        BackButtonHandler.Instance.RemoveLatestEvent();
        GetLobbyData();
    }

    public void OnNetworkFailRetryClicked() => HandleNoNetworkPopupBackKey();

    /// <summary>Sends "PlayerInfo" and takes the wallet and level from its reply; then the blocks as at start.</summary>
    public void GetPLayerInfo()
    {
        if (GameServer.Backend is not { } backend) return;
        backend.LogEvents.LogEvent(new LogEventRequest(PlayerInfoEvent), reply =>
        {
            if (this == null) return;
            var data = reply.HasErrors ? null : GameJson.Deserialize<PlayerProfile.PlayerInfo>(reply.JSONString, PlayerInfoEvent)?.scriptData?.PlayerProfileData;
            if (data is null)
            {
                // Nothing is changed from a reply that carries no profile.
                Debug.LogError(PlayerInfoEvent + ": no profile in the reply " + (reply.Errors?.ToJsonString() ?? ""));
                return;
            }
            var stats = playerStatsSobj;
            stats.coins = data.coins;
            stats.gems = data.gems;
            stats.xp = data.xp;
            stats.levelXPMin = data.levelXPMin;
            stats.levelXPMax = data.levelXPMax;
            stats.level = data.level;
            stats.levelPrecentProgress = data.levelPrecentProgress;
            stats.totalEarnings = data.totalEarnings;
            stats.CareerObjectives = data.careerObjectives;
            UpdateCredits(true, true, true);
            FetchBettingBlocks();
        });
    }

    /// <summary>Asks for the career boards; the game shows none, so the reply is not read.</summary>
    public void GetCurrentCareerBoard() =>
        GameServer.Backend?.LogEvents.LogEvent(new LogEventRequest(CareerBoardsEvent), _ => CurrentCarrerBordResponse());

    public void CurrentCarrerBordResponse()
    {
        if (this != null) HomeList?.SetActive(true);
    }

    /// <summary>Keeps a high-stakes match's result for its screens; any other result is dropped.</summary>
    public void HandlePreviousGameResult()
    {
        if (TempGameoverHandler.Instance is { } holder && holder.matchResultData?.matchType != 1) holder.matchResultData = null;
    }

    // ----- back key -----

    public void HandleBackButton()
    {
        if (isQuitPopUpOpen || PopUpManager.Instance is not { } popups) return;
        isQuitPopUpOpen = true;
        BackButtonHandler.Instance.AddBackbuttonEvent(HandleQuitPopupBackButton);
        popups.ShowQuitQuestion(GameKeys.QUIT_GENERAL_MSG, answer =>
            {
                if (answer == 1)
                {
                    Application.Quit();
                    return;
                }
                popups.Hide();
                isQuitPopUpOpen = false;
                BackButtonHandler.Instance.RemoveLatestEvent();
            });
    }

    public void HandleQuitPopupBackButton()
    {
        isQuitPopUpOpen = false;
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.RemoveLatestEvent();
    }
}
