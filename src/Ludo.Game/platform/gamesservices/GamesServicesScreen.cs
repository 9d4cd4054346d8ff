using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Platform.GamesServices;

/// <summary>
/// The games service's own screen on the desktop: a list of achievements (unlocked, or their
/// progress) or of leaderboard scores, above the game's screens; the back key or "x" closes it.
/// </summary>
public sealed class GamesServicesScreen : Behaviour
{
    public const string CanvasName = "GamesServicesScreen";
    public const string ListName = "List";

    /// <summary>One line: the id, its title key when it has one, its progress (none once unlocked) or its score.</summary>
    public sealed record Row(string Id, string? TitleKey, double? Progress, bool Unlocked, long? Score = null);

    public IReadOnlyList<Row> Rows { get; private set; } = [];

    /// <summary>
    /// The title of a line in the player's language: its own key, else "key_" and its id when the table has
    /// that, else the word for an achievement or a leaderboard; an id is never shown as it is.
    /// </summary>
    public static string TitleKeyOf(Row r)
    {
        if (r.TitleKey is { Length: > 0 } own) return own;
        string byId = "key_" + r.Id;
        if (Localization.Has(byId)) return byId;
        return r.Score is null ? "key_achievement_unnamed" : "key_leaderboard_unnamed";
    }
    public string TitleKey { get; private set; } = "";
    private bool _closed;

    /// <summary>The screen showing now, or null.</summary>
    public static GamesServicesScreen? Showing => GameObject.FindObjectOfType<GamesServicesScreen>();

    public static GamesServicesScreen Open(string titleKey, IReadOnlyList<Row> rows, string? messageKey = null)
    {
        Showing?.Close();
        var canvas = UiTheme.CreateCanvas(CanvasName, sortingOrder: 150);
        var (root, _, panel) = UiTheme.CreateModalPanel("Screen", canvas.transform, Vector2.Zero, new Vector2(900, 1300));
        panel.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = titleKey;
        var body = panel.Find("Body")!;
        var screen = canvas.gameObject.AddComponent<GamesServicesScreen>();
        screen.Rows = rows;
        screen.TitleKey = titleKey;
        var list = UiTheme.CreateScrollList(ListName, body, new Vector2(0, -10), new Vector2(800, 1040));
        if (messageKey is not null || rows.Count == 0)
        {
            var note = UiTheme.CreateLabel("Message", list.content!, "", TypeSizes.Body, Palette.TextMuted, alignment: TextAnchor.MiddleCenter);
            note.rectTransform.Stretch(20, 0, 20, 0);
            note.rectTransform.anchorMin = new Vector2(0, 1);
            note.rectTransform.anchorMax = new Vector2(1, 1);
            note.rectTransform.pivot = new Vector2(0.5f, 1);
            note.rectTransform.sizeDelta = new Vector2(-40, 200);
            note.localizationKey = messageKey ?? "key_games_nothing_yet";
        }
        else
        {
            foreach (var r in rows)
            {
                var row = UiTheme.AddListRow(list, "Row_" + r.Id, 130);
                var title = UiTheme.CreateLabel("Title", row, "", TypeSizes.Body, Palette.TextDark, bold: true);
                title.rectTransform.Stretch(30, 0, 260, 0);
                title.resizeTextForBestFit = true;
                title.localizationKey = TitleKeyOf(r);
                var state = UiTheme.CreateLabel("State", row, "", TypeSizes.Body, r.Unlocked ? Palette.Gold : Palette.TextMuted, bold: true, TextAnchor.MiddleRight);
                state.rectTransform.Stretch(520, 0, 30, 0);
                state.resizeTextForBestFit = true;
                if (r.Score is { } score) state.text = score.ToString(CultureInfo.InvariantCulture);
                else if (r.Unlocked) state.localizationKey = "key_unlocked";
                else state.text = ((int)(r.Progress ?? 0)).ToString(CultureInfo.InvariantCulture) + "%";
            }
        }
        UiTheme.CreateCloseButton(panel).onClick.AddListener(() =>
        {
            SoundManager.Instance?.playBtnSound();
            screen.Close();
        });
        BackButtonHandler.Instance.AddBackbuttonEvent(screen.Close);
        root.gameObject.SetActive(true);
        return screen;
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        BackButtonHandler.Instance.RemoveLatestEvent();
        Destroy(gameObject);
    }
}
