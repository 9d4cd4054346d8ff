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
    public const string SeatsKey = "key_players_count";
    public const string WinKey = "key_win_prize";
    public const string EntryKey = "key_entry_fee";
    public const string ColourKey = "key_select_colour";
    public const string ClassicKey = "key_mode_classic";
    public const string SuperKey = "key_mode_super";
    public const string LockedKey = "key_mode_locked";
    public const string PlayKey = "key_play";
    public const string UndoTicketsKey = "key_undo_tickets";

    public static readonly Vector2 PanelSize = new(980, 1480);

    /// <summary>
    /// Builds the panel (hidden) over <paramref name="screen"/>, the lobby's portrait screen on <paramref name="canvas"/>;
    /// the waiting screen and the low-funds popup go on canvases of their own above the lobby's.
    /// </summary>
    public static BoardSelectionScreenHandler Create(RectTransform screen, Transform canvas)
    {
        var holder = GameObject.CreateWithRect(PanelName, screen);
        holder.rectTransform!.Stretch();
        holder.SetActive(false);
        var h = holder.AddComponent<BoardSelectionScreenHandler>();

        var panel = UiTheme.CreatePanel("Panel", holder.transform, new Vector2(0, -70), PanelSize, "");
        if (panel.Find("TitleBar/Title")?.GetComponent<Text>() is { } title) title.localizationKey = TitleKey;
        UiTheme.CreateCloseButton(panel).onClick.AddListener(h.OnCloseClicked);
        var body = panel.Find("Body")!;

        h.seatsText = Label("Seats", body, new Vector2(0, 560), new Vector2(800, 70), TypeSizes.Heading, Palette.TitleBarBottom, bold: true);
        BuildCard(h, body);
        Caption(body, "ColourCaption", ColourKey, new Vector2(0, 30));
        BuildColours(h, body);
        BuildModes(h, body);

        var play = UiTheme.CreateButton("PlayButton", body, "", ButtonStyle.Primary, new Vector2(0, -520), new Vector2(640, 170), TypeSizes.Title - 8);
        if (play.transform.Find("Label")?.GetComponent<Text>() is { } playLabel) playLabel.localizationKey = PlayKey;
        play.onClick.AddListener(h.OnPlayButtonClicked);

        // Both on canvases of their own, over the lobby's: they are screens of their own.
        h.LowCoinsPopUp = MissingResources.Create();
        h.playerMatchScreen = PlayerMatchScreen.Create();
        h.MatchMakingScreen = h.playerMatchScreen.gameObject;
        return h;
    }

    private static Text Label(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color colour, bool bold = false)
    {
        var rt = UiTheme.CreateRect(name, parent, position, size);
        var t = UiTheme.CreateLabel("Text", rt, "", fontSize, colour, bold, TextAnchor.MiddleCenter);
        t.wrap = false;
        t.resizeTextForBestFit = true;
        return t;
    }

    private static void Caption(Transform parent, string name, string key, Vector2 position) =>
        Label(name, parent, position, new Vector2(820, 60), TypeSizes.Body, Palette.TextMuted, bold: true).localizationKey = key;

    private static void BuildCard(BoardSelectionScreenHandler h, Transform body)
    {
        var card = UiTheme.CreateRect("BlockCard", body, new Vector2(0, 300), new Vector2(620, 420));
        var img = card.gameObject.AddComponent<Image>();
        img.sprite = BoardSelectionSprites.BlockCard;
        img.type = ImageType.Sliced;
        img.raycastTarget = false;

        var win = UiTheme.CreateLightLabel("WinCaption", card, "", TypeSizes.Caption, TextAnchor.MiddleCenter);
        win.rectTransform.Stretch(40, 190, 40, 172);
        win.localizationKey = WinKey;
        var winRow = UiTheme.CreateRect("Win", card, new Vector2(0, 95), new Vector2(520, 110));
        UiTheme.CreateIcon("Coin", winRow, ThemeSprites.Coin, new Vector2(-150, 0), new Vector2(96, 96));
        h.winAmtText = UiTheme.CreateLabel("Amount", winRow, "", TypeSizes.Title + 12, Palette.Gold, bold: true, TextAnchor.MiddleLeft);
        h.winAmtText.rectTransform.Stretch(210, 0, 0, 0);
        h.winAmtText.wrap = false;
        h.winAmtText.resizeTextForBestFit = true;
        h.winAmtText.gameObject.AddComponent<Shadow>().effectColor = Palette.TextShadow;

        var line = UiTheme.CreateRect("Divider", card, new Vector2(0, 10), new Vector2(480, 4));
        var lineImg = line.gameObject.AddComponent<Image>();
        lineImg.color = new Color(1, 1, 1, 0.25f);
        lineImg.raycastTarget = false;

        var entry = UiTheme.CreateLightLabel("EntryCaption", card, "", TypeSizes.Caption, TextAnchor.MiddleCenter);
        entry.rectTransform.Stretch(50, 14, 290, 364);
        entry.localizationKey = EntryKey;
        var entryRow = UiTheme.CreateRect("Entry", card, new Vector2(-100, -110), new Vector2(300, 84));
        UiTheme.CreateIcon("Coin", entryRow, ThemeSprites.Coin, new Vector2(-100, 0), new Vector2(72, 72));
        h.entryAmtText = UiTheme.CreateLightLabel("Amount", entryRow, "", TypeSizes.Heading, TextAnchor.MiddleLeft);
        h.entryAmtText.rectTransform.Stretch(100, 0, 0, 0);
        h.entryAmtText.wrap = false;
        var undo = UiTheme.CreateLightLabel("TicketsCaption", card, "", TypeSizes.Caption, TextAnchor.MiddleCenter);
        undo.rectTransform.Stretch(360, 14, 50, 364);
        undo.localizationKey = UndoTicketsKey;
        var ticketRow = UiTheme.CreateRect("Tickets", card, new Vector2(160, -110), new Vector2(160, 84));
        UiTheme.CreateIcon("Ticket", ticketRow, BoardSelectionSprites.Ticket, new Vector2(-40, 0), new Vector2(72, 60));
        h.ticketsText = UiTheme.CreateLightLabel("Amount", ticketRow, "", TypeSizes.Body, TextAnchor.MiddleLeft);
        h.ticketsText.rectTransform.Stretch(90, 0, 0, 0);
        h.ticketsText.wrap = false;

        var dots = UiTheme.CreateRect("Dots", body, new Vector2(0, 72), new Vector2(400, 24));
        for (int i = 0; i < 8; i++)
        {
            var dot = UiTheme.CreateIcon("Dot" + i, dots, ThemeSprites.Dot, new Vector2(-105 + i * 30, 0), new Vector2(20, 20));
            h.blockDots.Add(dot);
        }
        h.previousButton = StepButton(body, "PreviousButton", false, new Vector2(-410, 300));
        h.previousButton.onClick.AddListener(() => h.changeBetValue(-1));
        h.nextButton = StepButton(body, "NextButton", true, new Vector2(410, 300));
        h.nextButton.onClick.AddListener(() => h.changeBetValue(1));
    }

    private static Button StepButton(Transform body, string name, bool right, Vector2 position)
    {
        var rt = UiTheme.CreateRect(name, body, position, new Vector2(130, 130));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = BoardSelectionSprites.Arrow(right);
        var b = rt.gameObject.AddComponent<Button>();
        rt.gameObject.AddComponent<ButtonPressedVFX>();
        return b;
    }

    private static void BuildColours(BoardSelectionScreenHandler h, Transform body)
    {
        var row = UiTheme.CreateRect("Colours", body, new Vector2(0, -80), new Vector2(760, 170));
        for (int i = 0; i < 4; i++)
        {
            int index = i;
            var slot = UiTheme.CreateRect("Colour" + i, row, new Vector2(-285 + i * 190, 0), new Vector2(150, 150));
            var ring = UiTheme.CreateIcon("Highlight", slot, BoardSelectionSprites.SelectionRing, Vector2.Zero, new Vector2(170, 170));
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
        var classic = ModeButton(body, "ClassicButton", ButtonStyle.Secondary, new Vector2(-220, -265), ClassicKey, out var classicLight);
        classic.onClick.AddListener(() => h.SelectMode(0));
        h.classicButtonImg = classic.GetComponent<Image>();
        h.classicHighlight = classicLight;

        var super = ModeButton(body, "SuperButton", ButtonStyle.Reward, new Vector2(220, -265), SuperKey, out var superLight);
        super.onClick.AddListener(() => h.SelectMode(1));
        h.superButtonImg = super.GetComponent<Image>();
        h.superButtonComponent = super;
        h.superHighlight = superLight;
        h.superEnabledText = super.transform.Find("Label")!.gameObject;
        var locked = UiTheme.CreateLabel("Locked", super.transform, "", TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        locked.rectTransform.Stretch(40, 24, 40, 14);
        locked.localizationKey = LockedKey;
        locked.resizeTextForBestFit = true;
        h.superDisabledText = locked.gameObject;
        h.unlocksText = Label("Unlocks", body, new Vector2(220, -388), new Vector2(420, 56), TypeSizes.Caption, Palette.TextMuted, bold: true);
    }

    private static Button ModeButton(Transform body, string name, ButtonStyle style, Vector2 position, string key, out GameObject highlight)
    {
        var glow = UiTheme.CreateRect(name + "Highlight", body, position, new Vector2(420, 172));
        var glowImg = glow.gameObject.AddComponent<Image>();
        glowImg.sprite = ThemeSprites.Field;
        glowImg.type = ImageType.Sliced;
        glowImg.color = Palette.Gold;
        glowImg.raycastTarget = false;
        glow.gameObject.SetActive(false);
        highlight = glow.gameObject;
        var b = UiTheme.CreateButton(name, body, "", style, position, new Vector2(390, 150));
        if (b.transform.Find("Label")?.GetComponent<Text>() is { } label) label.localizationKey = key;
        return b;
    }
}
