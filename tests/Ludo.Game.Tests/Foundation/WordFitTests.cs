/*
 * Checks that drawn labels keep their words whole by asking each Text for its computed layout. One
 * test builds the four seat panels on a bare canvas and measures where word and number lie; the
 * others start offline matches with a seeded random and read the names, result and cards they
 * produce. CutTexts gathers the offending labels under a root, so an empty list is a pass and a
 * failure prints which text was cut. Where a language is set, a frame is stepped before any text
 * is read.
 */
using Ludo.Engine;
using Ludo.Game.Board.Offline;
using Ludo.Game.Board.Seat;
using Ludo.Game.Tests.Offline;

namespace Ludo.Game.Tests.Foundation;

/// <summary>Words stay whole on screen: a label shrinks or is cut with an ellipsis, it never breaks a word over two lines.</summary>
public class WordFitTests
{
    /// <summary>The shown texts under a root that had to cut a word, with what they show.</summary>
    private static List<string> CutTexts(GameObject root) =>
        root.GetComponentsInChildren<Text>()
            .Where(t => t.isActiveAndEnabled && t.text.Length > 0 && t.GetLayout(out _).CutWords)
            .Select(t => $"{t.gameObject.name}: \"{t.text}\"")
            .ToList();

    /// <summary>The screen x of a text's left edge.</summary>
    private static float LeftEdge(Text t)
    {
        var r = t.rectTransform.rect;
        // Converted to screen space so that labels under different parents can be compared. This
        // is the edge of the box, not of the letters: callers add the layout's OffsetX.
        return RectTransformUtility.LocalPointToScreen(t.rectTransform, new System.Numerics.Vector2(r.xMin, r.yMax)).X;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ar")]
    [InlineData("hi")]
    public void The_level_label_of_all_four_seat_panels_shows_its_word_whole_on_one_line_beside_the_level(string language)
    {
        var views = new List<PlayerUI>();
        using var f = new FoundationHost(build: canvas =>
        {
            for (int i = 0; i < 4; i++) views.Add(SeatViewBuilder.Build(canvas, i));
        });
        Assert.True(LocalizationManager.SetLanguage(language));
        f.Host.Step();
        var word = LocalizationManager.GetTranslation("key_level_short")!;
        foreach (var view in views)
        {
            var label = view.transform.Find("Content/LevelPill/LevelLabel")!.GetComponent<Text>()!;
            Assert.Equal(word, label.text);
            var layout = label.GetLayout(out float scale);
            // "مستوى" used to wrap after its second letter; now it shrinks until it fits whole.
            var line = Assert.Single(layout.Lines);
            // The layout is measured in scaled units and the rect in local ones, so the rect is
            // multiplied by the scale first; the half unit absorbs rounding.
            Assert.True(layout.Width <= label.rectTransform.rect.width * scale + 0.5f, layout.Describe());
            Assert.True(Graphemes.IsBoundary(word, line.Start + line.Length), layout.Describe());
            Assert.False(layout.CutWords, layout.Describe());
            // Beside a two-digit level: the word ends before the number starts.
            view.PlayerLevel_Text!.text = "21";
            // Box edge, offset and width add up to the word's right end: 100 + 4 + 30 gives 134,
            // so the number may start no further left than 133.5.
            float labelRight = LeftEdge(label) + layout.OffsetX + layout.Width;
            float numberLeft = LeftEdge(view.PlayerLevel_Text) + view.PlayerLevel_Text.GetLayout(out _).OffsetX;
            Assert.True(labelRight <= numberLeft + 0.5f, $"the word reaches {labelRight:0.0}, the number starts at {numberLeft:0.0}");
        }
    }

    /// <summary>
    /// The last case by count: "Maximiliana" is 11 letters, the space makes 12 and the T 13, then
    /// two dots follow.
    /// </summary>
    [Theory]
    [InlineData("प्रियंका क्षत्रिय", "प्रियंका क्षत्रिय")]                            // seven letters (17 UTF-16 units): shown whole
    [InlineData("प्रियंका क्षत्रिय प्रियंका क्षत्रिय जी", "प्रियंका क्षत्रिय प्रियंका क्ष..")] // 17 letters: the first 13, a conjunct kept whole
    [InlineData("Maximiliana Theodora", "Maximiliana T..")]
    public void The_offline_board_cuts_long_names_between_whole_letters(string name, string shown)
    {
        using var o = new OfflineHost();
        o.StartMatch(2, new SeededOfflineRandom(1), name, null, "Ravi");
        var seat = o.Handler.playingPlayers[0];
        // Only the displayed text is shortened; the seat keeps the full name.
        Assert.Equal(name, seat.myName);
        Assert.Equal(shown, seat.displayNameText!.text);
        Assert.Equal(shown, PlayerUI.ShortName(name)); // the online seat cuts the same way
    }

    [Fact]
    public void A_long_devanagari_name_in_the_result_is_cut_with_an_ellipsis_between_whole_letters()
    {
        const string name = "प्रियंका क्षत्रिय प्रियंका क्षत्रिय प्रियंका क्षत्रिय";
        using var o = new OfflineHost();
        o.StartMatch(2, new SeededOfflineRandom(1), name, null, "Ravi");
        var seats = o.Handler.playingPlayers;
        seats[0].myRank = 1;
        seats[1].myRank = 2;
        o.Result.Show(seats);
        o.Host.Advance(1f);

        var label = o.Result.playerNames[0];
        Assert.EndsWith(OfflineText.Ellipsis, label.text);
        // The check above must come first, because this slice drops the ellipsis by length alone.
        // A cut after a word can leave a space, which is trimmed so that the rest compares as a
        // prefix of the name.
        var kept = label.text[..^OfflineText.Ellipsis.Length].TrimEnd();
        Assert.StartsWith(kept, name);
        // As a prefix of the name, the kept text has a length that is also a valid position in the
        // name.
        Assert.True(Graphemes.IsBoundary(name, kept.Length), $"\"{kept}\" tears a letter of \"{name}\"");
        Assert.True(OfflineText.Fits(label, o.Result.nameWidth));
        Assert.Empty(CutTexts(o.Host.Find(OfflinePanelsBuilder.ResultPanelName)!));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ar")]
    [InlineData("hi")]
    public void The_offline_panels_and_seat_cards_show_every_word_whole(string language)
    {
        using var o = new OfflineHost();
        Assert.True(LocalizationManager.SetLanguage(language));
        o.Host.Step();
        Assert.Empty(CutTexts(o.Host.Find(OfflinePanelsBuilder.SelectionPanelName)!));
        o.Host.TapControl(OfflinePanelsBuilder.CountButtonName(4));
        o.StartMatch(4, new SeededOfflineRandom(1), "Aarav", "Layla", "Sofia", "Omar");
        foreach (var seat in o.Handler.playingPlayers)
            Assert.Empty(CutTexts(seat.playerUI!.gameObject));
    }
}
