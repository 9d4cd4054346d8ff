using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Account.Leaderboard;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Lobby;

/// <summary>
/// Builds the scene "Lobby": the wallet and the player's card at the top, the two entries into online
/// play and offline play in the middle, the store, quests and home buttons at the bottom, the board
/// selection panel, the store panel (opening below the wallet, which stays in sight over it), and the notices when online play is unavailable or there is no network. A portrait
/// screen: in a wide window it stays whole and centred.
/// </summary>
public static partial class LobbyScene
{
    public const string Name = "Lobby";
    public const string OfflineButtonName = "OfflinePlayButton";
    public const string OfflineSceneName = Lobby.OfflineSceneName;
    public const string LeaderboardButtonName = "LeaderboardButton";
    public const string ControllerName = "LobbyController";
    public const string HomeListName = "HomeList";
    public const string TwoPlayerEntryName = "TwoPlayerEntry";
    public const string FourPlayerEntryName = "FourPlayerEntry";
    public const string ProfileCardName = "ProfileCard";
    public const string ModeCaptionName = "ModeCaption";
    public const string StoreButtonName = "StoreButton";
    public const string TicketStoreButtonName = "TicketStoreButton";
    public const string QuestButtonName = "QuestButton";
    public const string HomeButtonName = "HomeButton";
    public const string InboxButtonName = "InboxButton";
    public const string ReferButtonName = "ReferButton";
    public const string CoinsName = "WalletCoins";
    public const string GemsName = "WalletGems";
    public const string TicketsName = "WalletTickets";
    public const string WalletRowName = "WalletRow";
    public const string PromotionAreaName = "PromotionArea";
    public const string EntryFaceName = "Card";
    public const string PlaceholderButtonName = "ComingSoonButton";

    private const float WalletY = -300, CardY = -520, CounterWidth = 290;

