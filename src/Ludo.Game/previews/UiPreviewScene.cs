/*
 * Builds one static sample screen out of UiTheme parts, whose buttons do no more than write log
 * lines. Build makes two canvases, then a panel whose body is filled from the top down by the
 * local function Place. Place keeps a running offset, so the order of its calls is the order of
 * the rows on screen, and a taller row pushes down those placed after it. AddLanguageLine and
 * AddPlayerRow fill the language tile and the scroll list, anchoring their parts inside the row
 * they create.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Previews;

/// <summary>
/// A scene of ours that shows the look in one picture: a panel with a title, buttons (one that
/// cannot be pressed), toggles, a text field, a progress bar, a scroll list, and a line each in
/// English, Arabic and Hindi.
/// </summary>
public static class UiPreviewScene
{
    public const string Name = "UiPreview";

    public const string EnglishLine = "Welcome! Roll the dice and race home.";
    public const string ArabicLine = "مرحباً بك! ارمِ النرد وعُد إلى البيت.";
    public const string HindiLine = "स्वागत है! पासा फेंकें और घर पहुँचें।";

    /// <summary>
    /// Rows appear in this order and take ranks 1 to 8 from their position. Nothing sorts them by
    /// coins, so a new entry has to be inserted at its place. The seat is an index into
    /// Palette.Seats for the disc's colour and has to exist there.
    /// </summary>
    private static readonly (string name, int coins, int seat)[] Players =
    {
        ("Aarav", 12500, 0), ("Layla", 9800, 1), ("Sofia", 7420, 2), ("Omar", 5310, 3),
        ("Priya", 4200, 0), ("Noah", 3150, 1), ("Zara", 2010, 2), ("Kabir", 990, 3),
    };

    public static void Build()
    {
        var canvas = UiTheme.CreateCanvas("PreviewCanvas");
        // The backdrop covers the whole window, the safe area or not.
        var backCanvas = UiTheme.CreateCanvas("BackdropCanvas", sortingOrder: -1);
        // Sorting order -1 draws this canvas behind PreviewCanvas, although it is created later.
        backCanvas.FitToScreenRect(new Rect(0, 0, Screen.width, Screen.height));
        UiTheme.CreateBackdrop(backCanvas.transform);
        var root = UiTheme.CreateScreen("PreviewScreen", canvas.transform);

        UiTheme.CreateCounter("Coins", root, ThemeSprites.Coin, "12,500", new Vector2(-300, 880));
        UiTheme.CreateCounter("Gems", root, ThemeSprites.Gem, "85", new Vector2(80, 880), 240);

        const float width = 960, height = 1640;
        var panel = UiTheme.CreatePanel("Panel", root, new Vector2(0, -50), new Vector2(width, height), "Game Lobby");
        var close = UiTheme.CreateCloseButton(panel);
        close.onClick.AddListener(() => Debug.Log("Close pressed"));
        var body = panel.Find("Body")!;

        // Keeps 48 units free on both sides of the panel: 960 - 96 leaves 864 for a row.
        float inner = width - 2 * 48;
        float y = 28;
        // Adds a row under the previous one. The captured y is the distance from the body's top
        // and grows by height plus gap: Languages starts at 28, NameRow at 28 + 234 + 26 = 288 and
        // Toggles at 288 + 116 + 26 = 430. With the present sizes ButtonRow ends at 1486, which
        // the body has to hold.
        RectTransform Place(string name, float h, float gap = 26)
        {
            var rt = GameObject.CreateWithRect(name, body).rectTransform!;
            // Anchors and pivot at the top centre make the position count from the body's top
            // edge, where down is negative; hence -y below.
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(inner, h);
            rt.anchoredPosition = new Vector2(0, -y);
            y += h + gap;
            return rt;
        }

        // The three languages, on a cream tile.
        var langs = Place("Languages", 234);
        var tile = langs.gameObject.AddComponent<Image>();
        tile.sprite = ThemeSprites.Tile;
        tile.type = ImageType.Sliced;
        // The number after the text is the line's slot in the tile. Arabic reads from right to
        // left, so its line is aligned to the right.
        AddLanguageLine(langs, "English", "EN", EnglishLine, 0, TextAnchor.MiddleLeft, Palette.Blue);
        AddLanguageLine(langs, "Arabic", "AR", ArabicLine, 1, TextAnchor.MiddleRight, Palette.Green);
        AddLanguageLine(langs, "Hindi", "HI", HindiLine, 2, TextAnchor.MiddleLeft, Palette.Red);

        var nameRow = Place("NameRow", 116);
        var field = UiTheme.CreateInputField("NameField", nameRow, "Your name", Vector2.Zero, new Vector2(inner, 116), characterLimit: 16);
        field.rectTransform.Stretch();

        var toggles = Place("Toggles", 88);
        // The two toggles are centred a quarter of the row's width to either side: at -216 and
        // 216, each 412 wide, they leave 20 units between them.
        var sound = UiTheme.CreateToggle("SoundToggle", toggles, "Sound effects", true, new Vector2(-inner / 4, 0), inner / 2 - 20);
        sound.onValueChanged.AddListener(on => Debug.Log($"Sound {(on ? "on" : "off")}"));
        UiTheme.CreateToggle("HintsToggle", toggles, "Move hints", false, new Vector2(inner / 4, 0), inner / 2 - 20);

        var level = Place("Level", 112);
        var levelLabel = UiTheme.CreateLabel("LevelLabel", level, "Level 7", TypeSizes.Body, Palette.TextDark, bold: true);
        // Both labels stop 56 units above the bottom of the 112 high row, which keeps them clear
        // of the 52 high bar.
        levelLabel.rectTransform.Stretch(0, 56, 0, 0);
        var xp = UiTheme.CreateLabel("XpLabel", level, "650 / 1000 XP", TypeSizes.Caption, Palette.TextMuted, alignment: TextAnchor.MiddleRight);
        xp.rectTransform.Stretch(0, 56, 0, 0);
        // The fill of 0.65 matches the label's 650 / 1000; neither is computed from the other, so
        // change them together.
        var bar = UiTheme.CreateFillBar("XpBar", level, Vector2.Zero, new Vector2(inner, 52), 0.65f);
        bar.rectTransform.anchorMin = new Vector2(0, 0);
        bar.rectTransform.anchorMax = new Vector2(1, 0);
        bar.rectTransform.pivot = new Vector2(0.5f, 0);
        // With the anchors spanning the bottom edge, a width of 0 means as wide as the row, while
        // 52 is the real height.
        bar.rectTransform.sizeDelta = new Vector2(0, 52);
        bar.rectTransform.anchoredPosition = Vector2.Zero;

        var listHolder = Place("Leaderboard", 470);
        var list = UiTheme.CreateScrollList("PlayerList", listHolder, Vector2.Zero, new Vector2(inner, 470));
        list.rectTransform.Stretch();
        for (int i = 0; i < Players.Length; i++) AddPlayerRow(list, i + 1, Players[i].name, Players[i].coins, Players[i].seat);

        var play = Place("PlayRow", 150, 18);
        var playButton = UiTheme.CreateButton("PlayButton", play, "PLAY", ButtonStyle.Primary, Vector2.Zero, new Vector2(inner, 150), TypeSizes.Title - 8);
        playButton.rectTransform.Stretch();
        playButton.onClick.AddListener(() => Debug.Log("Play pressed"));

        var row = Place("ButtonRow", 140);
        // Two buttons with a gap of 24: (864 - 24) / 2 = 420 wide, centred at -222 and 222, so
        // they cover -432 to -12 and 12 to 432.
        float half = (inner - 24) / 2;
        var store = UiTheme.CreateButton("StoreButton", row, "STORE", ButtonStyle.Reward, new Vector2(-(half + 24) / 2, 0), new Vector2(half, 140));
        store.onClick.AddListener(() => Debug.Log("Store pressed"));
        var locked = UiTheme.CreateButton("LockedButton", row, "TOURNAMENT", ButtonStyle.Secondary, new Vector2((half + 24) / 2, 0), new Vector2(half, 140));
        UiTheme.SetInteractable(locked, false);
    }

    /// <summary>
    /// Puts the line at top + index * rowH below the tile's top: 12, 84 and 156. Three lines end at
    /// 228, inside the 234 high Languages row; a fourth would need a taller one.
    /// </summary>
    private static void AddLanguageLine(RectTransform parent, string name, string code, string line, int index, TextAnchor alignment, Color chipColour)
    {
        float rowH = 72, top = 12;
        var row = GameObject.CreateWithRect(name, parent).rectTransform!;
        row.anchorMin = new Vector2(0, 1);
        row.anchorMax = new Vector2(1, 1);
        row.pivot = new Vector2(0.5f, 1);
        // The anchors span the tile's width, so -40 makes the row 20 units narrower on either
        // side.
        row.sizeDelta = new Vector2(-40, rowH);
        row.anchoredPosition = new Vector2(0, -(top + index * rowH));

        var chip = GameObject.CreateWithRect("Code", row).rectTransform!;
        chip.anchorMin = chip.anchorMax = new Vector2(0, 0.5f);
        chip.pivot = new Vector2(0, 0.5f);
        chip.sizeDelta = new Vector2(76, 48);
        var chipImg = chip.gameObject.AddComponent<Image>();
        chipImg.sprite = ThemeSprites.ToggleBox;
        chipImg.type = ImageType.Simple;
        chipImg.color = chipColour;
        var codeText = UiTheme.CreateLightLabel("CodeText", chip, code, TypeSizes.Caption - 6);
        codeText.resizeTextForBestFit = false;

        var text = UiTheme.CreateLabel("Line", row, line, TypeSizes.Body, Palette.TextDark, alignment: alignment);
        // The text starts after the 76 wide chip and a gap of 20.
        text.rectTransform.Stretch(96, 0, 0, 0);
        // Without wrapping, best fit shrinks a line that is too long, so it stays on one line
        // within its 72 high row.
        text.wrap = false;
        text.resizeTextForBestFit = true;
    }

    /// <summary>
    /// Rank and seat disc hang from the row's left edge, coins and button from its right edge, so
    /// only the name's width changes with the row's.
    /// </summary>
    private static void AddPlayerRow(ScrollRect list, int rank, string name, int coins, int seat)
    {
        var row = UiTheme.AddListRow(list, "Row" + rank, 140);
        var rankText = UiTheme.CreateLabel("Rank", row, rank.ToString(), TypeSizes.Body, Palette.TextMuted, bold: true, TextAnchor.MiddleCenter);
        rankText.rectTransform.anchorMin = new Vector2(0, 0);
        rankText.rectTransform.anchorMax = new Vector2(0, 1);
        rankText.rectTransform.pivot = new Vector2(0, 0.5f);
        rankText.rectTransform.sizeDelta = new Vector2(76, 0);
        rankText.rectTransform.anchoredPosition = new Vector2(8, 0);

        UiTheme.CreateIcon("Seat", row, ThemeSprites.Disc, new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(126, 2)).color = Palette.Seats[seat];

        var nameText = UiTheme.CreateLabel("Name", row, name, TypeSizes.Body, Palette.TextDark, bold: true);
        // Leaves 180 units on the left for rank and disc and 420 on the right for coins and
        // button.
        nameText.rectTransform.Stretch(180, 0, 420, 0);

        UiTheme.CreateIcon("Coin", row, ThemeSprites.Coin, new Vector2(1, 0.5f), new Vector2(56, 56), new Vector2(-390, 0));
        var coinText = UiTheme.CreateLabel("Coins", row, coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
            TypeSizes.Body, Palette.GoldDeep, bold: true, TextAnchor.MiddleLeft);
        coinText.rectTransform.Stretch(row.rect.width - 350, 0, 190, 0);
        // From here the amount is placed from the right edge: it starts 354 units in and is 170
        // wide, so it ends 184 in, 4 short of the Invite button, whose left edge is at 10 + 170 =
        // 180.
        coinText.rectTransform.anchorMin = new Vector2(1, 0);
        coinText.rectTransform.anchorMax = new Vector2(1, 1);
        coinText.rectTransform.pivot = new Vector2(0, 0.5f);
        coinText.rectTransform.sizeDelta = new Vector2(170, 0);
        coinText.rectTransform.anchoredPosition = new Vector2(-354, 0);

        var invite = UiTheme.CreateButton("Invite" + rank, row, "Invite", ButtonStyle.Secondary, Vector2.Zero, new Vector2(170, 96), TypeSizes.Caption);
        var irt = invite.rectTransform;
        irt.anchorMin = irt.anchorMax = new Vector2(1, 0.5f);
        irt.pivot = new Vector2(1, 0.5f);
        irt.sizeDelta = new Vector2(170, 136);
        irt.anchoredPosition = new Vector2(-10, 2);
        invite.onClick.AddListener(() => Debug.Log($"Invite {name}"));
    }
}
