/*
 * Builds the leaderboard screen's object tree once and wires it; it requests no data and fills no
 * rows. Build puts LeaderBoardHandler on the canvas and LeaderBoardPlayerHandler on the modal root
 * below it, then links the two and hands the list panel each label, button, template and sprite it
 * later changes. LeaderBoardHandler.Open calls Build when it finds no handler, then ShowTab on the
 * result, and only that starts a request. The private helpers place parts from the top edge down
 * and bind localisation keys, so most labels are created with empty text.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board.Offline;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Account.Leaderboard;

/// <summary>
/// Builds the leaderboard screen on a canvas of its own (above the scene, below popups and the loading
/// overlay): the handler, and the hidden list panel with its tabs, list, pinned own row, own rank,
/// messages, retry button and the Friends tab's social-login offer.
/// </summary>
public static class LeaderBoardScreenBuilder
{
    public const string CanvasName = "LeaderboardCanvas";
    public const string ScreenName = "LeaderBoardScreen";
    public const string GlobalTabName = "GlobalTab";
    public const string CountryTabName = "CountryTab";
    public const string FriendsTabName = "FriendsTab";
    public const string CloseName = "LeaderboardClose";
    public const string ListName = "LeaderboardList";
    public const string MyPlayerName = "MyPlayer";
    public const string MyRankName = "MyRank";
    public const string MessageName = "NoDataMessage";
    public const string RetryName = "LeaderboardRetry";
    public const string SocialOfferName = "SocialLoginOffer";
    public const string SocialButtonName = "SocialLoginButton";
    public const string TitleTagName = "ListHeader";

    private const float PanelWidth = 1000;
    private const float PanelHeight = 1720;
    /// <summary>
    /// The body is stacked by distance from its top: tabs from 24 to 164, header from 176 to 240,
    /// list from 250 to 1250, pinned row from 1274 to 1406, rank line from 1422 to 1502. The last
    /// two are computed from ListTop and ListHeight and follow a change here; the tabs and header
    /// are fixed numbers and do not.
    /// </summary>
    private const float ListTop = 250;
    private const float ListHeight = 1000;

    public static LeaderBoardHandler Build()
    {
        FoundationServices.EnsureCreated();
        var canvas = UiTheme.CreateCanvas(CanvasName, sortingOrder: 50);
        canvas.gameObject.AddComponent<LeaderBoard>();
        // The request handler sits on the canvas, not on the panel root. Closing deactivates only
        // the root, so this component stays active, can still take a late reply, and is found
        // again by Open instead of a second screen being built.
        var handler = canvas.gameObject.AddComponent<LeaderBoardHandler>();

        var (root, _, panel) = UiTheme.CreateModalPanel(ScreenName, canvas.transform, new Vector2(0, -10),
            new Vector2(PanelWidth, PanelHeight), dimToWindowEdges: true);
        Localize(panel.Find("TitleBar/Title"), "key_lb_title");
        panel.gameObject.AddComponent<PanelAnimationHandler>();
        var list = root.gameObject.AddComponent<LeaderBoardPlayerHandler>();
        handler.LeaderBoardScreen = root.gameObject;
        // The panel reaches requests only through this link: without it Retry does nothing, and
        // the own rank stays at 0 because there is no service to ask.
        list.handler = handler;
        // The panel's OnEnable registers the same method as a back-button event, and OnClickClose
        // removes the latest event, so both ways of closing must go through it to keep that
        // registration balanced.
        UiTheme.CreateCloseButton(panel, CloseName).onClick.AddListener(list.OnClickClose);
        var body = panel.Find("Body")!;

        // Tabs are 300 wide with centres 310 apart, which leaves 10 units between neighbours. Each
        // is stored in its own field because HandleLBButtons compares the current tab with each
        // one.
        list.GlobalLB_Btn = Tab(body, GlobalTabName, "key_lb_global", -310, handler.OnClikGlobalLB);
        list.LocalLB_Btn = Tab(body, CountryTabName, "key_lb_country", 0, handler.OnClikCountryLB);
        list.FriendLB_Btn = Tab(body, FriendsTabName, "key_lb_friends", 310, handler.OnClickFriendsLB);

        var header = OfflinePanelsBuilder.TopRect(TitleTagName, body, 0, 176, new Vector2(PanelWidth - 80, 64));
        HeaderText(header, "Rank", "key_lb_rank", TextAnchor.MiddleLeft).rectTransform.Stretch(24, 0, 0, 0);
        HeaderText(header, "Player", "key_lb_player", TextAnchor.MiddleLeft).rectTransform.Stretch(250, 0, 0, 0);
        HeaderText(header, "Earnings", "key_lb_earnings", TextAnchor.MiddleRight).rectTransform.Stretch(0, 0, 30, 0);
        list.TitleTag = header.gameObject;

        var scroll = UiTheme.CreateScrollList(ListName, body, Vector2.Zero, new Vector2(PanelWidth - 60, ListHeight));
        TopAnchor(scroll.GetComponent<RectTransform>()!, ListTop);
        // Rows are parented to the scroll content, and ClearRows destroys every child of this
        // object. Anything that must survive a refresh, such as the message, the retry button and
        // the login offer, therefore hangs on the scroll object itself.
        list.PlayerParentObj = scroll.content!.gameObject;

        var message = UiTheme.CreateLabel(MessageName, scroll.transform, "", TypeSizes.Body, Palette.TextMuted, bold: true, TextAnchor.MiddleCenter);
        // The insets of 500 and 160 leave the text 340 of the list's 1000 units, clear of the
        // retry button, which is centred 120 below the middle.
        message.rectTransform.Stretch(60, ListHeight / 2, 60, 160);
        message.gameObject.SetActive(false);
        list.NoDataMsg_Text = message;
        var retry = UiTheme.CreateButton(RetryName, scroll.transform, "", ButtonStyle.Primary, new Vector2(0, -120), new Vector2(420, 140));
        Localize(retry.transform.Find("Label"), "key_retry");
        retry.onClick.AddListener(list.OnClickRetry);
        retry.gameObject.SetActive(false);
        list.Retry_Btn = retry;

        list.FB_LoginUI = SocialOffer(scroll.transform, list);

        // The holder is inactive, so the row templates inside it are not shown while they stay
        // active themselves. SetLeaderBoardPlayers copies one per entry into the list content and
        // places the copy there.
        var templates = GameObject.CreateWithRect("RowTemplates", root).rectTransform!;
        templates.gameObject.SetActive(false);
        // Ranks 1 to 3 use TopRankPlayer, other ranks NormalPlayer, and the player's own entry
        // MyPlayerGeneral whatever its rank. The first two are built alike here; what differs
        // between their rows comes from ConfigurePlayer.
        list.TopRankPlayer = Row("TopRankPlayer", templates, mine: false).gameObject;
        list.NormalPlayer = Row("NormalPlayer", templates, mine: false).gameObject;
        list.MyPlayerGeneral = Row("MyPlayerGeneral", templates, mine: true).gameObject;
        // The badges are stored in order of place, so index 0 holds place 1.
        list.RankImg = new[] { OfflineSprites.PlaceBadge(1), OfflineSprites.PlaceBadge(2), OfflineSprites.PlaceBadge(3) };
        list.PlayerBG = new[] { LeaderboardSprites.RowPlate };

        // This is a second view of the player's own entry, outside the scrolling content, so it
        // stays in sight while the list moves. It is switched on only when a reply contains that
        // entry.
        var pinned = Row(MyPlayerName, body, mine: true);
        pinned.anchorMin = pinned.anchorMax = new Vector2(0.5f, 1);
        pinned.pivot = new Vector2(0.5f, 1);
        // 916 units matches a listed row: the list is 940 wide and Place takes a RowGap of 12 off
        // each side.
        pinned.sizeDelta = new Vector2(PanelWidth - 84, LeaderBoardPlayerHandler.RowHeight);
        pinned.anchoredPosition = new Vector2(0, -(ListTop + ListHeight + 24));
        pinned.gameObject.SetActive(false);
        list.MyPlayer = pinned.gameObject;

        var rankRow = OfflinePanelsBuilder.TopRect("MyRankRow", body, 0, ListTop + ListHeight + 24 + LeaderBoardPlayerHandler.RowHeight + 16,
            new Vector2(PanelWidth - 80, 80));
        var rankLabel = UiTheme.CreateLabel("Label", rankRow, "", TypeSizes.Heading - 8, Palette.TextDark, bold: true, TextAnchor.MiddleRight);
        // The line is 920 wide with its middle at 460. The right-aligned caption ends at 520 and
        // the left-aligned number starts at 540, so they meet with a gap of 20 whatever their
        // lengths.
        rankLabel.rectTransform.Stretch(0, 0, (PanelWidth - 80) / 2 - 60, 0);
        rankLabel.localizationKey = "key_lb_your_rank";
        // "0" is also what the panel writes when no rank is known, so the line reads the same
        // before and after an empty answer.
        var rank = UiTheme.CreateLabel(MyRankName, rankRow, "0", TypeSizes.Heading, Palette.GoldDeep, bold: true, TextAnchor.MiddleLeft);
        rank.rectTransform.Stretch((PanelWidth - 80) / 2 + 80, 0, 0, 0);
        list.My_Rank_Text = rank;
        return handler;
    }

    /// <summary>
    /// Creates one tab button; its selected look is not set here but by HandleLBButtons, which
    /// tints the button's Image and makes the shown tab non-interactable.
    /// </summary>
    private static Button Tab(Transform body, string name, string key, float x, Action press)
    {
        var b = UiTheme.CreateButton(name, body, "", ButtonStyle.Secondary, Vector2.Zero, new Vector2(300, 140), TypeSizes.Body);
        TopAnchor(b.GetComponent<RectTransform>()!, 24, x);
        Localize(b.transform.Find("Label"), key);
        // The shown tab is the one that cannot be pressed: it keeps its colour, not the grey of a disabled button.
        b.disabledSprite = null;
        b.colors = new ColorBlock(Color.white, new Color(0.92f, 0.92f, 0.92f, 1f), Color.white);
        b.onClick.AddListener(press);
        return b;
    }

    private static Text HeaderText(Transform parent, string name, string key, TextAnchor alignment)
    {
        var t = UiTheme.CreateLabel(name, parent, "", TypeSizes.Caption, Palette.TextMuted, bold: true, alignment);
        t.localizationKey = key;
        return t;
    }

    /// <summary>The Friends tab's offer for a player without a social login, with the sign-up reward.</summary>
    private static GameObject SocialOffer(Transform parent, LeaderBoardPlayerHandler list)
    {
        var offer = GameObject.CreateWithRect(SocialOfferName, parent).rectTransform!;
        offer.Stretch(20, 20, 20, 20);
        var text = UiTheme.CreateLabel("Text", offer, "", TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        text.rectTransform.Stretch(60, ListHeight / 2 + 20, 60, 140);
        text.localizationKey = "key_lb_friends_offer";
        // LeaderBoardPlayerHandler.Awake writes the reward amounts into these two labels and skips
        // any that is null, so they must be assigned before Awake runs or "0" remains.
        list.txtFbRewardCoins = UiTheme.CreateCounter("RewardCoins", offer, ThemeSprites.Coin, "0", new Vector2(-170, 0), 300);
        list.txtFbRewardGems = UiTheme.CreateCounter("RewardGems", offer, ThemeSprites.Gem, "0", new Vector2(170, 0), 300);
        var button = UiTheme.CreateButton(SocialButtonName, offer, "", ButtonStyle.Secondary, new Vector2(0, -170), new Vector2(700, 150));
        Localize(button.transform.Find("Label"), "key_continue_with_facebook");
        button.onClick.AddListener(list.FacebookClicked);
        offer.gameObject.SetActive(false);
        return offer.gameObject;
    }

    /// <summary>A row: rank or medal, picture, name and level, flag, and the earnings with a coin.</summary>
    private static RectTransform Row(string name, Transform parent, bool mine)
    {
        // The parts are fixed to the row's two ends, and only the name and level stretch between
        // them. At a width of 916 they get 916 - 258 - 370 = 288 units.
        var rt = GameObject.CreateWithRect(name, parent).rectTransform!;
        rt.sizeDelta = new Vector2(PanelWidth - 84, LeaderBoardPlayerHandler.RowHeight);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = LeaderboardSprites.RowPlate;
        bg.type = ImageType.Sliced;
        // The plate takes no pointer hits, so it does not stand between the pointer and the list
        // behind it.
        bg.raycastTarget = false;
        var row = rt.gameObject.AddComponent<LeaderboardPlayer>();
        row.PlayerBG = bg;

        var rank = UiTheme.CreateLabel("Rank", rt, "", TypeSizes.Heading - 8, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        rank.rectTransform.anchorMin = new Vector2(0, 0);
        rank.rectTransform.anchorMax = new Vector2(0, 1);
        rank.rectTransform.pivot = new Vector2(0, 0.5f);
        rank.rectTransform.sizeDelta = new Vector2(120, -12);
        rank.rectTransform.anchoredPosition = new Vector2(8, 2);
        rank.resizeTextForBestFit = true;
        row.Rank_Text = rank;
        // The medal shares the rank number's centre, 8 + 120 / 2 = 68, so either can fill the same
        // place; it starts hidden.
        row.SpecialRankImg = UiTheme.CreateIcon("Medal", rt, null, new Vector2(0, 0.5f), new Vector2(104, 104), new Vector2(68, 2));
        row.SpecialRankImg.gameObject.SetActive(false);
        row.profilePic = UiTheme.CreateIcon("Picture", rt, ProfileImageHandler.GetSprite(""), new Vector2(0, 0.5f), new Vector2(100, 100),
            new Vector2(190, 2), preserveAspect: true);

        var nameText = UiTheme.CreateLabel("Name", rt, "", TypeSizes.Body, Palette.TextDark, bold: true);
        // In a row 132 high the name gets 60 units and the level 48, and the two bands meet
        // without overlapping. With wrapping off and best fit on, a long name shrinks instead of
        // running into the flag.
        nameText.rectTransform.Stretch(258, 62, 370, 10);
        nameText.wrap = false;
        nameText.resizeTextForBestFit = true;
        row.Name_Text = nameText;
        var level = UiTheme.CreateLabel("Level", rt, "", TypeSizes.Caption, Palette.TextMuted);
        level.rectTransform.Stretch(258, 14, 370, 70);
        row.Lvl_Text = level;

        row.CountryFlag = UiTheme.CreateIcon("Flag", rt, null, new Vector2(1, 0.5f), new Vector2(72, 48), new Vector2(-322, 2));
        UiTheme.CreateIcon("Coin", rt, ThemeSprites.Coin, new Vector2(1, 0.5f), new Vector2(56, 56), new Vector2(-250, 2));
        // The colour of this label is the only thing that the mine argument changes.
        var earnings = UiTheme.CreateLabel("Earnings", rt, "", TypeSizes.Body, mine ? Palette.TextDark : Palette.GoldDeep, bold: true,
            TextAnchor.MiddleRight);
        earnings.rectTransform.anchorMin = new Vector2(1, 0);
        earnings.rectTransform.anchorMax = new Vector2(1, 1);
        earnings.rectTransform.pivot = new Vector2(1, 0.5f);
        earnings.rectTransform.sizeDelta = new Vector2(200, -20);
        earnings.rectTransform.anchoredPosition = new Vector2(-28, 2);
        earnings.wrap = false;
        earnings.resizeTextForBestFit = true;
        row.Earning_Text = earnings;
        return rt;
    }

    /// <summary>
    /// Anchors a rectangle by its top centre. Y grows upwards, so the distance is negated: top 24
    /// and x -310 give the position (-310, -24).
    /// </summary>
    private static void TopAnchor(RectTransform rt, float top, float x = 0)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(x, -top);
    }

    /// <summary>
    /// Does nothing when the child or its Text is missing, so a renamed "Label" or "Title" child
    /// shows up as an empty caption, not as an exception.
    /// </summary>
    private static void Localize(Transform? t, string key)
    {
        if (t?.GetComponent<Text>() is { } text) text.localizationKey = key;
    }
}