    public static void Build()
    {
        FoundationServices.EnsureCreated();
        Ads.IntestitialAdsHandler.EnsureCreated();
        // The second ads SDK's manager sits in the lobby; from the second visit on, the kept one stays alone.
        new GameObject(nameof(Ads.SecondAdsManager)).AddComponent<Ads.SecondAdsManager>();

        var backCanvas = UiTheme.CreateCanvas("LobbyBackdropCanvas", sortingOrder: -1);
        backCanvas.FitToScreenRect(new Rect(0, 0, Screen.width, Screen.height));
        UiTheme.CreateBackdrop(backCanvas.transform);
        var canvas = UiTheme.CreateCanvas("LobbyCanvas");
        var root = UiTheme.CreateScreen("LobbyScreen", canvas.transform);

        // The controller wakes only once every part is in place: its start may already open an entry.
        var holder = GameObject.CreateWithRect(ControllerName, root);
        holder.SetActive(false);
        var lobby = holder.AddComponent<Lobby>();
        // Every matchmaking start of this scene tells the server the selected dice skin.
        holder.AddComponent<Store.DiceInventory>();

        var homeList = GameObject.CreateWithRect(HomeListName, root).rectTransform!;
        homeList.Stretch();
        lobby.HomeList = homeList.gameObject;
        lobby.Two_Player = Entry(TwoPlayerEntryName, homeList, -255, 2, "key_lobby_two_players");
        lobby.Four_Player = Entry(FourPlayerEntryName, homeList, 255, 4, "key_lobby_four_players");
        var offline = UiTheme.CreateButton(OfflineButtonName, homeList, "", ButtonStyle.Secondary, new Vector2(0, HomeLayout.Plain.OfflineY), new Vector2(760, 150), TypeSizes.Heading);
        Localize(offline, GameKeys.PLAY_OFFLINE_BUTTON_TEXT);
        offline.onClick.AddListener(lobby.LoadOffline);
        var layout = homeList.gameObject.AddComponent<HomeLayout>();
        layout.AddNotice(OnlineUnavailableNotice.Create(homeList));
        layout.AddNotice(NoNetworkNotice.Create(homeList)?.panel?.GetComponent<RectTransform>());
        // The reward offers of the home (free gems, the daily spin, the daily streak): one row that an open entry hides.
        var promotion = UiTheme.CreateRect(PromotionAreaName, homeList, new Vector2(0, HomeLayout.Plain.PromotionY), new Vector2(1080, 150));
        lobby.promotionArea = promotion.gameObject;

        var boardSelection = BoardSelectionScreenHandler.Create(root, canvas.transform, deferred: true);
        lobby.boardSelection = boardSelection;
        BuildPrivateTables(lobby, root, homeList);
        if (Platform.Backend.GameServer.Unavailable is not null) GreyOnlineEntries(lobby, homeList);
        layout.entries = new[] { (RectTransform)lobby.Two_Player.transform, (RectTransform)lobby.Four_Player.transform };
        layout.offlineRow = new[] { offline.GetComponent<RectTransform>()!, (RectTransform)homeList.Find(PrivateTableButtonName)! };
        layout.promotionArea = promotion;

        BuildProfileCard(lobby, root);
        BuildModeCaption(lobby, root);
        var wallet = BuildWallet(lobby, root);
        CreateLeaderboardButton(root);
        LobbyAccountButtons.Create(root, canvas.transform);
        BuildBottomBar(lobby, root);
        Store.Quests.DailyQuestUI.Create(canvas.transform, root.Find(QuestButtonName) as RectTransform);
        Store.Quests.QuestCompleteMsgCheck.Ensure();
        // In the middle of the promotion row, between the free gems and the daily streak.
        var spin = Store.Spin.SpinWheelPanel.Create(canvas.transform, promotion, Vector2.Zero);
        BuildAdRewards(lobby, promotion, canvas.transform);
        layout.Apply();
        // The balances stay in sight above the store, so a purchase shows in them at once.
        Store.Panel.StorePanel.Create(keepInSight: wallet);
        BuildPopupChain(holder, root, canvas.transform, spin);
        BuildPeriphery(lobby, root, canvas.transform);
        BuildSocialReward(lobby, canvas.transform);
        // Over the rest of the lobby's screen, whose buttons its background covers.
        lobby.Private_Mode!.transform.SetAsLastSibling();

        foreach (var entry in new[] { lobby.Two_Player, lobby.Four_Player })
        {
            entry.boardSelectionScreenHandler = boardSelection;
            entry.Current_Mode_Text = lobby.modeCaption!.transform.Find("Badge/Seats")!.GetComponent<Text>();
            entry.Current_Mode_Caption = lobby.modeCaption.transform.Find("Label")?.GetComponent<Text>();
            entry.Current_Mode_TextObj = lobby.modeCaption;
            entry.Profile_Reward_FreeGemContainer = lobby.Profile_Reward_FreeGemContainer;
            entry.promotionStrip = lobby.promotionArea;
        }

        if (SoundManager.Instance is { } sound) sound.PlayMusic(sound.LobbyBGMusic, 1f);
        holder.SetActive(true);
        holder.AddComponent<BoardSelectionPrebuild>().target = boardSelection;
    }

    // Builds board selection and its screens a few frames after the lobby first shows (an entry opened before then builds
    // them itself), so that the lobby's first picture does not wait for them.
    private sealed class BoardSelectionPrebuild : Behaviour
    {
        public BoardSelectionScreenHandler? target;
        private int _frames;

        protected override void Update()
        {
            if (++_frames < 3) return;
            target?.EnsureBuilt();
            enabled = false;
        }
    }

    // Without a server this run, nothing online can be played: the online cards and the private tables are greyed,
    // and the notice above them says why.
    private static void GreyOnlineEntries(Lobby lobby, Transform homeList)
    {
        foreach (var entry in new[] { lobby.Two_Player!, lobby.Four_Player! })
        {
            var b = entry.GetComponent<Button>()!;
            b.colors = b.colors with { disabledColor = new Color(0.55f, 0.55f, 0.6f, 0.75f) };
            b.interactable = false;
        }
        if (homeList.Find(PrivateTableButtonName)?.GetComponent<Button>() is { } tables) UiTheme.SetInteractable(tables, false);
    }

    private static void Localize(Button b, string key)
    {
        if (b.transform.Find("Label")?.GetComponent<Text>() is { } label) label.localizationKey = key;
    }

