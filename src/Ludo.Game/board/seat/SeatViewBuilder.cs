/*
 * Lays out one seat's card in code. Build places the pieces at offsets from the card's centre,
 * mirrors them by sign for the seat's corner, and stores the ones needed during play in the fields
 * of a PlayerUI. Img makes the pictures, Place positions labels, Badge makes the two result
 * badges, and seat 0 also goes through BuildLocalControls. Creation order matters, because a later
 * sibling is drawn over an earlier one. The root stays inactive until the references are set.
 * Build leaves the dice and the popups unset; SeatStage.Create fills them in once it has the view.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Match;

namespace Ludo.Game.Board.Seat;

/// <summary>
/// Builds an online seat's view in a corner of the match canvas: a card in the seat's colour with the
/// dice well on the outer side, the player's picture in its turn-timer ring (the profile button),
/// name, level and AI-assist dots, the revenge badge, the result badges and the chat bubble; the local
/// seat (seat 0) also gets the action label, the chat button and the undo window above its card.
/// </summary>
public static class SeatViewBuilder
{
    /// <summary>
    /// In canvas units. Plate, well and text widths derive from this size and WellSize, but ring,
    /// picture and badge sizes are fixed numbers, so a smaller card needs those checked too.
    /// </summary>
    public static readonly Vector2 CardSize = new(520, 250);
    public const float WellSize = 180;

    /// <summary>The square inside the well's rim that the seat's dice keeps to.</summary>
    public const float DiceBoxSize = 124;
    /// <summary>
    /// Distance of the card's centre from the top or bottom edge of the canvas. With a card 250
    /// high it leaves 214 - 125 = 89 units free at that edge, which seat 0 uses for its action
    /// label.
    /// </summary>
    public const float BandCentre = 214;
    /// <summary>
    /// The highest count with a badge of its own. Together with the empty entry 0,
    /// RevengeExpressionList gets ten entries, so its valid indexes are 0 to 9.
    /// </summary>
    public const int RevengeBadges = 9;

    public static string ViewName(int seat) => "SeatView" + seat;
    /// <summary>
    /// Names the well of any seat, though only the well of seat 0 carries a Button.
    /// </summary>
    public static string RollButtonName(int seat) => "RollButton" + seat;
    public static string ProfileButtonName(int seat) => "Profile" + seat;
    public const string UndoButtonName = "UndoButton";
    public const string SkipButtonName = "SkipUndoButton";
    public const string UndoPanelName = "UndoPanel";
    public const string ChatButtonName = "ChatButton";

    /// <summary>
    /// Expects a seat from 0 to 3; another number would be laid out in the bottom right corner like
    /// seat 3. The returned view is already active. Only the profile button gets its listener here;
    /// the other buttons are just handed over through the view's fields.
    /// </summary>
    public static PlayerUI Build(Transform canvas, int seat)
    {
        // The seats run clockwise from the bottom left: 0 bottom left, 1 top left, 2 top right, 3
        // bottom right.
        bool top = seat is 1 or 2;
        bool left = seat is 0 or 1;
        bool local = seat == 0;
        // Sign of the direction to the nearer side edge of the canvas. Multiplying an x offset by
        // it, or by its negative for the inner side, mirrors the layout, so one set of numbers
        // serves both sides.
        float outward = left ? -1 : 1;

        var root = GameObject.CreateWithRect(ViewName(seat), canvas).rectTransform!;
        // Off while the tree is put together and on again at the end, so that nothing in it is
        // active with half of its references missing.
        root.gameObject.SetActive(false);
        root.anchorMin = root.anchorMax = new Vector2(left ? 0 : 1, top ? 1 : 0);
        root.sizeDelta = CardSize;
        // Measured from the corner the card is anchored to: 30 units of margin plus half the card
        // put the centre 290 units in from the side, and the signs turn both offsets towards the
        // inside of the canvas.
        root.anchoredPosition = new Vector2(left ? 30 + CardSize.X / 2 : -(30 + CardSize.X / 2), top ? -BandCentre : BandCentre);
        // The drawings hang under Content and the components sit on the root, so hiding Content
        // leaves the view itself active.
        var content = GameObject.CreateWithRect("Content", root).rectTransform!;
        content.Stretch();
        var view = root.gameObject.AddComponent<PlayerUI>();
        view.contentPanel = content.gameObject;

        // Plate on the inner side, well on the outer side.
        float wellX = outward * (CardSize.X / 2 - WellSize / 2);
        // The extra 24 units push the plate under the well so that no gap shows between them. The
        // width is 520 - 180 + 24 = 364; on a left seat the plate runs from -104 to 260 and the
        // well from -260 to -80.
        float plateW = CardSize.X - WellSize + 24;
        var plate = Img("Plate", content, new Vector2(-outward * (CardSize.X / 2 - plateW / 2), 0), new Vector2(plateW, CardSize.Y - 20), SeatSprites.Card, sliced: true);
        view.colorRendererList.Add(plate);

        var well = Img(RollButtonName(seat), content, new Vector2(wellX, 0), new Vector2(WellSize, WellSize), SeatSprites.Well, sliced: true);
        view.colorRendererList.Add(well);
        var glow = Img("TurnGlow", well.rectTransform, Vector2.Zero, new Vector2(WellSize - 30, WellSize - 30), SeatSprites.WellGlow);
        var face = Img("Face", well.rectTransform, Vector2.Zero, new Vector2(132, 132), SeatSprites.DiceFace(0));
        view.diceResultRenderer = face;
        // The index is the number on the face: entries 0 to 6, of which 0 is the face shown at the
        // start.
        view.diceResultList = Enumerable.Range(0, 7).Select(n => (Sprite?)SeatSprites.DiceFace(n)).ToList();
        if (local)
        {
            well.raycastTarget = true;
            var button = well.gameObject.AddComponent<Button>();
            button.colors = new ColorBlock(Color.white, new Color(0.9f, 0.9f, 0.9f, 1f), Color.white);
            well.gameObject.AddComponent<ButtonPressedVFX>();
            view.diceRollBtn = button;
            // For the local seat diceRollGo is the whole well with its button, while for the other
            // seats it is only the glow. Code that switches diceRollGo therefore hides the entire
            // well in one case and just the light in the other.
            view.diceRollGo = well.gameObject;
            // Made after the glow and the face but before the dice box, so it dims those two and
            // leaves the dice itself bright.
            var cover = Img("Cover", well.rectTransform, Vector2.Zero, new Vector2(WellSize, WellSize), SeatSprites.Well, sliced: true);
            cover.color = new Color(0.08f, 0.05f, 0.2f, 0.5f);
            view.diceOverlay = cover.gameObject;
            glow.gameObject.SetActive(false);
        }
        else
        {
            well.raycastTarget = false;
            view.diceRollGo = glow.gameObject;
        }
        // Last in the well: the seat's dice lies over everything of its box.
        var box = UiTheme.CreateRect("Dice", well.rectTransform, new Vector2(0, 2), new Vector2(DiceBoxSize, DiceBoxSize));
        view.diceBox = box.gameObject.AddComponent<SeatDiceImage>();

        // Sits on the board's side of the well, 148 units from its centre: above it for the bottom
        // seats, below it for the top ones, where the negative y scale turns the picture over.
        var arrow = Img("Arrow", content, new Vector2(wellX, top ? -(WellSize / 2 + 58) : WellSize / 2 + 58), new Vector2(80, 90), SeatSprites.Arrow);
        if (top) arrow.rectTransform.localScale = new Vector3(1, -1, 1);
        view.rollArrow = arrow.gameObject;

        // The picture in its timer ring.
        float innerLeft = -outward * (CardSize.X / 2 - plateW) ;
        float avatarX = innerLeft + (-outward) * 86;
        var ringTrack = Img("TimerTrack", content, new Vector2(avatarX, 8), new Vector2(152, 152), SeatSprites.RingTrack);
        var timer = Img("Timer", content, new Vector2(avatarX, 8), new Vector2(152, 152), SeatSprites.Ring);
        // A filled image can be drawn in part, which lets the ring shrink with the share of time
        // left: 5 of 20 seconds gives SeatTimers.TurnShare 0.25. The track behind it stays whole
        // and shows the part already used.
        timer.type = ImageType.Filled;
        timer.fillMethod = FillMethod.Radial360;
        timer.fillOrigin = 2;
        timer.color = Palette.Gold;
        view.timer = timer;
        // Has no sprite yet, as the player's picture is not known while the view is built.
        var pic = Img(ProfileButtonName(seat), content, new Vector2(avatarX, 8), new Vector2(118, 118), null);
        pic.raycastTarget = true;
        pic.preserveAspect = true;
        pic.gameObject.AddComponent<Button>().onClick.AddListener(view.OnPlayerProfileClicked);
        pic.gameObject.AddComponent<ButtonPressedVFX>();
        view.profilePic = pic;
        _ = ringTrack;

        // Name, level and the AI-assist dots beside the picture.
        float textW = plateW - 184;
        // Starts the text column just past the ring. On a left seat the centre is -18 + 170 = 152
        // and the width 180, so it spans 62 to 242 and ends inside the plate's edge at 260.
        float textX = avatarX + (-outward) * (84 + textW / 2 - 4);
        // Aligned towards the picture on both sides, so a short name stays next to it instead of
        // drifting to the far end of the column.
        var name = UiTheme.CreateLightLabel("Name", content, "", TypeSizes.Body + 2, left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
        Place(name.rectTransform, new Vector2(textX, 50), new Vector2(textW, 66));
        name.resizeTextMinSize = 24;
        name.lineSpacing = 0.85f;
        view.displayNameText = name;

        // Shifted so that the pill's edge meets the name's edge on the picture's side: on a left
        // seat the centre is 152 - 28 = 124, which starts the pill at 62 like the name. The dots
        // below use the same x.
        var pill = Img("LevelPill", content, new Vector2(textX - (-outward) * (textW / 2 - 62), -8), new Vector2(124, 48), ThemeSprites.BarTrack, sliced: true);
        var lv = UiTheme.CreateLabel("LevelLabel", pill.rectTransform, "", TypeSizes.Caption - 6, Palette.Gold, bold: true, TextAnchor.MiddleLeft);
        lv.rectTransform.Stretch(12, 0, 50, 0);
        lv.localizationKey = "key_level_short";
        // "Lv" is short, "مستوى" is not: the word shrinks (and past the smallest size is cut) rather than break.
        lv.resizeTextForBestFit = true;
        lv.resizeTextMinSize = TypeSizes.Caption / 2;
        var level = UiTheme.CreateLabel("Level", pill.rectTransform, "1", TypeSizes.Caption - 2, Palette.TextLight, bold: true, TextAnchor.MiddleRight);
        level.rectTransform.Stretch(50, 0, 14, 0);
        view.PlayerLevel_Text = level;

        var dots = UiTheme.CreateRect("AIDots", content, new Vector2(textX - (-outward) * (textW / 2 - 62), -62), new Vector2(124, 36));
        for (int i = 0; i < 3; i++)
        {
            var d = Img("Dot" + i, dots, new Vector2(-40 + i * 40, 0), new Vector2(30, 30), ThemeSprites.Dot);
            d.color = Color.white;
            view.aiDotsList.Add(d.gameObject);
        }

        // Revenge: entry 0 shows nothing, entry n the badge with n.
        var revengeRoot = UiTheme.CreateRect("Revenge", content, new Vector2(avatarX + outward * 58, 70), new Vector2(72, 72));
        view.RevengeExpressionList.Add(GameObject.CreateWithRect("None", revengeRoot));
        for (int n = 1; n <= RevengeBadges; n++)
        {
            var badge = Img("Revenge" + n, revengeRoot, Vector2.Zero, new Vector2(72, 72), SeatSprites.Revenge);
            var pip = Img("CountDisc", badge.rectTransform, new Vector2(24, -24), new Vector2(40, 40), ThemeSprites.Disc);
            pip.color = Palette.BackdropDeep;
            var count = UiTheme.CreateLightLabel("Count", pip.rectTransform, n.ToString(System.Globalization.CultureInfo.InvariantCulture), TypeSizes.Caption - 8);
            count.rectTransform.Stretch(2, 2, 2, 2);
            // Added in rising order, because the position in the list is the count the badge
            // shows. The badges lie on one spot, on top of each other.
            view.RevengeExpressionList.Add(badge.gameObject);
        }
        var counterHolder = UiTheme.CreateRect("RevengeCounter", revengeRoot, Vector2.Zero, new Vector2(60, 40));
        view.revengeCounterText = UiTheme.CreateLabel("Text", counterHolder, "0", TypeSizes.Caption);

        // Result badges over the picture.
        view.gameWonImage = Badge(content, "WinnerBadge", new Vector2(avatarX, 8), SeatSprites.Crown, "key_winner", Palette.GoldDeep);
        view.gameLeftImage = Badge(content, "LeftBadge", new Vector2(avatarX, 8), SeatSprites.LeftBadge, "key_player_left", Palette.Darken(Palette.WarmGrey, 0.3f));

        // The chat bubble beside the card, towards the board.
        var bubble = Img("ChatBubble", content, new Vector2(-outward * 40, top ? -(CardSize.Y / 2 + 70) : CardSize.Y / 2 + 70), new Vector2(360, 120), SeatSprites.Bubble, sliced: true);
        var phrase = UiTheme.CreateLabel("Phrase", bubble.rectTransform, "", TypeSizes.Body - 4, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        phrase.rectTransform.Stretch(20, 30, 20, 8);
        var chat = root.gameObject.AddComponent<ChatBubble>();
        chat.bubble = bubble.gameObject;
        chat.phraseText = phrase;
        chat.chatBubbleText = phrase.gameObject;
        // The emoji sits on the bubble's body, above its tail, inside its rounded edge (its sway and swell included).
        var emoji = UiTheme.CreateRect("Emoji", bubble.rectTransform, new Vector2(0, 12), new Vector2(72, 72));
        chat.emojiWidth = 190;
        emoji.gameObject.SetActive(false);
        chat.chatBubbleEmoji = emoji.gameObject;
        bubble.gameObject.SetActive(false);
        view.chatBubble = chat;

        root.gameObject.AddComponent<BannerAdHandler>();
        // Must come after the chat bubble is stored in the view, since the chat button is linked
        // to it in there.
        if (local) BuildLocalControls(view, content, wellX, plate.rectTransform);
        root.gameObject.SetActive(true);
        return view;
    }

    /// <summary>
    /// Adds what only the local player can use. Since it runs for seat 0 alone, the positions are
    /// not mirrored, and wellX is -170.
    /// </summary>
    private static void BuildLocalControls(PlayerUI view, RectTransform content, float wellX, RectTransform plate)
    {
        var chatBtn = Img(ChatButtonName, content, new Vector2(CardSize.X / 2 - 30, CardSize.Y / 2 - 24), new Vector2(84, 84), SeatSprites.ChatIcon);
        chatBtn.raycastTarget = true;
        view.chatButton = chatBtn.gameObject.AddComponent<Button>();
        chatBtn.gameObject.AddComponent<ButtonPressedVFX>();
        // The bubble also gets the button's object; without a bubble in the view this link is
        // skipped and the button still works as the view's own.
        if (view.chatBubble != null) view.chatBubble.chatButton = chatBtn.gameObject;

        var label = UiTheme.CreateLightLabel("ActionLabel", content, "", TypeSizes.Body, TextAnchor.MiddleCenter);
        // Hangs below the card, in the space BandCentre leaves. The lower edge is 167 + 28 = 195
        // units under the card's centre, so 19 units remain to the bottom of the canvas; a
        // BandCentre under 195 would cut it off.
        Place(label.rectTransform, new Vector2(wellX + 40, -(CardSize.Y / 2 + 42)), new Vector2(420, 56));
        view.actionLabelText = label;
        var movePeg = Img("MovePegHint", content, new Vector2(wellX - 150, -(CardSize.Y / 2 + 42)), new Vector2(52, 52), SeatSprites.MovePeg);
        movePeg.color = Palette.Gold;
        view.DiceRoll_MovePeg = movePeg.gameObject;

        // The undo window, above the card.
        var panel = Img(UndoPanelName, content, new Vector2(0, CardSize.Y / 2 + 88), new Vector2(CardSize.X, 170), SeatSprites.Card, sliced: true);
        panel.color = Palette.Darken(Palette.TitleBarBottom, 0.25f);
        // Takes the touches on the panel's empty parts, so that they do not reach what lies behind
        // it.
        panel.raycastTarget = true;
        view.newUndoParent = panel.gameObject;

        // Track, timer ring and button share one centre. The button is 122 wide in a ring of 150,
        // which leaves the ring visible around it.
        var ringTrack = Img("UndoTrack", panel.rectTransform, new Vector2(-CardSize.X / 2 + 90, 4), new Vector2(150, 150), SeatSprites.RingTrack);
        _ = ringTrack;
        var ring = Img("UndoTimer", panel.rectTransform, new Vector2(-CardSize.X / 2 + 90, 4), new Vector2(150, 150), SeatSprites.Ring);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = 2;
        ring.color = Palette.Gem;
        view.newUndoTimer = ring;
        var undo = Img(UndoButtonName, panel.rectTransform, new Vector2(-CardSize.X / 2 + 90, 4), new Vector2(122, 122), ThemeSprites.Disc);
        undo.color = Palette.Blue;
        undo.raycastTarget = true;
        view.undoBtn = undo.gameObject.AddComponent<Button>();
        undo.gameObject.AddComponent<ButtonPressedVFX>();
        Img("Icon", undo.rectTransform, new Vector2(0, 14), new Vector2(60, 60), SeatSprites.UndoArrow);
        var undoWord = UiTheme.CreateLightLabel("Label", undo.rectTransform, "", TypeSizes.Caption - 8);
        Place(undoWord.rectTransform, new Vector2(0, -30), new Vector2(110, 34));
        undoWord.localizationKey = "key_undo";

        var priceIcon = Img("PriceIcon", panel.rectTransform, new Vector2(-40, 30), new Vector2(64, 64), ThemeSprites.Gem);
        view.newUndoBuyIcon = priceIcon;
        // Both currency pictures are handed over because an undo may be charged in gems or in
        // tickets (UndoCharge.InTickets); the icon starts as the gem.
        view.undoGemIcon = ThemeSprites.Gem;
        view.undoTicketIcon = SeatSprites.Ticket;
        var cost = UiTheme.CreateLightLabel("Price", panel.rectTransform, "0", TypeSizes.Heading - 8, TextAnchor.MiddleLeft);
        Place(cost.rectTransform, new Vector2(40, 30), new Vector2(100, 64));
        view.newUndoCostText = cost;

        var leftPanel = Img("UndosLeft", panel.rectTransform, new Vector2(0, -40), new Vector2(150, 50), ThemeSprites.BarTrack, sliced: true);
        var leftText = UiTheme.CreateLightLabel("Count", leftPanel.rectTransform, "0/0", TypeSizes.Caption - 2);
        leftText.rectTransform.Stretch(10, 0, 10, 0);
        view.newUndosLeftText = leftText;
        view.Undo_LeftPanel = leftPanel.gameObject;
        // Occupies the same place as the undos-left pill, and being made later it covers that pill
        // when both are on.
        var free = Img("FreeUndo", panel.rectTransform, new Vector2(0, -40), new Vector2(150, 50), ThemeSprites.BarTrack, sliced: true);
        free.color = Palette.Gold;
        var freeText = UiTheme.CreateLabel("Label", free.rectTransform, "", TypeSizes.Caption, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        freeText.localizationKey = "key_free_undo";
        view.Undo_TxtFree = free.gameObject;

        var skip = UiTheme.CreateButton(SkipButtonName, panel.rectTransform, "", ButtonStyle.Danger, new Vector2(CardSize.X / 2 - 92, 0), new Vector2(170, 130), TypeSizes.Caption);
        // The button is created with an empty text, and its word comes from the key set on the
        // label inside it. The lookup relies on CreateButton making that label.
        skip.GetComponentInChildren<Text>()!.localizationKey = "key_skip";
        view.skipUndoBtn = skip;
        // Switched off on its own as well as with the panel, so showing the panel does not bring
        // up the skip button; it has to be switched on separately.
        skip.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);

        // The bubble that says how many undos are left.
        var info = Img("UndoInfo", content, new Vector2(-60, CardSize.Y / 2 + 70), new Vector2(330, 110), SeatSprites.Bubble, sliced: true);
        var infoLabel = UiTheme.CreateLabel("Label", info.rectTransform, "", TypeSizes.Caption - 2, Palette.TextDark, bold: true, TextAnchor.MiddleLeft);
        infoLabel.rectTransform.Stretch(26, 30, 90, 8);
        infoLabel.localizationKey = "key_undos_left";
        var remaining = UiTheme.CreateLabel("Remaining", info.rectTransform, "0", TypeSizes.Heading - 10, Palette.Blue, bold: true, TextAnchor.MiddleRight);
        remaining.rectTransform.Stretch(200, 30, 28, 8);
        view.undoRemainingText = remaining;
        view.undoInfoPanel = info.gameObject;
        // Hidden in two ways, by zero scale and by being inactive. Switching it on is not enough
        // to see it; the scale must be raised too.
        info.rectTransform.localScale = Vector3.Zero;
        info.gameObject.SetActive(false);
        _ = plate;
    }

    /// <summary>
    /// Builds a hidden badge centred on the picture: icon, ribbon and a word taken from the key.
    /// Both result badges are placed at the same point, and the caller keeps the returned object to
    /// switch it on.
    /// </summary>
    private static GameObject Badge(RectTransform parent, string name, Vector2 at, Sprite icon, string key, Color ribbon)
    {
        var root = UiTheme.CreateRect(name, parent, at, new Vector2(150, 150));
        Img("Icon", root, new Vector2(0, 12), new Vector2(128, 128), icon);
        var band = Img("Ribbon", root, new Vector2(0, -58), new Vector2(170, 48), ThemeSprites.BarTrack, sliced: true);
        band.color = ribbon;
        var label = UiTheme.CreateLightLabel("Label", band.rectTransform, "", TypeSizes.Caption - 6);
        label.rectTransform.Stretch(8, 0, 8, 0);
        label.localizationKey = key;
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    private static Image Img(string name, Transform parent, Vector2 at, Vector2 size, Sprite? sprite, bool sliced = false)
    {
        var img = UiTheme.CreateIcon(name, parent, sprite, at, size);
        // Slicing keeps a sprite's borders at their own size while the middle stretches, so plates
        // and pills of different widths keep even corners.
        if (sliced) img.type = ImageType.Sliced;
        return img;
    }

    /// <summary>
    /// Anchors to the parent's centre, so that the position is an offset from there, as for the
    /// other pieces of the card. Labels that should follow the parent's size use Stretch instead.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 at, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
    }
}
