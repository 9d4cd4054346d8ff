/*
 * Builds the table selection panel in code and fills the handler fields that its display and
 * selection methods later read. Create makes a hidden holder with the handler on it, and
 * EnsureBuilt puts the controls in once, either straight away or when SetUpBoardSelection first
 * needs them. The static Build methods receive the handler as h, hang their controls under the
 * panel body and store the references in h. Presses then lead back to changeBetValue,
 * SelectPegColor, SelectMode, OnPlayButtonClicked and OnCloseClicked. The order in which dots and
 * colour rings join their lists matters, because they are later looked up by index.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Store;

namespace Ludo.Game.Lobby;

// The panel's controls: the table card with its step arrows, the four colours, the two modes and Play.
public partial class BoardSelectionScreenHandler
{
    public const string TitleKey = "key_select_table";
    public const string WinKey = "key_win_prize";
    public const string EntryKey = "key_entry_fee";
    public const string ColourKey = "key_select_colour";
    public const string ClassicKey = "key_mode_classic";
    public const string SuperKey = "key_mode_super";
    public const string LockedKey = "key_mode_locked";
    public const string PlayKey = "key_play";
    public const string UndoTicketsKey = "key_undo_tickets";
    public const string DimName = "Shadow";

    // The panel fills the lobby's free room between the mode caption under the wallet row and the bottom
    // bar (about 600 and 1710 units from the portrait screen's top); its dim covers the lobby round it.
    public static readonly Vector2 PanelSize = new(980, 1070);
    /// <summary>
    /// On a screen 1920 units high, 195 below the middle puts the panel's centre at 1155 from the
    /// top, so its 1070 units run from 620 to 1690 and leave 20 free at either end of the room.
    /// </summary>
    public static readonly Vector2 PanelPosition = new(0, -195);
    private const float TitleBarHeight = 104;

    /// <summary>
    /// Builds the panel (hidden) over <paramref name="screen"/>, the lobby's portrait screen on <paramref name="canvas"/>;
    /// the waiting screen and the low-funds popup go on canvases of their own above the lobby's.
    /// </summary>
    public static BoardSelectionScreenHandler Create(RectTransform screen, Transform canvas) => Create(screen, canvas, deferred: false);

    /// <summary>
    /// As <see cref="Create(RectTransform, Transform)"/>; when <paramref name="deferred"/>, only the hidden holder now and the
    /// controls and screens at <see cref="EnsureBuilt"/> (at the latest when the panel is first set up), so that a scene's
    /// first picture does not wait for them.
    /// </summary>
    public static BoardSelectionScreenHandler Create(RectTransform screen, Transform canvas, bool deferred)
    {
        var holder = GameObject.CreateWithRect(PanelName, screen);
        holder.rectTransform!.Stretch();
        // Hidden before the handler is added, so that OnEnable, which lights the first colour and
        // resets the modes, waits until SetUpBoardSelection has built the controls and shows the
        // panel.
        holder.SetActive(false);
        var h = holder.AddComponent<BoardSelectionScreenHandler>();
        if (!deferred) h.EnsureBuilt();
        return h;
    }

    private bool _built;

    /// <summary>Builds the panel's controls, the waiting screen and the low-funds popup, once.</summary>
    public void EnsureBuilt()
    {
        if (_built) return;
        // Set before the work starts, so any further call returns at once and cannot add a second
        // set of controls, dots or listeners.
        _built = true;
        var h = this;
        var holder = gameObject;

        // The lobby's buttons round the panel lie dimmed under it, as under the lobby's other panels; its own close goes home.
        UiTheme.CreateModalDim(holder.transform, DimName, toWindowEdges: true);
        var panel = UiTheme.CreatePanel("Panel", holder.transform, PanelPosition, PanelSize, "", TitleBarHeight);
        if (panel.Find("TitleBar/Title")?.GetComponent<Text>() is { } title)
        {
            // The title was created with empty text; the key supplies the wording. A panel without
            // this child just goes untitled, whereas the body looked up below is required.
            title.localizationKey = TitleKey;
            title.resizeTextMaxSize = TypeSizes.Title - 8;
        }
        var close = UiTheme.CreateCloseButton(panel);
        var closeRt = close.GetComponent<RectTransform>()!;
        closeRt.sizeDelta = new Vector2(96, 96);
        closeRt.anchoredPosition = new Vector2(-16, -16);
        close.onClick.AddListener(h.OnCloseClicked);
        var body = panel.Find("Body")!;

        BuildCard(h, body);
        Caption(body, "ColourCaption", ColourKey, new Vector2(0, 68));
        BuildColours(h, body);
        BuildModes(h, body);

        var play = UiTheme.CreateButton("PlayButton", body, "", ButtonStyle.Primary, new Vector2(0, -396), new Vector2(560, 144), TypeSizes.Title - 12);
        if (play.transform.Find("Label")?.GetComponent<Text>() is { } playLabel) playLabel.localizationKey = PlayKey;
        play.onClick.AddListener(h.OnPlayButtonClicked);

        // Both on canvases of their own, over the lobby's: they are screens of their own.
        h.LowCoinsPopUp = MissingResources.Create();
        h.playerMatchScreen = PlayerMatchScreen.Create();
        // Must be the object that carries playerMatchScreen: StartMatchMaking activates it before
        // configuring the screen, and Searching reads its active state to refuse a second search.
        h.MatchMakingScreen = h.playerMatchScreen.gameObject;
    }

    /// <summary>
    /// Puts the text inside a rect of its own and returns the inner text, so position and size
    /// belong to the parent. Best fit shrinks a long translation to the box, as wrapping is off.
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
    /// Unlike Label, this adds no wrapper, so the returned text's own rect can be moved, as
    /// ShowTicketsLine does with the entry caption. Both anchors sit at the parent's centre, which
    /// makes sizeDelta the real size and the position an offset from that centre.
    /// </summary>
    private static Text LightLabel(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = UiTheme.CreateLightLabel(name, parent, "", fontSize, alignment);
        t.rectTransform.anchorMin = t.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        t.rectTransform.sizeDelta = size;
        t.rectTransform.anchoredPosition = position;
        t.wrap = false;
        return t;
    }

    private static void Caption(Transform parent, string name, string key, Vector2 position) =>
        Label(name, parent, position, new Vector2(760, 46), TypeSizes.Body - 4, Palette.TextMuted, bold: true).localizationKey = key;

    // The entry fee beside the undo tickets; alone (no undo tickets on this server), it takes the middle of the card.
    private static readonly Vector2 EntryRowWithTickets = new(-95, -32), EntryCaptionWithTickets = new(-115, -84);
    /// <summary>
    /// The row's coin and left-aligned amount fill it from the left, so the row stands 30 right of
    /// centre to look centred over its caption at 0. Beside the tickets the 250-wide row spans -220
    /// to 30, clear of the ticket row that starts at 70.
    /// </summary>
    private static readonly Vector2 EntryRowAlone = new(30, -32), EntryCaptionAlone = new(0, -84);

    /// <summary>
    /// Empty until BuildCard fills it, as _entryLine is null until then, so ShowTicketsLine does
    /// nothing on an unbuilt card.
    /// </summary>
    private GameObject[] _ticketsLine = [];
    private (RectTransform Row, RectTransform Caption)? _entryLine;

    /// <summary>The card's undo-ticket line shows only while undos are paid in undo tickets; otherwise the entry fee stands alone.</summary>
    private void ShowTicketsLine(bool shown)
    {
        foreach (var part in _ticketsLine) part.SetActive(shown);
        if (_entryLine is not { } entry) return;
        entry.Row.anchoredPosition = shown ? EntryRowWithTickets : EntryRowAlone;
        entry.Caption.anchoredPosition = shown ? EntryCaptionWithTickets : EntryCaptionAlone;
    }

    // The block card (540 x 300): the winner's prize on top, the entry fee and the undo tickets under the line.
    private static void BuildCard(BoardSelectionScreenHandler h, Transform body)
    {
        var card = UiTheme.CreateRect("BlockCard", body, new Vector2(0, 272), new Vector2(540, 300));
        var img = card.gameObject.AddComponent<Image>();
        img.sprite = BoardSelectionSprites.BlockCard;
        img.type = ImageType.Sliced;
        img.raycastTarget = false;

        var winRow = UiTheme.CreateRect("Win", card, new Vector2(0, 86), new Vector2(440, 76));
        UiTheme.CreateIcon("Coin", winRow, ThemeSprites.Coin, new Vector2(-125, 0), new Vector2(78, 78));
        h.winAmtText = UiTheme.CreateLabel("Amount", winRow, "", TypeSizes.Title + 4, Palette.Gold, bold: true, TextAnchor.MiddleLeft);
        // The left inset clears the coin: its centre lies 95 from the row's left edge and its
        // right edge at 134, so the amount starts 41 further on. The entry and ticket rows below
        // use 80 for their smaller icons.
        h.winAmtText.rectTransform.Stretch(175, 0, 0, 0);
        h.winAmtText.wrap = false;
        h.winAmtText.resizeTextForBestFit = true;
        h.winAmtText.gameObject.AddComponent<Shadow>().effectColor = Palette.TextShadow;
        LightLabel("WinCaption", card, new Vector2(0, 28), new Vector2(440, 36), TypeSizes.Caption - 4).localizationKey = WinKey;

        var line = UiTheme.CreateRect("Divider", card, new Vector2(0, 3), new Vector2(440, 4));
        var lineImg = line.gameObject.AddComponent<Image>();
        lineImg.color = new Color(1, 1, 1, 0.25f);
        lineImg.raycastTarget = false;

        // Starts in the place beside the tickets; ShowCurrentBlock calls ShowTicketsLine on each
        // refresh, which picks the final place for row and caption.
        var entryRow = UiTheme.CreateRect("Entry", card, EntryRowWithTickets, new Vector2(250, 60));
        UiTheme.CreateIcon("Coin", entryRow, ThemeSprites.Coin, new Vector2(-85, 0), new Vector2(54, 54));
        h.entryAmtText = UiTheme.CreateLightLabel("Amount", entryRow, "", TypeSizes.Heading - 8, TextAnchor.MiddleLeft);
        h.entryAmtText.rectTransform.Stretch(80, 0, 0, 0);
        h.entryAmtText.wrap = false;
        var entryCaption = LightLabel("EntryCaption", card, EntryCaptionWithTickets, new Vector2(230, 32), TypeSizes.Caption - 6);
        entryCaption.localizationKey = EntryKey;

        var ticketRow = UiTheme.CreateRect("Tickets", card, new Vector2(140, -32), new Vector2(140, 60));
        UiTheme.CreateIcon("Ticket", ticketRow, Board.Seat.SeatSprites.Ticket, new Vector2(-30, 0), new Vector2(56, 46));
        h.ticketsText = UiTheme.CreateLightLabel("Amount", ticketRow, "", TypeSizes.Body - 4, TextAnchor.MiddleLeft);
        h.ticketsText.rectTransform.Stretch(80, 0, 0, 0);
        h.ticketsText.wrap = false;
        var ticketCaption = LightLabel("TicketsCaption", card, new Vector2(130, -84), new Vector2(220, 32), TypeSizes.Caption - 6);
        ticketCaption.localizationKey = UndoTicketsKey;
        // Row and caption are kept together so that both vanish when undo tickets are not in use.
        h._ticketsLine = [ticketRow.gameObject, ticketCaption.gameObject];
        h._entryLine = (entryRow, entryCaption.rectTransform);

        var dots = UiTheme.CreateRect("Dots", body, new Vector2(0, 104), new Vector2(400, 24));
        // Eight dots are the most that can show, at x -105 to 105. ShowCurrentBlock hides the
        // surplus and centres the rest with the same step of 30: three blocks give -30, 0 and 30.
        // A block past the eighth has no dot.
        for (int i = 0; i < 8; i++)
        {
            var dot = UiTheme.CreateIcon("Dot" + i, dots, ThemeSprites.Dot, new Vector2(-105 + i * 30, 0), new Vector2(18, 18));
            h.blockDots.Add(dot);
        }
        h.previousButton = StepButton(body, "PreviousButton", false, new Vector2(-375, 272));
        // Only the sign counts: a negative value goes one block back, anything else one forward.
        // changeBetValue stops at both ends of the list.
        h.previousButton.onClick.AddListener(() => h.changeBetValue(-1));
        h.nextButton = StepButton(body, "NextButton", true, new Vector2(375, 272));
        h.nextButton.onClick.AddListener(() => h.changeBetValue(1));
    }

    /// <summary>
    /// The right flag picks only the arrow picture; the direction of the step comes from the
    /// listener the caller adds.
    /// </summary>
    private static Button StepButton(Transform body, string name, bool right, Vector2 position)
    {
        var rt = UiTheme.CreateRect(name, body, position, new Vector2(112, 112));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = BoardSelectionSprites.Arrow(right);
        var b = rt.gameObject.AddComponent<Button>();
        rt.gameObject.AddComponent<ButtonPressedVFX>();
        return b;
    }

    private static void BuildColours(BoardSelectionScreenHandler h, Transform body)
    {
        var row = UiTheme.CreateRect("Colours", body, new Vector2(0, -26), new Vector2(700, 140));
        // The index i picks the seat colour here and, in SelectPegColor, the ring, the PlayerColor
        // value and the colour name, so all of these must keep one order.
        for (int i = 0; i < 4; i++)
        {
            // Each listener needs its own copy. The loop variable is shared, so capturing i would
            // make all four buttons send 4, which SelectPegColor ignores.
            int index = i;
            var slot = UiTheme.CreateRect("Colour" + i, row, new Vector2(-255 + i * 170, 0), new Vector2(116, 116));
            // The ring is 136 wide on a 116 disc, so it stands out 10 units all round. It stays
            // hidden until OnEnable or SelectPegColor lights it.
            var ring = UiTheme.CreateIcon("Highlight", slot, BoardSelectionSprites.SelectionRing, Vector2.Zero, new Vector2(136, 136));
            ring.gameObject.SetActive(false);
            h.pegSelectedHighlight.Add(ring.gameObject);
            var disc = slot.gameObject.AddComponent<Image>();
            disc.sprite = ThemeSprites.Disc;
            disc.color = Palette.Seats[i];
            var b = slot.gameObject.AddComponent<Button>();
            slot.gameObject.AddComponent<ButtonPressedVFX>();
            b.onClick.AddListener(() => h.SelectPegColor(index));
        }
    }

    private static void BuildModes(BoardSelectionScreenHandler h, Transform body)
    {
        var classic = ModeButton(body, "ClassicButton", ButtonStyle.Secondary, new Vector2(-210, -178), ClassicKey, out var classicLight);
        // Zero means classic and any other value super, which SelectMode turns back into classic
        // while the player's level is too low.
        classic.onClick.AddListener(() => h.SelectMode(0));
        h.classicButtonImg = classic.GetComponent<Image>();
        h.classicHighlight = classicLight;

        var super = ModeButton(body, "SuperButton", ButtonStyle.Reward, new Vector2(210, -178), SuperKey, out var superLight);
        super.onClick.AddListener(() => h.SelectMode(1));
        h.superButtonImg = super.GetComponent<Image>();
        h.superButtonComponent = super;
        h.superHighlight = superLight;
        h.superEnabledText = super.transform.Find("Label")!.gameObject;
        // Shares the super button with its normal label; ResetModeSelection shows one and hides
        // the other according to the player's level.
        var locked = UiTheme.CreateLabel("Locked", super.transform, "", TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        locked.rectTransform.Stretch(40, 24, 40, 14);
        locked.localizationKey = LockedKey;
        locked.resizeTextForBestFit = true;
        h.superDisabledText = locked.gameObject;
        // Gets no localizationKey because its wording holds a {x} that ShowUnlockLevel replaces
        // with the required level, again after each language change.
        h.unlocksText = Label("Unlocks", body, new Vector2(210, -282), new Vector2(400, 44), TypeSizes.Caption - 4, Palette.TextMuted, bold: true);
    }

    private static Button ModeButton(Transform body, string name, ButtonStyle style, Vector2 position, string key, out GameObject highlight)
    {
        // Made before the button under the same parent, so it is drawn behind it. At 390 x 156
        // against 360 x 136, a gold rim of 15 units shows at the sides and 10 above and below.
        var glow = UiTheme.CreateRect(name + "Highlight", body, position, new Vector2(390, 156));
        var glowImg = glow.gameObject.AddComponent<Image>();
        glowImg.sprite = ThemeSprites.Field;
        glowImg.type = ImageType.Sliced;
        glowImg.color = Palette.Gold;
        glowImg.raycastTarget = false;
        glow.gameObject.SetActive(false);
        highlight = glow.gameObject;
        var b = UiTheme.CreateButton(name, body, "", style, position, new Vector2(360, 136), TypeSizes.Button - 4);
        if (b.transform.Find("Label")?.GetComponent<Text>() is { } label) label.localizationKey = key;
        return b;
    }
}