    private static HandleCareer Entry(string name, RectTransform parent, float x, int seats, string titleKey)
    {
        // The button is the card's outline; the card itself (art and texts) is laid out at full size inside
        // it and scaled to the outline, so that the home can make the entries smaller to fit a notice.
        var rt = UiTheme.CreateRect(name, parent, new Vector2(x, 5), new Vector2(LobbyArt.CardWidth, LobbyArt.CardHeight));
        var hit = rt.gameObject.AddComponent<Image>();
        hit.color = new Color(1, 1, 1, 0);
        var face = UiTheme.CreateRect(EntryFaceName, rt, Vector2.Zero, new Vector2(LobbyArt.CardWidth, LobbyArt.CardHeight));
        var img = face.gameObject.AddComponent<Image>();
        img.sprite = LobbyArt.EntryCard(seats);
        img.raycastTarget = false;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        button.colors = new ColorBlock(Color.white, new Color(0.92f, 0.92f, 0.92f, 1f), Color.white);
        rt.gameObject.AddComponent<ButtonPressedVFX>();
        var title = UiTheme.CreateLightLabel("Title", face, "", TypeSizes.Heading + 8);
        title.rectTransform.Stretch(30, 150, 30, 330);
        title.localizationKey = titleKey;
        var caption = UiTheme.CreateLabel("Caption", face, "", TypeSizes.Caption, Palette.Lighten(Palette.Gold, 0.3f), bold: true, TextAnchor.MiddleCenter);
        caption.rectTransform.Stretch(30, 70, 30, 420);
        caption.resizeTextForBestFit = true;
        caption.localizationKey = "key_lobby_online_match";
        var entry = rt.gameObject.AddComponent<HandleCareer>();
        entry.Gamemode = seats == 2 ? GameKeys.GameMode.TwoPlayer : GameKeys.GameMode.FourPlayer;
        button.onClick.AddListener(entry.OnSelectMode);
        return entry;
    }

