/*
 * Builds the two ad-reward buttons of the lobby's home list and the two popups behind them, all
 * from code. BuildAdRewards is the way in: it creates the handler, has each popup built and stored
 * in the handler's fields, then connects the buttons to the handler. The popup builders only lay
 * out widgets and pass references to the popup components, which have to fill in the changing
 * texts and choose among widgets that share a place. The smaller methods build repeated parts, and
 * Place and Localize finish single labels.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Ads.Streak;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Lobby;

public static partial class LobbyScene
{
    public const string FreeGemsButtonName = "FreeGemsButton";
    public const string DailyStreakButtonName = "DailyStreakButton";
    public const string FreeGemsPopUpName = "AdTypeOnePopUp";
    public const string StreakPopUpName = "StreakAdsPopUp";

    // Either side of the spin button in the promotion row.
    private static readonly Vector2 AdButtonSize = new(300, 136);
    /// <summary>
    /// The centres are 720 apart and each button is 300 wide, so 420 units stay free between them
    /// for the spin button. Widening AdButtonSize eats into that gap unless AdButtonX grows too.
    /// </summary>
    private const float AdButtonX = 360, AdButtonY = 0;

    /// <summary>The free-gems and daily-streak buttons in the promotion row, their popups over the lobby.</summary>
    private static void BuildAdRewards(Lobby lobby, RectTransform homeList, Transform canvas)
    {
        var holder = GameObject.CreateWithRect(nameof(AdHandler), homeList);
        // The holder stays inactive while the handler's icons, popups and lobby link are filled
        // in, and is switched on as the last step. Anything the handler does on activation then
        // finds its fields set.
        holder.SetActive(false);
        var handler = holder.AddComponent<AdHandler>();
        handler.CoinIcon = ThemeSprites.Coin;
        handler.GemsIcon = ThemeSprites.Gem;
        handler.AdMissingIcon = AdRewardArt.NoVideo;
        handler.NotificationPopUp = BuildFreeGemsPopUp(canvas).gameObject;
        handler.TypeTwoAdPopUp = BuildStreakPopUp(canvas).gameObject;

        var free = AdButton(FreeGemsButtonName, homeList, new Vector2(-AdButtonX, AdButtonY), ThemeSprites.Gem, "key_ad_free_gems");
        // The main icon spans x -140 to -44 on the button, so this 48-unit badge, spanning -94 to
        // -46, lies over its lower right corner.
        UiTheme.CreateIcon("Play", free.transform, AdRewardArt.PlayBadge, new Vector2(-70, -28), new Vector2(48, 48));
        free.onClick.AddListener(handler.PlayVedioAd);
        var streak = AdButton(DailyStreakButtonName, homeList, new Vector2(AdButtonX, AdButtonY), AdRewardArt.StreakCalendar, "key_ad_daily_streak");
        streak.onClick.AddListener(handler.OnClickReward);
        lobby.adHandler = handler;
        holder.SetActive(true);
    }

    /// <summary>
    /// Makes a promotion button with an icon on the left and a localized caption on the right. If
    /// the button has no "Label" child with a Text, it is still returned, only without the caption.
    /// </summary>
    private static Button AdButton(string name, RectTransform parent, Vector2 position, Sprite icon, string key)
    {
        var b = UiTheme.CreateButton(name, parent, "", ButtonStyle.Secondary, position, AdButtonSize, TypeSizes.Caption);
        UiTheme.CreateIcon("Icon", b.transform, icon, new Vector2(-92, 4), new Vector2(96, 96), preserveAspect: true);
        if (b.transform.Find("Label")?.GetComponent<Text>() is { } label)
        {
            // The icon's right edge is 106 units from the button's left side (150 - 92 + 48), so a
            // left inset of 116 keeps the caption 10 units clear of it.
            label.rectTransform.Stretch(116, 24, 20, 20);
            label.localizationKey = key;
        }
        return b;
    }

    // The free reward's result popup: what was received, the videos left with the next reward, or the count-down.
    private static RectTransform BuildFreeGemsPopUp(Transform canvas)
    {
        // The English title is only the starting text; the localization key set next is what ties
        // it to the translations.
        var (root, _, panel) = UiTheme.CreateModalPanel(FreeGemsPopUpName, canvas, Vector2.Zero, new Vector2(820, 940), "FREE GEMS");
        Localize(panel.Find("TitleBar/Title"), "key_ad_free_gems_title");
        var body = panel.Find("Body")!;
        var popup = root.gameObject.AddComponent<AdTypeOnePopUp>();
        root.gameObject.AddComponent<Ads.BannerAdHandler>();

        // Made before the icon, which has the same centre, so that the glow lies behind it.
        // Swapping the two would put the glow over the picture.
        var glow = UiTheme.CreateIcon("CoinGrab", body, LobbyArt.Glow, new Vector2(0, 230), new Vector2(300, 300));
        glow.color = Palette.Gold.WithAlpha(0.85f);
        popup.CoinGrab = glow.gameObject;
        // No sprite is given here, so the picture has to be set through popup.Icon when the popup
        // is filled.
        popup.Icon = UiTheme.CreateIcon("Icon", body, null, new Vector2(0, 230), new Vector2(180, 180), preserveAspect: true);

        var received = UiTheme.CreateLabel("YouReceived_Text", body, "", TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        Place(received, new Vector2(0, 95), new Vector2(700, 70));
        received.localizationKey = "key_Ad_streak_you_received";
        popup.YouReceived_Text = received;

        var reward = UiTheme.CreateRect("Reward", body, new Vector2(0, 10), new Vector2(420, 100));
        UiTheme.CreateIcon("Gem", reward, ThemeSprites.Gem, new Vector2(-110, 0), new Vector2(90, 90));
        var amount = UiTheme.CreateLabel("Coins_Text", reward, "", TypeSizes.Title, Color.FromHex("#00838F"), bold: true, TextAnchor.MiddleLeft);
        Place(amount, new Vector2(60, 0), new Vector2(250, 90));
        popup.Coins_Text = amount;
        popup.Reward = reward.gameObject;

        // The message and the "Remaining" group below take exactly the same box, 720 by 120 at y
        // -110. Both are left active here, so the code that fills the popup has to show one and
        // hide the other.
        var message = UiTheme.CreateLabel("Message_Text", body, "", TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        Place(message, new Vector2(0, -110), new Vector2(720, 120));
        popup.Message_Text = message;

        // Two columns centred at x -180 and 180, each caption 340 wide: they cover -350 to -10 and
        // 10 to 350, which leaves 20 units between them. The left one holds the videos left, the
        // right one the next reward.
        var remaining = UiTheme.CreateRect("Remaining", body, new Vector2(0, -110), new Vector2(720, 120));
        var leftCaption = UiTheme.CreateLabel("VideosLeftCaption", remaining, "", TypeSizes.Caption, Palette.TextMuted, bold: true, TextAnchor.MiddleCenter);
        Place(leftCaption, new Vector2(-180, 28), new Vector2(340, 50));
        leftCaption.localizationKey = "key_ad_videos_left";
        var left = UiTheme.CreateLabel("RemainingAd_Text", remaining, "", TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        Place(left, new Vector2(-180, -28), new Vector2(340, 64));
        popup.RemainingAd_Text = left;
        var nextCaption = UiTheme.CreateLabel("NextRewardCaption", remaining, "", TypeSizes.Caption, Palette.TextMuted, bold: true, TextAnchor.MiddleCenter);
        Place(nextCaption, new Vector2(180, 28), new Vector2(340, 50));
        nextCaption.localizationKey = "key_ad_next_reward";
        UiTheme.CreateIcon("Gem", remaining, ThemeSprites.Gem, new Vector2(130, -28), new Vector2(56, 56));
        var next = UiTheme.CreateLabel("WillWon_Text", remaining, "", TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleLeft);
        // The gem ends at x 158 and this left-aligned text starts at 160, so the amount reads
        // directly after the icon whatever its length.
        Place(next, new Vector2(240, -28), new Vector2(160, 64));
        popup.WillWon_Text = next;
        popup.RemainingGroup = remaining.gameObject;

        var watch = UiTheme.CreateButton("WathNewAd_Btn", body, "", ButtonStyle.Reward, new Vector2(0, -280), new Vector2(620, 150), TypeSizes.Body);
        UiTheme.CreateIcon("Play", watch.transform, AdRewardArt.PlayBadge, new Vector2(-240, 4), new Vector2(70, 70));
        // The badge ends 105 units from the button's left side, so the label starts at 110 to stay
        // clear of it.
        watch.transform.Find("Label")?.GetComponent<RectTransform>()?.Stretch(110, 20, 30, 12);
        Localize(watch.transform, "key_ad_watch_another");
        // The buttons do not act themselves: each reports a value to ButtonClicked, and the value
        // alone tells watching another video from closing.
        watch.onClick.AddListener(() => popup.ButtonClicked(AdHandler.WatchAnotherValue));
        popup.WathNewAd_Btn = watch;
        // Shares its centre with the watch button, so the two are alternatives and one has to be
        // hidden. OK and the cross send the same CloseValue, so both ways out are handled alike.
        var ok = UiTheme.CreateButton("OK_Btn", body, "", ButtonStyle.Primary, new Vector2(0, -280), new Vector2(420, 150), TypeSizes.Body);
        Localize(ok.transform, "key_ok");
        ok.onClick.AddListener(() => popup.ButtonClicked(AdHandler.CloseValue));
        popup.OK_Btn = ok;
        var cross = UiTheme.CreateCloseButton(panel, "Cross_Btn");
        cross.onClick.AddListener(() => popup.ButtonClicked(AdHandler.CloseValue));
        popup.Cross_Btn = cross;
        return root;
    }

    // The daily streak: its grand reward, three slots, the count-down, the reward effects and the bonus panel.
    private static RectTransform BuildStreakPopUp(Transform canvas)
    {
        var root = GameObject.CreateWithRect(StreakPopUpName, canvas).rectTransform!;
        root.Stretch();
        // Switched off before the components are added, and not switched on again in this method,
        // so the popup is assembled while hidden.
        root.gameObject.SetActive(false);
        var size = new Vector2(960, 1320);
        // Uses the same size as the panel created below, so the room kept for fitting follows the
        // panel when the size changes.
        root.gameObject.AddComponent<FitToReference>().referenceSize = UiTheme.RoomFor(Vector2.Zero, size);
        var popup = root.gameObject.AddComponent<StreakAdsPopUp>();
        popup.banner = root.gameObject.AddComponent<Ads.BannerAdHandler>();
        var dim = UiTheme.CreateModalDim(root);
        // The dim and the panel are handed over separately because the popup switches them apart
        // from its root.
        popup.shadow = dim.gameObject;
        var panel = UiTheme.CreatePanel("Panel", root, Vector2.Zero, size, "DAILY STREAK");
        Localize(panel.Find("TitleBar/Title"), "key_ad_daily_streak_title");
        popup.myPanel = panel.gameObject;
        var body = panel.Find("Body")!;

        // The day's heading with the grand reward's ribbon: both go once the day's slots are all claimed.
        var dailyGroup = UiTheme.CreateRect("YourDailyReward", body, new Vector2(0, 440), new Vector2(860, 250));
        var daily = UiTheme.CreateLabel("Text", dailyGroup, "", TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        Place(daily, new Vector2(0, 60), new Vector2(860, 110));
        daily.localizationKey = "key_ad_streak_your_reward";
        popup.yourdailyRewardTextObj = dailyGroup.gameObject;
        // The row fits the 820-wide ribbon by hand-placed centres: the caption covers x -395 to
        // -105, and the three 160-wide amounts start at -100, 70 and 230. Moving or widening one
        // means checking its neighbours.
        var grand = UiTheme.CreateRect("GrandReward", dailyGroup, new Vector2(0, -55), new Vector2(820, 130));
        var ribbon = grand.gameObject.AddComponent<Image>();
        ribbon.sprite = ThemeSprites.Field;
        ribbon.type = ImageType.Sliced;
        ribbon.color = Palette.Gold.WithAlpha(0.35f);
        var grandCaption = UiTheme.CreateLabel("Caption", grand, "", TypeSizes.Caption, Palette.TextDark, bold: true, TextAnchor.MiddleLeft);
        Place(grandCaption, new Vector2(-250, 0), new Vector2(290, 100));
        grandCaption.resizeTextForBestFit = true;
        grandCaption.wrap = false;
        grandCaption.localizationKey = "key_ad_streak_bonus";
        (popup.coinsGrandRewardObj, popup.coinsGrandRewardText) = Amount("Coins", grand, ThemeSprites.Coin, new Vector2(-20, 0));
        (popup.gemsGrandRewardObj, popup.gemsGrandRewardText) = Amount("Gems", grand, ThemeSprites.Gem, new Vector2(150, 0));
        (popup.ticketsGrandRewardObj, popup.ticketsGrandRewardText) = Amount("Tickets", grand, SeatSprites.Ticket, new Vector2(310, 0));

        // The three slots.
        var slots = new StreakAdsButtonHandler[3];
        // The arrays exist only to build the slots in a loop. The same index belongs to one slot
        // in all three, and index 0, 1 and 2 are then unpacked into the popup's first, second and
        // third fields, so a fourth slot would need new fields as well.
        var checks = new GameObject[3];
        var numbers = new GameObject[3];
        for (int i = 0; i < 3; i++)
            (slots[i], checks[i], numbers[i]) = Slot(body, i, popup);
        (popup.firstStreakButtonHandler, popup.secondStreakButtonHandler, popup.thirdStreakButtonHandler) = (slots[0], slots[1], slots[2]);
        (popup.firstStrekAdCheck, popup.secondStrekAdCheck, popup.thirdStrekAdCheck) = (checks[0], checks[1], checks[2]);
        (popup.firstStrekAdNum, popup.secondStrekAdNum, popup.thirdStrekAdNum) = (numbers[0], numbers[1], numbers[2]);

        var watchRow = UiTheme.CreateRect("WatchAds", body, new Vector2(0, -250), new Vector2(860, 90));
        UiTheme.CreateIcon("Play", watchRow, AdRewardArt.PlayBadge, new Vector2(-370, 0), new Vector2(64, 64));
        var watchText = UiTheme.CreateLabel("Text", watchRow, "", TypeSizes.Body - 4, Palette.TextDark, bold: false, TextAnchor.MiddleLeft);
        // The play badge ends 92 units from the row's left side; the inset of 100 starts the text
        // just after it.
        watchText.rectTransform.Stretch(100, 0, 0, 0);
        watchText.resizeTextForBestFit = true;
        watchText.localizationKey = "key_ad_streak_watch";
        popup.watchAdsObj = watchRow.gameObject;

        // Unlike the other captions this label gets no localization key, so both it and the timer
        // below stay empty until text is written through the popup's references.
        var refreshes = UiTheme.CreateLabel("RefreshesIn", body, "", TypeSizes.Caption, Palette.TextMuted, bold: true, TextAnchor.MiddleCenter);
        Place(refreshes, new Vector2(0, -365), new Vector2(700, 50));
        popup.refreshesInText = refreshes;
        var timer = UiTheme.CreateLabel("Timer", body, "", TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        Place(timer, new Vector2(0, -430), new Vector2(700, 80));
        timer.wrap = false;
        popup.timerText = timer;

        // A slot's reward pops up over the slots for a moment.
        popup.gemsRewardAnim = RewardAnim("GemsRewardAnim", body, ThemeSprites.Gem);
        popup.coinsRewardAnim = RewardAnim("CoinsRewardAnim", body, ThemeSprites.Coin);
        popup.ticketsRewardAnim = RewardAnim("TicketsRewardAnim", body, SeatSprites.Ticket);
        // A child of the ticket animation, so it can only be seen while that object is active. Its
        // size is zero because the pieces are placed around its centre point.
        var burst = GameObject.CreateWithRect("TicketParticles", popup.ticketsRewardAnim.transform).rectTransform!;
        burst.sizeDelta = Vector2.Zero;
        for (int i = 0; i < 8; i++)
        {
            // Eight pieces at steps of 45 degrees on a circle of radius 190. The extra 0.3
            // radians, about 17 degrees, turns the ring off the axes: piece 0 lands near (182, 56)
            // and piece 2 near (-56, 182).
            float a = i * MathF.PI / 4 + 0.3f;
            UiTheme.CreateIcon("Piece" + i, burst, SeatSprites.Ticket, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 190, new Vector2(64, 64), preserveAspect: true);
        }
        // Despite the field's name this is a plain object holding eight icons, so it is shown by
        // activating it and has no particle component to play.
        popup.ticketParticleSystem = burst.gameObject;

        // Added to the panel after its body, so that the bonus covers the slots and texts built
        // above.
        BuildBonusPanel(popup, panel);
        var close = UiTheme.CreateCloseButton(panel);
        close.onClick.AddListener(popup.OnClickClose);
        // Panel and dim are off as well as the root, so activating the root alone shows neither;
        // the popup has to switch them on through myPanel and shadow.
        panel.gameObject.SetActive(false);
        dim.gameObject.SetActive(false);
        return root;
    }

    /// <summary>
    /// Builds one icon-and-number pair of the grand reward. It starts hidden, so only the kinds of
    /// reward that are switched on through the returned object appear. The text starts at x -10,
    /// where the icon ends.
    /// </summary>
    private static (GameObject obj, Text text) Amount(string name, Transform parent, Sprite icon, Vector2 position)
    {
        var rt = UiTheme.CreateRect(name + "GrandReward", parent, position, new Vector2(160, 100));
        UiTheme.CreateIcon("Icon", rt, icon, new Vector2(-44, 0), new Vector2(68, 68), preserveAspect: true);
        var text = UiTheme.CreateLabel("Text", rt, "", TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.MiddleLeft);
        Place(text, new Vector2(40, 0), new Vector2(100, 70));
        text.resizeTextForBestFit = true;
        text.wrap = false;
        rt.gameObject.SetActive(false);
        return (rt.gameObject, text);
    }

    /// <summary>
    /// Builds one slot from a zero-based index. Widgets that depend on the slot's own state go into
    /// its handler, while the check and the number disc are returned because the popup keeps them
    /// in its own fields.
    /// </summary>
    private static (StreakAdsButtonHandler slot, GameObject check, GameObject number) Slot(Transform body, int i, StreakAdsPopUp popup)
    {
        // The centres fall at x -290, 0 and 290 for i = 0, 1 and 2; with a width of 270 that
        // leaves 20 units between slots. Names and badge numbers count from one, so i = 0 gives
        // "Slot1".
        var button = UiTheme.CreateButton("Slot" + (i + 1), body, "", ButtonStyle.Primary, new Vector2(-290 + 290 * i, 60), new Vector2(270, 400));
        // The label of the generic button is not used: the slot writes its own texts.
        button.transform.Find("Label")?.gameObject.SetActive(false);
        // All slots call the same method and none passes its index, so the popup has to know by
        // itself which slot the video counts for.
        button.onClick.AddListener(popup.OnClickWatchAd);
        var slot = button.gameObject.AddComponent<StreakAdsButtonHandler>();
        slot.myButton = button;
        // This is the button's own background; the green and grey sprites set below are the two
        // looks the slot can give it.
        slot.myImage = button.GetComponent<Image>();
        slot.greenButtonSprite = ThemeSprites.Button(ButtonStyle.Primary);
        slot.greyButtonSprite = ThemeSprites.Button(ButtonStyle.Disabled);
        (slot.coinSprite, slot.gemSprite, slot.ticketSprite) = (ThemeSprites.Coin, ThemeSprites.Gem, SeatSprites.Ticket);

        var disc = UiTheme.CreateIcon("Number", button.transform, ThemeSprites.Disc, new Vector2(0, 140), new Vector2(84, 84));
        disc.color = Palette.Gold;
        var n = UiTheme.CreateLabel("Text", disc.transform, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), TypeSizes.Body,
            Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        n.rectTransform.Stretch();
        // Lies on the same centre as the number disc and starts hidden, so the popup can replace
        // the number with the check by swapping which one is active.
        var check = UiTheme.CreateIcon("Check", button.transform, ThemeSprites.ToggleCheck, new Vector2(0, 140), new Vector2(80, 80));
        check.gameObject.SetActive(false);

        slot.rewardIconImage = UiTheme.CreateIcon("RewardIcon", button.transform, ThemeSprites.Coin, new Vector2(0, 35), new Vector2(110, 110), preserveAspect: true);
        // The grey and yellow texts get the same place from SlotText and are both active after
        // building, so the slot has to hide one of them or they overprint.
        slot.rewardGreyText = SlotText("RewardGrey", button.transform, Color.white);
        slot.rewardYellowText = SlotText("RewardYellow", button.transform, Color.FromHex("#FFEB3B"));

        // The claimed, unlocked and locked widgets all sit at y -130 and overlap, and none is
        // hidden here. The slot has to leave just the one for its state active; the check mark to
        // the left goes with the claimed text.
        var claimed = UiTheme.CreateLabel("Claimed", button.transform, "", TypeSizes.Caption, Color.white, bold: true, TextAnchor.MiddleCenter);
        Place(claimed, new Vector2(25, -130), new Vector2(180, 60));
        claimed.resizeTextForBestFit = true;
        claimed.localizationKey = "key_ad_streak_claimed";
        slot.claimedStatus = claimed.gameObject;
        var unlocked = UiTheme.CreateRect("Unlocked", button.transform, new Vector2(0, -130), new Vector2(230, 70));
        UiTheme.CreateIcon("Play", unlocked, AdRewardArt.PlayBadge, new Vector2(-75, 0), new Vector2(60, 60));
        var watch = UiTheme.CreateLabel("Text", unlocked, "", TypeSizes.Caption, Color.white, bold: true, TextAnchor.MiddleLeft);
        Place(watch, new Vector2(35, 0), new Vector2(150, 60));
        watch.resizeTextForBestFit = true;
        watch.localizationKey = "key_ad_watch_video";
        slot.unlockedStatus = unlocked.gameObject;
        slot.lockedStatus = UiTheme.CreateIcon("Locked", button.transform, AdRewardArt.Padlock, new Vector2(0, -130), new Vector2(52, 62)).gameObject;
        slot.checkMark = UiTheme.CreateIcon("CheckMark", button.transform, ThemeSprites.ToggleCheck, new Vector2(-85, -130), new Vector2(48, 48)).gameObject;
        return (slot, check.gameObject, disc.gameObject);
    }

    /// <summary>
    /// Position and size are fixed here rather than passed in, which keeps the two reward texts
    /// exactly on top of each other. The dark outline keeps the light colours readable on either
    /// button sprite.
    /// </summary>
    private static Text SlotText(string name, Transform parent, Color colour)
    {
        var t = UiTheme.CreateLabel(name, parent, "", TypeSizes.Heading, colour, bold: true, TextAnchor.MiddleCenter);
        Place(t, new Vector2(0, -55), new Vector2(240, 70));
        t.resizeTextForBestFit = true;
        t.wrap = false;
        var outline = t.gameObject.AddComponent<Outline>();
        outline.effectColor = new Color(0.1f, 0.04f, 0.22f, 0.6f);
        outline.effectDistance = new Vector2(2, -2);
        return t;
    }

    /// <summary>
    /// Builds a hidden glow with the reward's icon, centred on the middle slot. At 420 wide it
    /// covers that slot and reaches over both neighbours, so the glow and icon are no raycast
    /// targets and do not catch presses meant for the slots.
    /// </summary>
    private static GameObject RewardAnim(string name, Transform body, Sprite icon)
    {
        var rt = UiTheme.CreateRect(name, body, new Vector2(0, 60), new Vector2(420, 420));
        var glow = UiTheme.CreateIcon("Glow", rt, LobbyArt.Glow, Vector2.Zero, new Vector2(420, 420));
        glow.color = Palette.Gold.WithAlpha(0.9f);
        glow.raycastTarget = false;
        var i = UiTheme.CreateIcon("Icon", rt, icon, Vector2.Zero, new Vector2(200, 200), preserveAspect: true);
        i.raycastTarget = false;
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    // The grand reward's panel over the popup, with its own dim.
    private static void BuildBonusPanel(StreakAdsPopUp popup, RectTransform panel)
    {
        // A child of the streak panel, stretched over it, so hiding that panel hides the bonus
        // too. Its own dim sets it off from the slots beneath.
        var bonus = GameObject.CreateWithRect("BonusPanel", panel).rectTransform!;
        bonus.Stretch();
        UiTheme.CreateModalDim(bonus, "Dim");
        var inner = UiTheme.CreatePanel("Panel", bonus, new Vector2(0, 0), new Vector2(780, 720), "BONUS REWARD");
        Localize(inner.Find("TitleBar/Title"), "key_ad_streak_bonus_title");
        var body = inner.Find("Body")!;
        var rays = UiTheme.CreateIcon("Glow", body, LobbyArt.Glow, new Vector2(0, 60), new Vector2(620, 300));
        rays.color = Palette.Gold.WithAlpha(0.6f);
        (popup.bonusRewardCoinsObj, popup.bonusRewardCoinsText) = BonusAmount("Coins", body, ThemeSprites.Coin, new Vector2(-230, 60));
        (popup.bonusRewardGemsObj, popup.bonusRewardGemsText) = BonusAmount("Gems", body, ThemeSprites.Gem, new Vector2(0, 60));
        (popup.bonusRewardTicketsObj, popup.bonusRewardTicketsText) = BonusAmount("Tickets", body, SeatSprites.Ticket, new Vector2(230, 60));
        var ok = UiTheme.CreateButton("OkButton", body, "", ButtonStyle.Primary, new Vector2(0, -190), new Vector2(420, 150), TypeSizes.Body);
        Localize(ok.transform, "key_ok");
        // The press only reaches the popup; nothing here hides the bonus panel, so
        // OnBonusRewardOkClicked has to do it.
        ok.onClick.AddListener(popup.OnBonusRewardOkClicked);
        popup.bonusRewardOkButton = ok;
        popup.bonusPanel = bonus.gameObject;
        bonus.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds one large reward with its amount under the icon, hidden until its kind is paid.
    /// Callers place them 230 apart and each is 210 wide, so neighbours stay 20 units apart.
    /// </summary>
    private static (GameObject obj, Text text) BonusAmount(string name, Transform parent, Sprite icon, Vector2 position)
    {
        var rt = UiTheme.CreateRect("BonusReward" + name, parent, position, new Vector2(210, 240));
        UiTheme.CreateIcon("Icon", rt, icon, new Vector2(0, 40), new Vector2(130, 130), preserveAspect: true);
        var text = UiTheme.CreateLabel("Text", rt, "", TypeSizes.Title, Palette.GoldDeep, bold: true, TextAnchor.MiddleCenter);
        Place(text, new Vector2(0, -75), new Vector2(210, 80));
        text.resizeTextForBestFit = true;
        text.wrap = false;
        rt.gameObject.SetActive(false);
        return (rt.gameObject, text);
    }

    /// <summary>
    /// Puts a label at an offset from its parent's centre. Both anchors must be the same point:
    /// then sizeDelta is the label's real size, while with separate anchors it would be added to
    /// the span between them.
    /// </summary>
    private static void Place(Text t, Vector2 position, Vector2 size)
    {
        t.rectTransform.anchorMin = t.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        t.rectTransform.anchoredPosition = position;
        t.rectTransform.sizeDelta = size;
    }

    /// <summary>
    /// Takes the Text on the object itself, as for panel titles, or else the one on its "Label"
    /// child, as for buttons. A null transform or a missing Text is passed over silently, so a
    /// mistyped path shows up only as a text that is not translated.
    /// </summary>
    private static void Localize(Transform? t, string key)
    {
        var label = t?.GetComponent<Text>() ?? t?.Find("Label")?.GetComponent<Text>();
        if (label != null) label.localizationKey = key;
    }
}
