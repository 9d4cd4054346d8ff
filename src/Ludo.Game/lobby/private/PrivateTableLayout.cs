/*
 * Creates the whole widget tree of the private tables in code and connects it to the components
 * that drive it. Build is the entry: it makes an inactive holder with the handler on it, lets one
 * builder per screen add its hidden panel, component, widgets and listeners, then switches the
 * holder on and returns the handler with its references filled. The builders share small helpers
 * for panels, labels, arrows and seats. Clicks go either to the screen's own component or straight
 * to the handler, so a component must exist before its widgets are wired.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Lobby.Private;

/// <summary>
/// Builds the private tables' part of the lobby: the handler, the background that dims the lobby and the four
/// screens (create, join, share, pre-match), each a panel in the lobby's middle.
/// </summary>
public static class PrivateTableLayout
{
    public const string HandlerName = "PrivateTables";
    public const string BackgroundName = "PrivateTableBG";
    public const string CreateScreenName = "PrivateCreate";
    public const string JoinScreenName = "PrivateJoin";
    public const string ShareScreenName = "PrivateShare";
    public const string PrematchScreenName = "PrivatePrematch";
    public const string PermissionButtonName = "VoicePermissionButton";
    /// <summary>
    /// Tied to the four entries of SeatX and to the four-element arrays that ShareMatchUI creates
    /// for itself. A larger value would make the seat loops index past both.
    /// </summary>
    public const int Seats = 4;

    /// <summary>
    /// Every panel is placed with these, and positions inside a screen are relative to its body.
    /// The seat columns are 240 apart and a slot is 230 wide, so neighbours keep a gap of 10 and
    /// the row spans -475 to 475 within the width of 1000.
    /// </summary>
    private static readonly Vector2 Centre = new(0, -140), Size = new(1000, 880);
    private static readonly float[] SeatX = { -360, -120, 120, 360 };

    public static PrivateModeHandler Build(RectTransform root)
    {
        var holder = GameObject.CreateWithRect(HandlerName, root).rectTransform!;
        holder.Stretch();
        // Built hidden: the handler starts once its screens are in place.
        holder.gameObject.SetActive(false);
        var h = holder.gameObject.AddComponent<PrivateModeHandler>();

        // The screens' background dims and covers the whole lobby, as the lobby's other panels do; its soft frame lies behind the screens.
        var bg = UiTheme.CreateModalDim(holder, BackgroundName, toWindowEdges: true);
        // The dim reaches past the window by the same margin on every side: its centre is the screens' centre.
        var frame = UiTheme.CreateRect("Frame", bg.transform, Centre, Size + new Vector2(40, 40));
        var frameImage = frame.gameObject.AddComponent<Image>();
        frameImage.sprite = PrivateTableArt.Backdrop;
        frameImage.type = ImageType.Sliced;
        // The frame is decoration only, so it must not catch clicks meant for what lies around it.
        frameImage.raycastTarget = false;
        h.BG = bg.gameObject;

        // The create and share builders take the handler because some of their buttons call it
        // directly. The join and prematch builders hook their controls only to their own
        // component.
        h.createMatchUI = BuildCreate(holder, h);
        h.joinMatchUI = BuildJoin(holder);
        h.shareMatchUI = BuildShare(holder, h);
        h.PMPrematchUI = BuildPrematch(holder);

        // Never shown on the desktop as in the game (the create screen hides it); its flow is the handler's.
        var permission = UiTheme.CreateButton(PermissionButtonName, holder, "", ButtonStyle.Secondary, Centre + new Vector2(0, -520), new Vector2(420, 130), TypeSizes.Caption);
        Localize(permission, "key_pm_voice_chat");
        permission.onClick.AddListener(h.OnAskPermissionClicked);
        permission.gameObject.SetActive(false);
        h.askPermissionButton = permission.gameObject;

        // This comes last because activating the holder enables what is active under it. The four
        // panels stay hidden, since Panel has switched each one off separately.
        holder.gameObject.SetActive(true);
        return h;
    }

    /// <summary>
    /// Makes the shell common to the four screens and returns the panel, which carries the
    /// component and close button, together with the body, which takes the content. It relies on
    /// the names inside the tree that CreatePanel makes: a missing title is passed over and leaves
    /// the heading blank, but the body is required.
    /// </summary>
    private static (RectTransform panel, Transform body) Panel(string name, Transform parent, string titleKey)
    {
        var panel = UiTheme.CreatePanel(name, parent, Centre, Size, "");
        if (panel.Find("TitleBar/Title")?.GetComponent<Text>() is { } title) title.localizationKey = titleKey;
        // Switched off before the screen's component is added, and kept off when the holder is
        // activated. Otherwise the share screen's OnEnable would register its back action at once,
        // with no table open.
        panel.gameObject.SetActive(false);
        return (panel, panel.Find("Body")!);
    }

    private static CreateMatchUI BuildCreate(Transform parent, PrivateModeHandler h)
    {
        var (panel, body) = Panel(CreateScreenName, parent, "key_pm_create_title");
        var ui = panel.gameObject.AddComponent<CreateMatchUI>();
        // The background covers the lobby's home button: the screen's own close goes home, as the back key does.
        UiTheme.CreateCloseButton(panel).onClick.AddListener(h.Close);
        ui.LocationImage = UiTheme.CreateIcon("LocationImage", body, PrivateTableArt.Table, new Vector2(0, 215), new Vector2(420, 240), preserveAspect: true);
        Arrow(body, "PreviousLocationButton", "<", new Vector2(-400, 215), ui.PreviousLocation);
        Arrow(body, "NextLocationButton", ">", new Vector2(400, 215), ui.NextLocation);
        // Texts that change with the chosen table are handed to the component. Fixed captions,
        // such as the entry fee's below, only get a localization key and are not kept.
        ui.LocationName_Text = Label("LocationName", body, new Vector2(0, 55), new Vector2(760, 80), TypeSizes.Heading, Palette.TextDark, bold: true);
        Label("EntryFeeCaption", body, new Vector2(0, -35), new Vector2(600, 60), TypeSizes.Caption, Palette.TextMuted, bold: true).localizationKey = "key_pm_entry_fee";
        Arrow(body, "PreviousCostButton", "-", new Vector2(-280, -115), ui.PreviousCostValue);
        Arrow(body, "NextCostButton", "+", new Vector2(280, -115), ui.NextCostValue);
        // The coin covers -150 to -70 and the figure -70 to 150, so the pair touches and is
        // centred between the two arrows, whose inner edges lie at -215 and 215. Changing one
        // width means moving the other.
        UiTheme.CreateIcon("Coin", body, ThemeSprites.Coin, new Vector2(-110, -115), new Vector2(80, 80));
        ui.EntryCost_Text = Label("EntryCost", body, new Vector2(40, -115), new Vector2(220, 80), TypeSizes.Heading, Palette.TextDark, bold: true);
        var create = UiTheme.CreateButton("CreateButton", body, "", ButtonStyle.Primary, new Vector2(-230, -265), new Vector2(420, 150), TypeSizes.Body);
        Localize(create, "key_pm_create");
        create.onClick.AddListener(ui.OnCreateBtnClick);
        var join = UiTheme.CreateButton("JoinWithCodeButton", body, "", ButtonStyle.Secondary, new Vector2(230, -265), new Vector2(420, 150), TypeSizes.Body);
        Localize(join, "key_pm_join_with_code");
        join.onClick.AddListener(ui.OnJoinBtnClick);
        return ui;
    }

    private static JoinMatchUI BuildJoin(Transform parent)
    {
        var (panel, body) = Panel(JoinScreenName, parent, "key_pm_join_title");
        var ui = panel.gameObject.AddComponent<JoinMatchUI>();
        UiTheme.CreateCloseButton(panel).onClick.AddListener(ui.OnCloseBtnClicked);
        var hint = Label("EnterCode", body, new Vector2(0, 200), new Vector2(860, 110), TypeSizes.Body, Palette.TextDark);
        hint.localizationKey = "key_pm_enter_code";
        // Label turns wrapping off, so a text that may need several lines has to turn it back on
        // afterwards.
        hint.wrap = true;
        // Label returns the text on a child object. The component gets the parent, the named
        // rectangle, so that switching it off takes the whole hint away.
        ui.EnterCodeTxt = hint.transform.parent!.gameObject;
        var field = UiTheme.CreateInputField("TokenInput", body, "", new Vector2(0, 60), new Vector2(620, 140), characterLimit: 12);
        field.contentType = InputContentType.IntegerNumber;
        if (field.textComponent is { } typed)
        {
            // Both sizes are set together because best fit is bounded by the maximum size, not by
            // fontSize alone.
            typed.fontSize = typed.resizeTextMaxSize = TypeSizes.Heading;
            typed.bold = true;
            typed.alignment = TextAnchor.MiddleCenter;
        }
        // Only a Text has a localization key, so a placeholder of another kind is left as it is.
        if (field.placeholder is Text hintText)
        {
            hintText.localizationKey = "key_pm_code_placeholder";
            hintText.alignment = TextAnchor.MiddleCenter;
        }
        field.onValueChanged.AddListener(ui.OnChangedValue);
        // Submitting from the keyboard takes the same path as the Join button; the submitted
        // string is ignored here.
        field.onSubmit.AddListener(_ => ui.OnJoinBtnClicked());
        ui.tokenInputField = field;
        ui.ErrorMsg = Label("ErrorMsg", body, new Vector2(0, -75), new Vector2(900, 120), TypeSizes.Caption + 4, Palette.Darken(Palette.Red, 0.1f), bold: true);
        ui.ErrorMsg.wrap = true;
        var join = UiTheme.CreateButton("JoinButton", body, "", ButtonStyle.Primary, new Vector2(0, -245), new Vector2(480, 150), TypeSizes.Body);
        Localize(join, "key_pm_join");
        join.onClick.AddListener(ui.OnJoinBtnClicked);
        return ui;
    }

    private static ShareMatchUI BuildShare(Transform parent, PrivateModeHandler h)
    {
        var (panel, body) = Panel(ShareScreenName, parent, "key_pm_share_title");
        var ui = panel.gameObject.AddComponent<ShareMatchUI>();
        // ShareMatchUI.Picture falls back to this sprite when a player's picture data is empty or
        // does not decode.
        ui.PlayerDisplayDefaultImage = ProfileImageHandler.GetSprite(null);
        UiTheme.CreateCloseButton(panel).onClick.AddListener(ui.OnCloseBtnClicked);
        Label("CodeCaption", body, new Vector2(-80, 290), new Vector2(500, 50), TypeSizes.Caption, Palette.TextMuted, bold: true).localizationKey = "key_pm_table_code";
        ui.TokenId_Text = Label("TokenId", body, new Vector2(-80, 220), new Vector2(500, 100), TypeSizes.Title, Palette.TextDark, bold: true);
        var share = UiTheme.CreateButton("ShareButton", body, "", ButtonStyle.Reward, new Vector2(300, 225), new Vector2(280, 130), TypeSizes.Body);
        Localize(share, "key_pm_share");
        share.onClick.AddListener(ui.OnShareBtnClicked);
        // Kept so that ShowServerAway can grey the button and enable it again.
        ui.Share_Btn = share;

        ui.LocationDisplay = UiTheme.CreateIcon("LocationImage", body, PrivateTableArt.Table, new Vector2(-380, 135), new Vector2(150, 86), preserveAspect: true);
        ui.LocationDisplayName = Label("LocationName", body, new Vector2(-50, 135), new Vector2(480, 70), TypeSizes.Body, Palette.TextDark, bold: true);
        UiTheme.CreateIcon("Coin", body, ThemeSprites.Coin, new Vector2(250, 135), new Vector2(64, 64));
        ui.EntryCost = Label("EntryCost", body, new Vector2(370, 135), new Vector2(170, 70), TypeSizes.Body, Palette.TextDark, bold: true);

        // Seat 0 is the owner's and starts with picture and level badge showing. Seats 1 to 3
        // start as waiting: loader on, picture and badge off, waiting text as the name. UpdateUI
        // puts the seats back into this same state on each player list before it fills the taken
        // ones, so a change to the starting look belongs in both places.
        for (int i = 0; i < Seats; i++)
        {
            var slot = Slot(body, "Seat" + i, new Vector2(SeatX[i], -60), out var picture, out var name, out var badge, out var level);
            // Every seat gets the button and its listener; SetInvite decides which can be pressed.
            // UpdateUI turns it off for the owner and for seated players, and ShowServerAway greys
            // the rest while the server is away.
            var invite = slot.gameObject.AddComponent<Button>();
            invite.colors = new ColorBlock(Color.white, new Color(0.92f, 0.92f, 0.92f, 1f), Color.white);
            // An empty seat's invite shares the table's code.
            invite.onClick.AddListener(h.ShareToken);
            var loader = UiTheme.CreateIcon("Loader", slot, PrivateTableArt.Loader, new Vector2(0, 30), new Vector2(110, 110));
            loader.gameObject.AddComponent<Rotator>();
            loader.gameObject.SetActive(i > 0);
            if (i > 0) picture.gameObject.SetActive(false);
            ui.PlayerDisplayImage[i] = picture;
            ui.PlayerDisplayName_Text[i] = name;
            ui.PlayerLevel_GO[i] = badge;
            ui.PlayerLevel_Text[i] = level;
            ui.PlayerLoaderImage[i] = loader;
            ui.sharePopInfo[i] = invite;
            if (i > 0)
            {
                name.localizationKey = ShareMatchUI.WaitingKey;
                badge.SetActive(false);
            }
        }

        // Left empty here: Update writes the caption for expiry or auto-start once a countdown is
        // running.
        ui.Txt_Timer_Name = Label("TimerCaption", body, new Vector2(-190, -220), new Vector2(520, 60), TypeSizes.Body, Palette.TextMuted, bold: true);
                ui.Txt_Timer = Label("Timer", body, new Vector2(-190, -290), new Vector2(300, 80), TypeSizes.Heading, Palette.TextDark, bold: true);
        // Update does not touch the timer until a target time is set, so this is what shows before
        // the first player list.
        ui.Txt_Timer.text = "00:00";
        var start = UiTheme.CreateButton("StartButton", body, "", ButtonStyle.Primary, new Vector2(270, -260), new Vector2(380, 140), TypeSizes.Body);
        Localize(start, "key_pm_start");
        start.onClick.AddListener(ui.OnPlayBtnClicked);
        // Hidden until UpdateUI finds that the viewer owns the table and at least one other player
        // is seated.
        start.gameObject.SetActive(false);
        ui.Start_Btn = start;
        return ui;
    }

    private static PMPrematchUI BuildPrematch(Transform parent)
    {
        var (panel, body) = Panel(PrematchScreenName, parent, "key_pm_prematch_title");
        var ui = panel.gameObject.AddComponent<PMPrematchUI>();
        ui.PlayerDisplayDefaultImage = ProfileImageHandler.GetSprite(null);
        ui.LocationDisplayName = Label("LocationName", body, new Vector2(0, 295), new Vector2(860, 80), TypeSizes.Heading, Palette.TextDark, bold: true);
        Label("PrizeCaption", body, new Vector2(-170, 205), new Vector2(300, 70), TypeSizes.Body, Palette.TextMuted, bold: true).localizationKey = "key_pm_prize";
        UiTheme.CreateIcon("Coin", body, ThemeSprites.Coin, new Vector2(20, 205), new Vector2(80, 80));
        ui.RewardCost = Label("RewardCost", body, new Vector2(160, 205), new Vector2(200, 80), TypeSizes.Heading, Palette.GoldDeep, bold: true);
        // The coins at stake: one pile for each table size, one coin a player.
        ui.vfxCoinsObjs = new GameObject?[Seats - 1];
        // Index k stands for k + 2 players: k = 0 gives "Coins2" with two coins, k = 2 gives
        // "Coins4" with four. The piles all lie at the same spot, so they start hidden and only
        // one should be shown at a time.
        for (int k = 0; k < Seats - 1; k++)
        {
            var pile = UiTheme.CreateRect("Coins" + (k + 2), body, new Vector2(360, 205), new Vector2(200, 100));
            // Coins are 64 wide but step by 32, so each half covers the one before. Four coins
            // stand at x -50, -18, 14 and 46, with y alternating between -12 and 10.
            for (int c = 0; c < k + 2; c++)
                UiTheme.CreateIcon("Coin" + c, pile, ThemeSprites.Coin, new Vector2(-50 + c * 32, -12 + (c % 2) * 22), new Vector2(64, 64));
            pile.gameObject.SetActive(false);
            ui.vfxCoinsObjs[k] = pile.gameObject;
        }

        // Seats 1 to 3 hang under this rectangle and seat 0 directly under the body, so moving or
        // hiding the container leaves seat 0 alone. It has no size and no offset, which lets both
        // parents use the same seat coordinates.
        var container = UiTheme.CreateRect("PlayerContainer", body, Vector2.Zero, Vector2.Zero);
        ui.PlayerContainer = container;
        ui.JoinedPlayers = new GameObject?[Seats - 1];
        for (int i = 0; i < Seats; i++)
        {
            var slot = Slot(i == 0 ? body : container, "Seat" + i, new Vector2(SeatX[i], 20), out var picture, out var name, out var badge, out var level);
            ui.PlayerDisplayImage[i] = picture;
            ui.PlayerDisplayName_Text[i] = name;
            ui.PlayerLevel_GO[i] = badge;
            ui.PlayerLevel_Text[i] = level;
            // Seat 0 stays visible and has no joined mark, so the marks are stored one lower than
            // their seat: seat 1 at index 0, seat 3 at index 2.
            if (i == 0) continue;
            slot.gameObject.SetActive(false);
            // The mark sits at the picture's upper left, opposite the level badge at the upper
            // right. Its parent is the body, not the container, so it neither moves nor hides with
            // the seat.
            var mark = UiTheme.CreateIcon("Joined" + i, body, PrivateTableArt.Joined, new Vector2(SeatX[i] - 75, 115), new Vector2(64, 64));
            mark.gameObject.SetActive(false);
            ui.JoinedPlayers[i - 1] = mark.gameObject;
        }

        Label("ColourCaption", body, new Vector2(0, -160), new Vector2(800, 60), TypeSizes.Caption + 4, Palette.TextMuted, bold: true).localizationKey = "key_pm_choose_colour";
        for (int c = 0; c < 4; c++)
        {
            var at = new Vector2(-270 + 180 * c, -265);
            // The highlight is made before the disc at the same position and is 170 wide against
            // 120, which leaves a rim of 25 around the chosen colour.
            var glow = UiTheme.CreateIcon("Highlight" + c, body, PrivateTableArt.Highlight, at, new Vector2(170, 170));
            glow.raycastTarget = false;
            glow.gameObject.SetActive(false);
            ui.PegHeilightObj[c] = glow.gameObject;
            var disc = UiTheme.CreateIcon("Colour" + c, body, ThemeSprites.Disc, at, new Vector2(120, 120));
            // The same index picks the disc's colour, its highlight and the value passed on click,
            // so the order of Palette.Seats must match what OnSelectPegColor expects.
            disc.color = Palette.Seats[c];
            var b = disc.gameObject.AddComponent<Button>();
            disc.gameObject.AddComponent<ButtonPressedVFX>();
            // A for loop has one variable shared by all its closures. Without this copy, every
            // button would pass 4, the value of c after the loop.
            int colour = c;
            b.onClick.AddListener(() => ui.OnSelectPegColor(colour));
        }
        return ui;
    }

    // A seat: the ring, the picture, the level star and the name under it.
    private static RectTransform Slot(Transform parent, string name, Vector2 at, out Image picture, out Text label, out GameObject badge, out Text level)
    {
        var slot = UiTheme.CreateRect(name, parent, at, new Vector2(230, 260));
        // The invisible image gives the slot's full 230 by 260 area something to be clicked on,
        // which the share screen's invite button needs. The ring, picture and star below ignore
        // clicks so that they reach it.
        slot.gameObject.AddComponent<Image>().color = Color.clear;
        var ring = UiTheme.CreateIcon("Ring", slot, PrivateTableArt.SeatRing, new Vector2(0, 30), new Vector2(180, 180));
        ring.raycastTarget = false;
        // Created without a sprite; the screen's component puts the player's picture or the
        // default one in later.
        picture = UiTheme.CreateIcon("Picture", slot, null, new Vector2(0, 30), new Vector2(140, 140), preserveAspect: true);
        picture.raycastTarget = false;
        var star = UiTheme.CreateIcon("LevelBadge", slot, LobbyArt.LevelBadge, new Vector2(72, 96), new Vector2(76, 76));
        star.raycastTarget = false;
        level = UiTheme.CreateLabel("Level", star.transform, "0", TypeSizes.Caption - 6, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        level.rectTransform.Stretch(16, 20, 16, 18);
        // Lets a level with more digits shrink to stay inside the star.
        level.resizeTextForBestFit = true;
        badge = star.gameObject;
        label = Label("Name", slot, new Vector2(0, -100), new Vector2(230, 56), TypeSizes.Caption, Palette.TextDark, bold: true);
        return slot;
    }

    /// <summary>
    /// The glyph is shown as given, with no localization key, since the signs read the same in
    /// every language.
    /// </summary>
    private static void Arrow(Transform parent, string name, string glyph, Vector2 at, Action click)
    {
        var b = UiTheme.CreateButton(name, parent, glyph, ButtonStyle.Secondary, at, new Vector2(130, 130), TypeSizes.Heading);
        b.onClick.AddListener(click);
    }

    /// <summary>
    /// Makes two objects, a rectangle with the given name and a child called "Text", and returns
    /// the child's component. The text starts empty, stays on one line and shrinks to fit, so a
    /// long translation does not spill over its neighbours.
    /// </summary>
    private static Text Label(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color colour, bool bold = false)
    {
        var rt = UiTheme.CreateRect(name, parent, position, size);
        var t = UiTheme.CreateLabel("Text", rt, "", fontSize, colour, bold, TextAnchor.MiddleCenter);
        t.wrap = false;
        t.resizeTextForBestFit = true;
        return t;
    }

    /// <summary>
    /// Buttons are created with an empty caption and get their words through the key on their
    /// "Label" child. If that child is not found, nothing is set and the caption stays empty.
    /// </summary>
    private static void Localize(Button b, string key)
    {
        if (b.transform.Find("Label")?.GetComponent<Text>() is { } label) label.localizationKey = key;
    }
}