    private static RectTransform TopAnchored(RectTransform rt, float y)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
        return rt;
    }

    // The player's card: picture with the flag, name, level star, progress bar and experience.
    private static void BuildProfileCard(Lobby lobby, RectTransform root)
    {
        var card = TopAnchored(UiTheme.CreatePanel(ProfileCardName, root, Vector2.Zero, new Vector2(1000, 220)), CardY);
        var body = card.Find("Body")!;
        var frame = UiTheme.CreateIcon("PictureFrame", body, ThemeSprites.Disc, new Vector2(0, 0.5f), new Vector2(184, 184), new Vector2(116, 0));
        frame.color = Palette.TitleBarTop;
        var picture = UiTheme.CreateIcon("Picture", body, null, new Vector2(0, 0.5f), new Vector2(150, 150), new Vector2(116, 2));
        lobby.PlayerProfileImage = picture;
        lobby.PlayerCountryFlag = UiTheme.CreateIcon("Flag", body, null, new Vector2(0, 0.5f), new Vector2(72, 48), new Vector2(180, -64));

        var name = UiTheme.CreateLabel("Name", body, "", TypeSizes.Heading, Palette.TextDark, bold: true);
        name.rectTransform.Stretch(236, 100, 200, 20);
        name.wrap = false;
        name.resizeTextForBestFit = true;
        lobby.PlayerName = name;

        var badge = UiTheme.CreateIcon("LevelBadge", body, LobbyArt.LevelBadge, new Vector2(1, 0.5f), new Vector2(130, 130), new Vector2(-96, 18));
        var level = UiTheme.CreateLabel("Level", badge.transform, "", TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        level.rectTransform.Stretch(30, 40, 30, 34);
        level.resizeTextForBestFit = true;
        lobby.PlayerLevel = level;
        var levelCaption = UiTheme.CreateLabel("LevelCaption", body, "", TypeSizes.Caption - 4, Palette.TextMuted, bold: true, TextAnchor.MiddleCenter);
        levelCaption.rectTransform.anchorMin = levelCaption.rectTransform.anchorMax = new Vector2(1, 0.5f);
        levelCaption.rectTransform.sizeDelta = new Vector2(170, 40);
        levelCaption.rectTransform.anchoredPosition = new Vector2(-96, -72);
        levelCaption.resizeTextForBestFit = true;
        levelCaption.localizationKey = "key_lobby_level";

        var bar = UiTheme.CreateFillBar("Progress", body, Vector2.Zero, new Vector2(520, 40), 0);
        bar.GetComponent<RectTransform>()!.anchorMin = bar.GetComponent<RectTransform>()!.anchorMax = new Vector2(0, 0.5f);
        bar.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(236 + 260, -40);
        lobby.PlayerProgression = bar;
        var xp = UiTheme.CreateLabel("XP", body, "", TypeSizes.Caption - 4, Palette.TextMuted, bold: true, TextAnchor.MiddleRight);
        xp.rectTransform.anchorMin = xp.rectTransform.anchorMax = new Vector2(0, 0.5f);
        xp.rectTransform.sizeDelta = new Vector2(300, 36);
        xp.rectTransform.anchoredPosition = new Vector2(236 + 520 - 150, -88);
        xp.wrap = false;
        lobby.CurrentXP_Text = xp;
        var xpCaption = UiTheme.CreateLabel("XPCaption", body, "", TypeSizes.Caption - 4, Palette.TextMuted, bold: true);
        xpCaption.rectTransform.anchorMin = xpCaption.rectTransform.anchorMax = new Vector2(0, 0.5f);
        xpCaption.rectTransform.sizeDelta = new Vector2(200, 36);
        xpCaption.rectTransform.anchoredPosition = new Vector2(236 + 100, -88);
        xpCaption.wrap = false;
        xpCaption.localizationKey = "key_lobby_xp";
        lobby.Profile_Reward_FreeGemContainer = card.gameObject;
    }

    // Where the card was, while an entry is open: the seat count of the entry.
    private static void BuildModeCaption(Lobby lobby, RectTransform root)
    {
        var caption = TopAnchored(UiTheme.CreateRect(ModeCaptionName, root, Vector2.Zero, new Vector2(560, 150)), CardY);
        var disc = UiTheme.CreateIcon("Badge", caption, ThemeSprites.Disc, new Vector2(0, 0.5f), new Vector2(140, 140), new Vector2(80, 0));
        disc.color = Palette.Gold;
        var seats = UiTheme.CreateLabel("Seats", disc.transform, "", TypeSizes.Title, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        seats.rectTransform.Stretch(20, 24, 20, 16);
        seats.resizeTextForBestFit = true;
        var label = UiTheme.CreateLightLabel("Label", caption, "", TypeSizes.Title, TextAnchor.MiddleLeft);
        label.rectTransform.Stretch(180, 10, 0, 10);
        label.localizationKey = "key_lobby_players";
        caption.gameObject.SetActive(false);
        lobby.modeCaption = caption.gameObject;
    }

    /// <summary>Builds the wallet row; returns the band of the screen it takes, which the store keeps in sight.</summary>
    private static RectTransform BuildWallet(Lobby lobby, RectTransform root)
    {
        lobby.Chips = Counter(root, CoinsName, ThemeSprites.Coin, out lobby.vfxAnimCoinEarn);
        lobby.Gems = Counter(root, GemsName, ThemeSprites.Gem, out lobby.vfxAnimGemEarn);
        lobby.tickets = Counter(root, TicketsName, SeatSprites.Ticket, out lobby.vfxAnimTicketEarn);
        var ticketHud = lobby.tickets.transform.parent!;
        lobby.ticketHudObj = ticketHud.gameObject;
        var shop = UiTheme.CreateButton(TicketStoreButtonName, ticketHud, "+", ButtonStyle.Reward, Vector2.Zero, new Vector2(120, 120), TypeSizes.Heading);
        var shopRt = shop.GetComponent<RectTransform>()!;
        shopRt.anchorMin = shopRt.anchorMax = new Vector2(1, 0.5f);
        shopRt.anchoredPosition = new Vector2(60, 0);
        shop.onClick.AddListener(lobby.OnClickTicketShop);

        var coins = lobby.Chips.transform.parent!.GetComponent<RectTransform>()!;
        var gems = lobby.Gems.transform.parent!.GetComponent<RectTransform>()!;
        var tickets = ticketHud.GetComponent<RectTransform>()!;
        lobby.layoutWallet = withTickets =>
        {
            // With tickets: three counters and the ticket button in one row; without: two, centred.
            coins.anchoredPosition = new Vector2(withTickets ? -350 : -170, WalletY);
            gems.anchoredPosition = new Vector2(withTickets ? -40 : 170, WalletY);
            tickets.anchoredPosition = new Vector2(260, WalletY);
        };
        lobby.layoutWallet(false);
        // The row's band, as tall as its tallest part (the ticket button); drawn nothing, it stays still while a button's press scales it.
        return TopAnchored(UiTheme.CreateRect(WalletRowName, root, Vector2.Zero, new Vector2(UiTheme.PortraitReference.X, shopRt.sizeDelta.Y)), WalletY);
    }

    private static Text Counter(RectTransform root, string name, Sprite icon, out GameObject? glow)
    {
        var amount = UiTheme.CreateCounter(name, root, icon, "0", Vector2.Zero, CounterWidth);
        var rt = TopAnchored(amount.transform.parent!.GetComponent<RectTransform>()!, WalletY);
        var g = UiTheme.CreateIcon("EarnGlow", rt, LobbyArt.Glow, new Vector2(0, 0.5f), new Vector2(170, 170), new Vector2(24, 2));
        g.color = Palette.Gold.WithAlpha(0.8f);
        g.transform.SetAsFirstSibling();
        g.gameObject.SetActive(false);
        glow = g.gameObject;
        return amount;
    }

    private static void CreateLeaderboardButton(RectTransform root)
    {
        var b = UiTheme.CreateButton(LeaderboardButtonName, root, "", ButtonStyle.Secondary, Vector2.Zero, new Vector2(320, 130), TypeSizes.Caption + 4);
        // Between the profile and settings buttons at the top.
        TopAnchored(b.GetComponent<RectTransform>()!, -150);
        Localize(b, "key_lb_title");
        b.onClick.AddListener(static () => LeaderBoardHandler.Open(GameKeys._CurrentLB));
    }

    // The what's-new panel with its button, and the chain that opens it (and the spin wheel) by itself once per run.
    private static void BuildPopupChain(GameObject holder, RectTransform root, Transform canvas, Store.IDailySpinWheel spin)
    {
        var inbox = Store.Inbox.InboxHandler.Create(canvas);
        var b = UiTheme.CreateButton(InboxButtonName, root, "", ButtonStyle.Secondary, Vector2.Zero, new Vector2(220, 120), TypeSizes.Caption);
        var rt = b.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(1, 0);
        rt.anchoredPosition = new Vector2(-150, PeripheryButtonY);
        Localize(b, "key_inbox");
        b.onClick.AddListener(inbox.Show);
        var opener = holder.AddComponent<Store.DefaultOpener>();
        opener.inboxHandler = inbox;
        opener.dailySpinController = spin;

        var referral = Store.Referral.UIReferralManager.Create(canvas);
        var r = UiTheme.CreateButton(ReferButtonName, root, "", ButtonStyle.Reward, Vector2.Zero, new Vector2(220, 120), TypeSizes.Caption);
        var rrt = r.GetComponent<RectTransform>()!;
        rrt.anchorMin = rrt.anchorMax = new Vector2(0, 0);
        rrt.anchoredPosition = new Vector2(150, PeripheryButtonY);
        Localize(r, "key_refer_and_earn");
        r.onClick.AddListener(referral.Open);
        Store.Referral.ReferralManager.Instance.StartLinks();
    }

    private static void BuildBottomBar(Lobby lobby, RectTransform root)
    {
        // The placeholder holds a place for what comes next: it only clicks.
        (string name, string key, ButtonStyle style, Action action)[] buttons =
        {
            (StoreButtonName, "key_lobby_store", ButtonStyle.Reward, lobby.OnClickShop),
            (QuestButtonName, "key_lobby_quests", ButtonStyle.Secondary, lobby.OnQuestClick),
            (PlaceholderButtonName, "key_lobby_coming_soon", ButtonStyle.Secondary, lobby.CommingSoonFunctionality),
            (HomeButtonName, "key_lobby_home", ButtonStyle.Primary, lobby.OnClickHome),
        };
        const float Width = 250, Step = 262;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, key, style, action) = buttons[i];
            var b = UiTheme.CreateButton(name, root, "", style, Vector2.Zero, new Vector2(Width, 150), TypeSizes.Body);
            var rt = b.GetComponent<RectTransform>()!;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0);
            rt.anchoredPosition = new Vector2((i - (buttons.Length - 1) / 2f) * Step, 130);
            Localize(b, key);
            b.onClick.AddListener(action);
        }
    }
}
