/*
 * Builds the offline scene's two modal panels in code and wires each to a handler component on its
 * root. Both build methods create the modal frame, add the handler, fill the body, give the
 * handler its widgets, connect the buttons, activate the root and return the handler. TopRect
 * hangs blocks from the body's top edge, Caption also advances a running offset, and Localize ties
 * labels to translation keys. No panel state is kept here, so a second call builds a second set of
 * objects.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Board.Offline;

/// <summary>Builds the two panels of the offline scene in the game's look: the player selection and the result.</summary>
public static class OfflinePanelsBuilder
{
    public const string SelectionPanelName = "OfflineSelectionPanel";
    public const string ResultPanelName = "OfflineResultPanel";
    public const string PlayButtonName = "PlayButton";
    public const string SelectionCloseName = "SelectionCloseButton";
    public const string ContinueButtonName = "ContinueButton";
    public const string ShareButtonName = "ShareButton";

    public static string CountButtonName(int count) => $"Players{count}Button";

    /// <summary>
    /// The three arrays run in parallel: index i is the same seat in all of them and in
    /// Palette.Seats. A new order must also be carried into the playerRedName to playerBlueName
    /// assignments.
    /// </summary>
    public static readonly string[] NameFieldNames = { "RedNameField", "GreenNameField", "YellowNameField", "BlueNameField" };
    public static readonly string[] NameRowNames = { "RedNameRow", "GreenNameRow", "YellowNameRow", "BlueNameRow" };
    public static readonly string[] DefaultHints = { "PLAYER 1", "PLAYER 2", "PLAYER 3", "PLAYER 4" };

    /// <summary>
    /// Ranks count from 1, so the winner's row is RankRow1, while the handler's lists hold that row
    /// at index 0.
    /// </summary>
    public static string ResultRowName(int rank) => "RankRow" + rank;

    public static string ResultNameObject(int rank) => "RankName" + rank;

    private const float PanelWidth = 940;
    /// <summary>
    /// Usable width inside a margin of 56 on both sides: 940 - 112 = 828. The count cards, the rows
    /// and the pair of result buttons are sized to fill it.
    /// </summary>
    private const float Inner = PanelWidth - 2 * 56;

    public static OfflineSelectionPanelHandler BuildSelectionPanel(Transform canvas)
    {
        const float height = 1500;
        var (root, shadow, panel) = UiTheme.CreateModalPanel(SelectionPanelName, canvas, new Vector2(0, -10), new Vector2(PanelWidth, height),
            dimToWindowEdges: true);
        Localize(panel.Find("TitleBar/Title"), "key_play_offline_button_text");
        panel.gameObject.AddComponent<PanelAnimationHandler>();
        var close = UiTheme.CreateCloseButton(panel, SelectionCloseName);
        var body = panel.Find("Body")!;

        var handler = root.gameObject.AddComponent<OfflineSelectionPanelHandler>();
        handler.panel = panel.gameObject;
        handler.shadow = shadow.gameObject;

        // Running distance from the body's top edge: 36, then 122 after the caption, 402 after the
        // cards and 488 after the second caption. A taller block therefore pushes down what
        // follows, except the play button, which hangs from the bottom.
        float y = 36;
        Caption(body, "CountCaption", "key_offline_players_count", ref y);

        handler.activeSprite = ThemeSprites.Button(ButtonStyle.Reward);
        handler.inActiveSprite = ThemeSprites.Tile;
        handler.twoplayerActiveSprite = OfflineSprites.CountIcon(2, true);
        handler.threeplayerActiveSprite = OfflineSprites.CountIcon(3, true);
        handler.fourplayerActiveSprite = OfflineSprites.CountIcon(4, true);
        handler.twoplayerDeactiveSprite = OfflineSprites.CountIcon(2, false);
        handler.threeplayerDeactiveSprite = OfflineSprites.CountIcon(3, false);
        handler.fourplayerDeactiveSprite = OfflineSprites.CountIcon(4, false);
        const float countW = 256, countH = 236, gap = 30;
        const float CountCaptionBottom = ThemeSprites.ButtonMargin + ThemeSprites.ButtonEdge + 8;
        for (int count = 2; count <= 4; count++)
        {
            // Centres the cards on the middle one: with a pitch of 286, counts 2, 3 and 4 land at
            // x = -286, 0 and 286, and 3 * 256 + 2 * 30 fills the 828 exactly.
            float x = (count - 3) * (countW + gap);
            var b = TopRect(CountButtonName(count), body, x, y, new Vector2(countW, countH));
            var bg = b.gameObject.AddComponent<Image>();
            bg.type = ImageType.Sliced;
            var button = b.gameObject.AddComponent<Button>();
            b.gameObject.AddComponent<ButtonPressedVFX>();
            // A for loop has one count variable for all its passes, so a listener capturing it
            // would see 5 after the loop. The copy keeps each card's own number.
            int chosen = count;
            button.onClick.AddListener(() => handler.HandlePlayerCountSelection(chosen));
            var number = UiTheme.CreateLabel("Number", b, chosen.ToString(System.Globalization.CultureInfo.InvariantCulture),
                TypeSizes.Title + 12, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
            number.rectTransform.Stretch(0, 152, 0, 4);
            var iconImg = UiTheme.CreateIcon("Icon", b, null, new Vector2(0, 0), new Vector2(200, 67));
            var caption = UiTheme.CreateLabel("Caption", b, "", TypeSizes.Caption, Palette.TextMuted, bold: true, TextAnchor.MiddleCenter);
            // Clear of the selected card's darker bottom edge, as a button's label is.
            caption.rectTransform.Stretch(ThemeSprites.ButtonMargin + 8, CountCaptionBottom, ThemeSprites.ButtonMargin + 8, countH - CountCaptionBottom - 52);
            // The top inset is derived from CountCaptionBottom, so the caption's box stays 52
            // units high; best fit shrinks a longer translation to stay inside it.
            caption.resizeTextForBestFit = true;
            // Arabic counts two in the dual ("لاعبان"), three and four in the plural.
            caption.localizationKey = count == 2 ? "key_offline_two_players" : "key_offline_players";
            switch (count)
            {
                case 2: handler.twoPlayerButton = bg; handler.twoPlayerButtonImage = iconImg; break;
                case 3: handler.threePlayerButton = bg; handler.threePlayerButtonImage = iconImg; break;
                default: handler.fourPlayerButton = bg; handler.fourPlayerButtonImage = iconImg; break;
            }
        }
        y += countH + 44;
        Caption(body, "NamesCaption", "key_offline_enter_names", ref y);

        // The handler gets the first row's top, and the row pitch is read from the handler, so
        // both sides can place the rows by the same two numbers.
        handler.nameRowTop = y;
        var fields = new InputField[4];
        for (int i = 0; i < 4; i++)
        {
            var row = TopRect(NameRowNames[i], body, 0, y + i * handler.nameRowStep, new Vector2(Inner, 124));
            var discImg = UiTheme.CreateIcon("Seat", row, ThemeSprites.Disc, new Vector2(0, 0.5f), new Vector2(92, 92), new Vector2(50, 0));
            discImg.color = Palette.Seats[i];
            var field = UiTheme.CreateInputField(NameFieldNames[i], row, DefaultHints[i], Vector2.Zero, new Vector2(Inner - 120, 116));
            field.rectTransform.Stretch(120, 4, 0, 4);
            fields[i] = field;
            handler.playerNamesGOList.Add(row.gameObject);
        }
        handler.playerRedName = fields[0];
        handler.playerGreenName = fields[1];
        handler.playerYellowName = fields[2];
        handler.playerBlueName = fields[3];

        var play = UiTheme.CreateButton(PlayButtonName, body, "", ButtonStyle.Primary, Vector2.Zero, new Vector2(620, 150), TypeSizes.Title - 8);
        var prt = play.rectTransform;
        prt.anchorMin = prt.anchorMax = new Vector2(0.5f, 0);
        // The anchor is the body's bottom edge and the offset places the button's centre: 44 + 150
        // / 2 = 119 leaves a margin of 44 below it.
        prt.anchoredPosition = new Vector2(0, 44 + prt.sizeDelta.Y / 2);
        Localize(play.transform.Find("Label"), "key_offline_play");
        play.onClick.AddListener(handler.OnPlayButtonClicked);
        handler.playButton = play;
        // Enter in a name field plays, as the keyboard's go key does on a phone.
        foreach (var field in fields) field.onSubmit.AddListener(_ => handler.OnPlayButtonClicked());
        close.onClick.AddListener(handler.OnClosebuttoneClicked);
        root.gameObject.SetActive(true);
        return handler;
    }

    public static OfflineGameoverScreenHandler BuildResultPanel(Transform canvas)
    {
        const float height = 1220;
        var (root, shadow, panel) = UiTheme.CreateModalPanel(ResultPanelName, canvas, new Vector2(0, 0), new Vector2(PanelWidth, height),
            dimToWindowEdges: true);
        Localize(panel.Find("TitleBar/Title"), "key_offline_result_title");
        panel.gameObject.AddComponent<PanelAnimationHandler>();
        var body = panel.Find("Body")!;
        var handler = root.gameObject.AddComponent<OfflineGameoverScreenHandler>();
        handler.shadow = shadow.gameObject;
        handler.content = panel.gameObject;

        const float rowH = 160, rowGap = 22;
        float nameLeft = 290, nameRight = 36;
        // Width left for a name beside the place badge and the peg: 828 - 290 - 36 = 502. The name
        // label below uses the same two insets, so the handler's figure matches the label.
        handler.nameWidth = Inner - nameLeft - nameRight;
        for (int rank = 1; rank <= 4; rank++)
        {
            // Rows repeat every 160 + 22 = 182 units, so their tops are at 40, 222, 404 and 586.
            // All four are built whatever the number of players.
            var row = TopRect(ResultRowName(rank), body, 0, 40 + (rank - 1) * (rowH + rowGap), new Vector2(Inner, rowH));
            var tile = row.gameObject.AddComponent<Image>();
            tile.sprite = ThemeSprites.Tile;
            tile.type = ImageType.Sliced;
            tile.color = rank == 1 ? Color.FromHex("#FFF3C4") : Color.white;
            row.gameObject.AddComponent<PanelAnimationHandler>();

            UiTheme.CreateIcon("Place", row, rank == 1 ? OfflineSprites.Crown : OfflineSprites.PlaceBadge(rank),
                new Vector2(0, 0.5f), new Vector2(116, 116), new Vector2(84, 0));
            // The peg image starts without a sprite. rankPegImages, playerNames and rankGO each
            // gain one entry per pass, so index rank - 1 means the same row in all three.
            handler.rankPegImages.Add(UiTheme.CreateIcon("Peg", row, null, new Vector2(0, 0.5f), new Vector2(96, 124),
                new Vector2(210, 6), preserveAspect: true));

            var name = UiTheme.CreateLabel(ResultNameObject(rank), row, "", TypeSizes.Heading, Palette.TextDark, bold: true);
            name.rectTransform.Stretch(nameLeft, 0, nameRight, 0);
            name.resizeTextMinSize = TypeSizes.Caption;
            name.wrap = false;
            handler.playerNames.Add(name);
            handler.rankGO.Add(row.gameObject);
        }
        // Index 1 is the second-place row's peg: the same Image object, not a copy, so this has to
        // follow the loop.
        handler.player2Image = handler.rankPegImages[1];

        // Two equal buttons with a gap of 30: (828 - 30) / 2 = 399 wide, with centres at -214.5
        // and 214.5, which puts their outer edges on the 828 width.
        float bw = (Inner - 30) / 2;
        var share = UiTheme.CreateButton(ShareButtonName, body, "", ButtonStyle.Secondary, Vector2.Zero, new Vector2(bw, 150));
        var srt = share.rectTransform;
        srt.anchorMin = srt.anchorMax = new Vector2(0.5f, 0);
        srt.anchoredPosition = new Vector2(-(bw + 30) / 2, 44 + srt.sizeDelta.Y / 2);
        Localize(share.transform.Find("Label"), "key_share");
        share.onClick.AddListener(handler.OnShareClicked);
        var cont = UiTheme.CreateButton(ContinueButtonName, body, "", ButtonStyle.Primary, Vector2.Zero, new Vector2(bw, 150));
        var crt = cont.rectTransform;
        crt.anchorMin = crt.anchorMax = new Vector2(0.5f, 0);
        crt.anchoredPosition = new Vector2((bw + 30) / 2, 44 + crt.sizeDelta.Y / 2);
        Localize(cont.transform.Find("Label"), "key_Continue");
        cont.onClick.AddListener(handler.OnContinueClicked);
        root.gameObject.SetActive(true);
        return handler;
    }

    private static void Localize(Transform? t, string key)
    {
        // A missing child, or one without a Text, is skipped silently, so a renamed label shows up
        // as missing text and not as an error.
        if (t?.GetComponent<Text>() is { } text) text.localizationKey = key;
    }

    private static void Caption(Transform body, string name, string key, ref float y)
    {
        var rt = TopRect(name, body, 0, y, new Vector2(Inner, 64));
        var label = UiTheme.CreateLabel("Text", rt, "", TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        label.localizationKey = key;
        y += 64 + 22;
    }

    /// <summary>A rectangle hung from the top of its parent: <paramref name="top"/> down from the top edge, centred at <paramref name="x"/>.</summary>
    internal static RectTransform TopRect(string name, Transform parent, float x, float top, Vector2 size)
    {
        var rt = GameObject.CreateWithRect(name, parent).rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        // Anchor and pivot both sit at the top centre, so a change of height leaves the top edge
        // in place. Y points up, hence the minus: a top of 122 becomes y = -122.
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = size;
        rt.anchoredPosition = new Vector2(x, -top);
        return rt;
    }
}
