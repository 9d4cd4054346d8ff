/*
 * Assembles the match result screen in code and hands it over to components that run it. Build
 * makes a backdrop canvas and a main canvas, puts a GameoverScreenHandler on the screen root, and
 * then calls one helper per panel. Each helper creates its objects, sets localisation keys, and
 * returns the references that Build stores in the handler's fields. The handler must exist before
 * the helpers run, because fields are filled and button listeners bound to it as the panels are
 * made. The class keeps no state of its own: after Build, control lies with the handler, the deal
 * and the level-up popup.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Match;

/// <summary>
/// Builds "GameOverScene": the three result layouts (winner, runner-up, loser), the level-up popup,
/// the rate-us panel and the first-matches reward panel, all run by <see cref="GameoverScreenHandler"/>.
/// </summary>
public static class GameOverScene
{
    /// <summary>
    /// Has the same value as GameOverPlaceholderScene.Name, so both builders stand for one scene
    /// name.
    /// </summary>
    public const string Name = "GameOverScene";
    public const string ResultName = "GameResultScreen";
    /// <summary>
    /// The names with a slash are paths for a lookup from the screen root. The last part repeats
    /// the literal that Build passes to Layout, so the two must change together.
    /// </summary>
    public const string WinnerName = ResultName + "/WinnerScreen";
    public const string RunnerUpName = ResultName + "/SecondWinnerScreen";
    public const string LoseName = ResultName + "/LoseScreen";
    /// <summary>
    /// Used by each result panel and by the level-up popup, so the name finds one button only when
    /// the search starts from the right panel.
    /// </summary>
    public const string ContinueName = "ContinueButton";
    public const string RankName = "RankBadge";
    /// <summary>
    /// This path and the next two start at a result panel, while RankName above is a bare object
    /// name that sits under the same Body.
    /// </summary>
    public const string CoinsName = "Body/CoinsGroup";
    public const string GemsName = "Body/GemsGroup";
    public const string XpName = "Body/XpGroup";
    public const string LevelUpName = "LevelUpPopup";
    public const string RateUsName = "RateUsPanel";
    public const string FtueName = "FirstMatchesReward";
    public const string DealName = "AdMatchComplete";
    public const string DealPanelName = DealName + "/Panel";
    /// <summary>
    /// The wallet counter is a child of the screen root, beside the deal and not inside it, so this
    /// name takes no DealName prefix.
    /// </summary>
    public const string DealCoinsName = "AdMatchCompleteBottomCoins";

    public static void Build()
    {
        // A portrait screen: a board turned in the match before it is not kept.
        Foundation.Orientation.TempOrientaionHandler.LockPortrait();
        FoundationServices.EnsureCreated();
        Ads.IntestitialAdsHandler.EnsureCreated();
        // The backdrop has a canvas of its own, fitted to the full pixel size of the screen, so it
        // covers the window whatever area the content takes. Order -1 keeps it behind canvases of
        // order 0 and up.
        var backCanvas = UiTheme.CreateCanvas("GameOverBackdropCanvas", sortingOrder: -1);
        backCanvas.FitToScreenRect(new Rect(0, 0, Screen.width, Screen.height));
        UiTheme.CreateBackdrop(backCanvas.transform);
        var canvas = UiTheme.CreateCanvas("GameOverCanvas");
        var root = UiTheme.CreateScreen("GameOverScreen", canvas.transform);
        // Added before any panel is built, since the code below writes into its fields and binds
        // its methods to buttons.
        var handler = root.gameObject.AddComponent<GameoverScreenHandler>();
        handler.bannerAdHandler = root.gameObject.AddComponent<BannerAdHandler>();

        // One parent for the three result layouts, so that they can be shown or hidden together
        // through gameResultScreen.
        var result = UiTheme.CreateRect(ResultName, root, Vector2.Zero, UiTheme.PortraitReference);
        handler.gameResultScreen = result.gameObject;

        // Layout gives back the amount labels through its out parameters and writes the continue
        // button straight into the handler's field.
        var win = Layout("WinnerScreen", result, "key_winner", out var winCoins, out var winGems, out var winXp, out handler.continueButton_win);
        handler.WinnerScreen = win.gameObject;
        // A counter's label is a child of its row, so the label's parent is the whole row with its
        // icon. The handler keeps both: the label to set the number, the row to switch or move it
        // as one.
        handler.Coins_win = winCoins.transform.parent!.gameObject;
        handler.coins_winScreen = winCoins;
        handler.gems_winScreen = winGems;
        handler.XP_win = winXp.transform.parent!.gameObject;
        handler.xp_winScreen = winXp;
        var share = UiTheme.CreateButton("ShareButton", win.Find("Body")!, "", ButtonStyle.Secondary, new Vector2(0, -330), new Vector2(520, 130));
        Localize(share, "key_share");
        share.onClick.AddListener(handler.OnWinShareClicked);

        var second = Layout("SecondWinnerScreen", result, "key_result_runner_up", out var secondCoins, out var secondGems, out var secondXp,
            out handler.continueButton_runnersUp);
        // Layout makes a gems row for each finish, but for this one it puts the XP row at the same
        // height. The gems row has to be off or the two would overlap; the loser's panel does the
        // same below.
        secondGems.transform.parent!.gameObject.SetActive(false);
        handler.SecondWinnerScreen = second.gameObject;
        // Both fields point to the same row, so hiding it through one hides it for the other. The
        // loser's pair below is shared in the same way.
        handler.SecondWinnerCoinsParent = handler.Coins_runnersUp = secondCoins.transform.parent!.gameObject;
        handler.coins_runnersUpScreen = secondCoins;
        handler.XP_runnersUp = secondXp.transform.parent!.gameObject;
        handler.xp_runnersUpScreen = secondXp;

        var lose = Layout("LoseScreen", result, "key_result_lose_title", out var loseCoins, out var loseGems, out var loseXp, out handler.continueButton_lose);
        loseGems.transform.parent!.gameObject.SetActive(false);
        handler.LoseScreen = lose.gameObject;
        handler.LooseCoinsParent = handler.Coin_lose = loseCoins.transform.parent!.gameObject;
        handler.coins_loseScreen = loseCoins;
        handler.XP_lose = loseXp.transform.parent!.gameObject;
        handler.xp_loseScreen = loseXp;
        // The note sits under the rewards: centred at -330 and 70 high it spans -295 to -365,
        // clear of the loser's XP row, which ends at -162. It is left active here, and the handler
        // gets the object to decide whether it shows.
        var insured = UiTheme.CreateLabel("Insured", lose.Find("Body")!, "", TypeSizes.Caption, Palette.TextDark, false, TextAnchor.MiddleCenter);
        insured.rectTransform.anchorMin = insured.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        insured.rectTransform.sizeDelta = new Vector2(760, 70);
        insured.rectTransform.anchoredPosition = new Vector2(0, -330);
        insured.localizationKey = "key_result_insured";
        handler.insured_loseScreen = insured.gameObject;

        (handler.AdMatchComplete, handler.AdMatchCompleteBottomCoins) = Deal(root);
        // The popup carries its own button actions, so the handler keeps the component itself; for
        // the panels built after it, the handler gets plain objects.
        handler.levelupPopup = LevelUp(root, handler);
        (handler.rateUsPanel, handler.rateUsCloseButton) = RateUs(root, handler);
        (handler.ftueCompletePanel, handler.ftueCompleteShadow) = FirstMatchesReward(root, handler);
    }

    /// <summary>The result panel's size; its emblem, player, rewards and buttons are laid out down its body.</summary>
    public static readonly Vector2 PanelSize = new(900, 1320);

    // A result panel: the finish's emblem over rays with the rank on it, the player's picture and name,
    // what was won (coins, gems, XP) and the continue button.
    private static RectTransform Layout(string name, Transform parent, string titleKey, out Text coins, out Text gems, out Text xp, out Button? next)
    {
        // The object's name also selects the look: emblem, ray colour and the height of the XP row
        // follow from it. A name that matches neither of the first two gets the loser's look, so
        // renaming a panel in Build means renaming it here too.
        var finish = name switch
        {
            "WinnerScreen" => ResultArt.Finish.Winner,
            "SecondWinnerScreen" => ResultArt.Finish.RunnerUp,
            _ => ResultArt.Finish.Loser,
        };
        var panel = UiTheme.CreatePanel(name, parent, new Vector2(0, 10), PanelSize, "");
        // A panel without a title is tolerated and just stays untitled, whereas the Body lookup
        // below is required.
        if (panel.Find("TitleBar/Title")?.GetComponent<Text>() is { } title)
        {
            title.localizationKey = titleKey;
            title.wrap = false;
        }
        var body = panel.Find("Body")!;
        // The header component lives on the body and only receives references here. The rank,
        // picture and name are still empty when the panel is finished and have to be filled in
        // before it is shown.
        var header = body.gameObject.AddComponent<ResultHeader>();

        // Creation order is layering order: rays first, then the emblem over them, then the rank
        // badge on top.
        var rays = UiTheme.CreateIcon("Rays", body, ResultArt.Rays, new Vector2(0, 370), new Vector2(560, 560));
        // The winner's rays are lightened gold; the other two finishes get white at 60% opacity.
        rays.color = finish == ResultArt.Finish.Winner ? Palette.Lighten(Palette.Gold, 0.2f) : new Color(1, 1, 1, 0.6f);
        // The rays reach down to y 90 (370 - 280), behind the player row, so they are kept from
        // catching presses.
        rays.raycastTarget = false;
        UiTheme.CreateIcon("Emblem", body, ResultArt.Emblem(finish), new Vector2(0, 380), new Vector2(300, 300), preserveAspect: true);
        // The emblem spans x -150 to 150 and y 230 to 530, so a badge centred at (130, 250) covers
        // its lower right corner.
        var badge = UiTheme.CreateIcon(RankName, body, ThemeSprites.Disc, new Vector2(130, 250), new Vector2(120, 120));
        badge.color = Palette.TitleBarBottom;
        var rank = UiTheme.CreateLightLabel("Rank", badge.transform, "", TypeSizes.Heading);
        rank.rectTransform.Stretch(12, 14, 12, 10);
        header.rankBadge = badge.gameObject;
        header.rankText = rank;

        var player = UiTheme.CreateRect("Player", body, new Vector2(0, 110), new Vector2(700, 150));
        // Anchored to the row's left edge: a 150 wide frame centred 75 in just touches that edge.
        // The 124 wide picture shares the centre, which leaves a ring of 13 units, and the name
        // starts at 180, 30 past the frame.
        var frame = UiTheme.CreateIcon("PictureFrame", player, ThemeSprites.Disc, new Vector2(0, 0.5f), new Vector2(150, 150), new Vector2(75, 0));
        frame.color = Palette.TitleBarTop;
        header.picture = UiTheme.CreateIcon("Picture", player, null, new Vector2(0, 0.5f), new Vector2(124, 124), new Vector2(75, 0), preserveAspect: true);
        var playerName = UiTheme.CreateLabel("Name", player, "", TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleLeft);
        playerName.rectTransform.Stretch(180, 10, 0, 10);
        playerName.wrap = false;
        playerName.resizeTextForBestFit = true;
        header.playerName = playerName;

        coins = UiTheme.CreateCounter("CoinsGroup", body, ThemeSprites.Coin, "0", new Vector2(0, -20), 520);
        // Made for each finish because the out parameter must be set; Build hides the row for the
        // runner-up and the loser.
        gems = UiTheme.CreateCounter("GemsGroup", body, ThemeSprites.Gem, "0", new Vector2(0, -120), 520);
        // Only the winner wins gems: the others' XP takes the gems' row.
        var xpGroup = UiTheme.CreateRect("XpGroup", body, new Vector2(0, finish == ResultArt.Finish.Winner ? -215 : -120), new Vector2(520, 84));
        UiTheme.CreateIcon("Icon", xpGroup, Store.Spin.SpinWheelArt.Xp, new Vector2(0, 0.5f), new Vector2(80, 80), new Vector2(40, 0), preserveAspect: true);
        var caption = UiTheme.CreateLabel("Caption", xpGroup, "", TypeSizes.Body, Palette.TextDark, true, TextAnchor.MiddleLeft);
        // One line whatever the language: a long name shrinks instead of wrapping.
        caption.rectTransform.Stretch(96, 0, 200, 0);
        caption.wrap = false;
        caption.resizeTextForBestFit = true;
        caption.localizationKey = "key_result_xp";
        // In the 520 wide row the caption box runs from 96 to 320 and this one from 330 to 510, so
        // a long caption shrinks before it can reach the number.
        xp = UiTheme.CreateLabel("Amount", xpGroup, "0", TypeSizes.Heading, Palette.TextDark, true, TextAnchor.MiddleRight);
        xp.rectTransform.Stretch(330, 0, 10, 0);
        // Measured up from the panel's bottom edge: -1320 / 2 + 100 = -560, so the 150 high button
        // ends 25 units above the edge. It is a child of the panel, not of the body.
        next = UiTheme.CreateButton(ContinueName, panel, "", ButtonStyle.Primary, new Vector2(0, -PanelSize.Y / 2 + 100), new Vector2(640, 150), TypeSizes.Title - 8);
        // Only the caption is set here. No press action is added, and the button leaves through
        // the out parameter.
        Localize(next, "key_continue");
        // Each layout starts hidden, so nothing of the result shows until one of the three is
        // switched on.
        panel.gameObject.SetActive(false);
        return panel;
    }

    // The match-complete deal: its ribbon, the seconds left, the rewards in a row, claim and close; the wallet's coins below it.
    private static (GameObject panel, GameObject coins) Deal(Transform root)
    {
        // The deal component goes on the modal root, which holds both the panel and its dim. Its
        // buttons call the component directly, which is why this helper needs no handler.
        var (dealRoot, _, panel) = UiTheme.CreateModalPanel(DealName, root, new Vector2(0, 60), new Vector2(900, 1080), "");
        var deal = dealRoot.gameObject.AddComponent<AdMatchCompleteDeal>();
        // Required here, unlike in the other panels: a missing title would throw while the scene
        // is being built.
        deal.DealHeader_text = panel.Find("TitleBar/Title")!.GetComponent<Text>();
        deal.DealHeader_text!.localizationKey = "key_deal_ad_title";
        // One line that shrinks to fit: the headers differ in length by language.
        deal.DealHeader_text.wrap = false;
        var body = panel.Find("Body")!;

        var ribbon = UiTheme.CreateIcon("DealTag", body, AdDealArt.Ribbon, new Vector2(0, 370), new Vector2(460, 140));
        deal.DealTag_text = UiTheme.CreateLightLabel("Label", ribbon.transform, "", TypeSizes.Caption + 4);
        // The side margins of 70 keep the text off the ribbon's ends. The bottom margin of 50
        // against 12 at the top lifts the text's centre 19 units above the middle.
        deal.DealTag_text.rectTransform.Stretch(70, 50, 70, 12);
        deal.DealTag_text.localizationKey = "key_deal_ad_tag";

        var time = UiTheme.CreateRect("DealLeftTime", body, new Vector2(0, 235), new Vector2(560, 96));
        var pill = time.gameObject.AddComponent<Image>();
        pill.sprite = ThemeSprites.BarTrack;
        pill.type = ImageType.Sliced;
        // Centred 20 units from the pill's left edge and 104 wide, the clock sticks out 32 units
        // on the left. The caption therefore starts at 140, well past it.
        UiTheme.CreateIcon("Clock", time, AdDealArt.Clock, new Vector2(0, 0.5f), new Vector2(104, 104), new Vector2(20, 2));
        var caption = UiTheme.CreateLightLabel("Caption", time, "", TypeSizes.Caption, TextAnchor.MiddleLeft);
        caption.rectTransform.Stretch(140, 8, 150, 4);
        caption.localizationKey = "key_deal_ad_time_left";
        // The seconds are right-aligned in 380 to 528 and the caption is left-aligned in 140 to
        // 410. The boxes share 30 units, so check both when either text grows.
        deal.DealLeftTime_Text = UiTheme.CreateLightLabel("Seconds", time, "", TypeSizes.Heading - 8, TextAnchor.MiddleRight);
        deal.DealLeftTime_Text.rectTransform.Stretch(380, 4, 32, 0);

        (deal.Reward_Coin, deal.Reward_Coin_text, deal.CoinsAnimation) = DealReward("Reward_Coin", body, ThemeSprites.Coin);
        (deal.Reward_Gems, deal.Reward_Gems_text, deal.GemsAnimation) = DealReward("Reward_Gems", body, ThemeSprites.Gem);
        (deal.Reward_XP, deal.Reward_XP_text, deal.XPAnimation) = DealReward("Reward_XP", body, Store.Spin.SpinWheelArt.Xp);
        (deal.Reward_Tickets, deal.Reward_Tickets_text, deal.TicketAnimation) = DealReward("Reward_Tickets", body, Board.Seat.SeatSprites.Ticket);

        deal.ClaimBtn = UiTheme.CreateButton("ClaimBtn", panel, "", ButtonStyle.Reward, new Vector2(0, -390), new Vector2(640, 170));
        var label = deal.ClaimBtn.transform.Find("Label")!.GetComponent<Text>()!;
        label.localizationKey = "key_deal_ad_claim";
        // The icon added next spans 40 to 140 from the button's left edge, so the label starts at
        // 150 to stay clear of it.
        label.rectTransform.Stretch(150, 30, 40, 20);
        UiTheme.CreateIcon("Video", deal.ClaimBtn.transform, AdDealArt.Video, new Vector2(0, 0.5f), new Vector2(100, 84), new Vector2(90, 6));
        deal.ClaimBtn.onClick.AddListener(deal.OnClickClaim);
        deal.closeButton = UiTheme.CreateCloseButton(panel, "closeButton");
        deal.closeButton.onClick.AddListener(deal.OnClickClose);

        // Placed under the screen root at -820, well below the deal panel, whose bottom edge is at
        // 60 - 540 = -480. As it lies outside the modal root, switching the deal on or off does
        // not affect it.
        var coins = UiTheme.CreateCounter(DealCoinsName, root, ThemeSprites.Coin, "0", new Vector2(0, -820), 380);
        var wallet = coins.transform.parent!.gameObject;
        // The component sits on the row and writes into the label; the row starts hidden and is
        // returned so that it can be shown separately.
        wallet.AddComponent<WalletCoinsText>().amount = coins;
        wallet.SetActive(false);
        return (dealRoot.gameObject, wallet);
    }

    // One reward of the deal: a tile with its icon and amount, and the burst that plays when it is paid.
    private static (GameObject group, Text amount, GameObject burst) DealReward(string name, Transform body, Sprite icon)
    {
        // Each reward tile is created at the same spot and hidden, so whoever shows more than one
        // must also spread them out.
        var tile = UiTheme.CreateRect(name, body, new Vector2(0, 10), new Vector2(190, 250));
        var bg = tile.gameObject.AddComponent<Image>();
        bg.sprite = ThemeSprites.Tile;
        bg.type = ImageType.Sliced;
        // A child of the tile centred at (0, 40), the same point as the icon, so the effect stays
        // on the icon wherever the tile is moved.
        var anim = UiTheme.CreateRect(name + "Animation", tile, new Vector2(0, 40), new Vector2(200, 200));
        var burst = anim.gameObject.AddComponent<DealRewardBurst>();
        burst.glow = UiTheme.CreateIcon("Glow", anim, AdDealArt.Glow, Vector2.Zero, new Vector2(240, 240)).gameObject;
        UiTheme.CreateIcon("Icon", tile, icon, new Vector2(0, 40), new Vector2(130, 130), preserveAspect: true);
        // A second copy of the icon at the same size and centre, so the pop starts exactly over
        // the still one.
        burst.icon = UiTheme.CreateIcon("Pop", anim, icon, Vector2.Zero, new Vector2(130, 130), preserveAspect: true).gameObject;
        var amount = UiTheme.CreateLabel("Amount", tile, "0", TypeSizes.Heading, Palette.TextDark, true, TextAnchor.MiddleCenter);
        // In the 250 high tile the amount takes 14 to 80 from the bottom, and the icon starts at
        // 100.
        amount.rectTransform.Stretch(8, 14, 8, 170);
        // Hidden on its own as well as with the tile, so showing the tile does not start the
        // burst; it needs switching on separately while the tile is active.
        anim.gameObject.SetActive(false);
        tile.gameObject.SetActive(false);
        return (tile.gameObject, amount, anim.gameObject);
    }

    private static LevelUpPopup LevelUp(Transform root, GameoverScreenHandler handler)
    {
        var (popupRoot, _, panel) = UiTheme.CreateModalPanel(LevelUpName, root, Vector2.Zero, new Vector2(900, 1100), "");
        if (panel.Find("TitleBar/Title")?.GetComponent<Text>() is { } title) title.localizationKey = "key_level_up_header";
        var body = panel.Find("Body")!;
        // Sits on the modal root and is the return value: the rest of the method fills its fields,
        // and its amounts and message have to be set before it is shown.
        var popup = popupRoot.gameObject.AddComponent<LevelUpPopup>();
        popup.LevelUpSound = SynthClips.LevelUp();
        // The new level on the lobby's level star, over rays.
        var rays = UiTheme.CreateIcon("Rays", body, ResultArt.Rays, new Vector2(0, 320), new Vector2(440, 440));
        rays.color = Palette.Lighten(Palette.Gold, 0.2f);
        rays.raycastTarget = false;
        var star = UiTheme.CreateIcon("LevelStar", body, Lobby.LobbyArt.LevelBadge, new Vector2(0, 320), new Vector2(280, 280), preserveAspect: true);
        // A child of the body, made after the star so that it lies over it. The box is fixed at
        // 160 by 110, and best fit shrinks a level with more digits to stay within the star.
        popup.LevelNumber_ = UiTheme.CreateLabel("LevelNumber", body, "", TypeSizes.Title + 16, Palette.TextDark, true, TextAnchor.MiddleCenter);
        popup.LevelNumber_.rectTransform.anchorMin = popup.LevelNumber_.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        popup.LevelNumber_.rectTransform.sizeDelta = new Vector2(160, 110);
        popup.LevelNumber_.rectTransform.anchoredPosition = new Vector2(0, 310);
        popup.LevelNumber_.resizeTextForBestFit = true;
        star.raycastTarget = false;
        popup.Message = UiTheme.CreateLabel("Message", body, "", TypeSizes.Body, Palette.TextDark, false, TextAnchor.MiddleCenter);
        popup.Message.rectTransform.anchorMin = popup.Message.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        popup.Message.rectTransform.sizeDelta = new Vector2(780, 130);
        popup.Message.rectTransform.anchoredPosition = new Vector2(0, 110);
        popup.Message.resizeTextForBestFit = true;
        // The reward rows are 105 apart, at -30, -135 and -240. The positions are fixed, so hiding
        // one leaves a gap unless the others are moved.
        popup.Gems_Text = UiTheme.CreateCounter("GemsGroup", body, ThemeSprites.Gem, "0", new Vector2(0, -30), 420);
        popup.GemsParent = popup.Gems_Text.transform.parent!.gameObject;
        popup.Coins_Text = UiTheme.CreateCounter("CoinsGroup", body, ThemeSprites.Coin, "0", new Vector2(0, -135), 420);
        popup.CoinsParent = popup.Coins_Text.transform.parent!.gameObject;
        var xpGroup = UiTheme.CreateRect("XpGroup", body, new Vector2(0, -240), new Vector2(420, 84));
        // This row has no icon or caption, so the number fills it and is centred.
        popup.XP_Text = UiTheme.CreateLabel("Amount", xpGroup, "0", TypeSizes.Heading, Palette.TextDark, true, TextAnchor.MiddleCenter);
        popup.XP_Text.rectTransform.Stretch();
        popup.XPParent = xpGroup.gameObject;
        // A banner handler separate from the one on the screen root, so the popup can run its own.
        popup.banner = popupRoot.gameObject.AddComponent<BannerAdHandler>();
        // Each burst is a child of its reward row, so it can be seen only while that row is
        // active.
        popup.Gems_Particle = Burst(popup.GemsParent.transform, ThemeSprites.Gem);
        popup.Coins_Particle = Burst(popup.CoinsParent.transform, ThemeSprites.Coin);
        popup.XP_Particle = Burst(xpGroup, Store.Spin.SpinWheelArt.Xp);
        // Continue and share sit side by side: centres at -200 and 200 with a width of 380 leave
        // 20 units between them.
        popup.ContinueBtn = UiTheme.CreateButton(ContinueName, panel, "", ButtonStyle.Primary, new Vector2(-200, -440), new Vector2(380, 150));
        Localize(popup.ContinueBtn, "key_continue");
        popup.ContinueBtn.onClick.AddListener(popup.OnContinueClicked);
        popup.ShareBtn = UiTheme.CreateButton("ShareButton", panel, "", ButtonStyle.Secondary, new Vector2(200, -440), new Vector2(380, 150));
        Localize(popup.ShareBtn, "key_share");
        popup.ShareBtn.onClick.AddListener(popup.OnShareClicked);
        return popup;
    }

    // A group's effect: copies of its icon flying out of it when the reward is taken.
    private static UiBurst Burst(Transform group, Sprite icon)
    {
        // Only the place and the sprite are set; the burst is played later by whoever holds the
        // reference.
        var rt = GameObject.CreateWithRect("Particle", group).rectTransform!;
        rt.anchoredPosition = Vector2.Zero;
        var burst = rt.gameObject.AddComponent<UiBurst>();
        burst.sprite = icon;
        return burst;
    }

    /// <summary>
    /// Returns the modal root, so that the panel and its dim switch together, and the close button,
    /// which already calls the handler's cancel method and needs no second listener for it.
    /// </summary>
    private static (GameObject, Button) RateUs(Transform root, GameoverScreenHandler handler)
    {
        var (panelRoot, _, panel) = UiTheme.CreateModalPanel(RateUsName, root, Vector2.Zero, new Vector2(860, 700), "");
        if (panel.Find("TitleBar/Title")?.GetComponent<Text>() is { } title) title.localizationKey = "key_rate_us";
        var message = UiTheme.CreateLabel("Message", panel.Find("Body")!, "", TypeSizes.Body, Palette.TextDark, false, TextAnchor.MiddleCenter);
        message.rectTransform.Stretch(40, 300, 40, 30);
        message.localizationKey = "key_rate_us_msg";
        var rate = UiTheme.CreateButton("RateButton", panel, "", ButtonStyle.Primary, new Vector2(0, -200), new Vector2(560, 150));
        Localize(rate, "key_rate_now");
        rate.onClick.AddListener(handler.OnGiveRatingClicked);
        var close = UiTheme.CreateCloseButton(panel);
        close.onClick.AddListener(handler.OnRateUsCancelClicked);
        return (panelRoot.gameObject, close);
    }

    /// <summary>
    /// The panel is a child of the returned shadow, so the shadow must be active for the panel to
    /// be seen. Claim is the one button made here, and there is no close button.
    /// </summary>
    private static (GameObject panel, GameObject shadow) FirstMatchesReward(Transform root, GameoverScreenHandler handler)
    {
        var (panelRoot, dim, panel) = UiTheme.CreateModalPanel(FtueName, root, Vector2.Zero, new Vector2(860, 700), "");
        if (panel.Find("TitleBar/Title")?.GetComponent<Text>() is { } title) title.localizationKey = "key_first_matches_title";
        var message = UiTheme.CreateLabel("Message", panel.Find("Body")!, "", TypeSizes.Body, Palette.TextDark, false, TextAnchor.MiddleCenter);
        message.rectTransform.Stretch(40, 300, 40, 30);
        message.localizationKey = "key_first_matches_msg";
        var claim = UiTheme.CreateButton("ClaimButton", panel, "", ButtonStyle.Primary, new Vector2(0, -200), new Vector2(560, 150));
        Localize(claim, "key_first_matches_claim");
        claim.onClick.AddListener(handler.SendPassiveTutorialCompleteEvent);
        // The panel grows in from small when shown.
        panel.localScale = new Vector3(0.5f, 0.5f, 1);
        // The shadow is the modal root: the panel and its dim show together.
        return (panel.gameObject, panelRoot.gameObject);
    }

    /// <summary>
    /// Buttons are created with an empty caption and get their text through the key on their
    /// "Label" child. A null button or a missing label is skipped silently, which leaves the
    /// caption empty.
    /// </summary>
    private static void Localize(Button? button, string key)
    {
        if (button?.transform.Find("Label")?.GetComponent<Text>() is { } label) label.localizationKey = key;
    }
}
