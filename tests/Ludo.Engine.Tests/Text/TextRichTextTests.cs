/*
 * Checks how TextLayoutEngine.Layout treats colour and bold tags: which text is left once they are
 * read, and which colour each glyph carries. Each test lays out a short marked-up string with the
 * shared Body style, then reads back layout.Text or the glyphs of its runs. The bad-colour test
 * also listens to Debug.MessageLogged and detaches its handler before it ends.
 */
using static Ludo.Engine.Tests.Text.TextTestHelpers;

namespace Ludo.Engine.Tests.Text;

public class TextRichTextTests
{
    [Theory]
    [InlineData("<color=red>a</color>b", "ab")]
    [InlineData("<COLOR=#00FF00>a</COLOR>", "a")]
    [InlineData("<b>bold</b> <color=#FFFFFF80>half</color>", "bold half")]
    [InlineData("<b>unclosed", "unclosed")]
    [InlineData("stray</b></color>", "stray")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("I <3 Ludo", "I <3 Ludo")]
    [InlineData("<i>kept</i>", "<i>kept</i>")] // only colour and bold are ours; other brackets are text
    [InlineData("one\r\ntwo\rthree", "one\ntwo\nthree")]
    public void Tags_are_read_out_of_the_text(string source, string drawn)
    {
        Assert.Equal(drawn, TextLayoutEngine.Layout(source, Body).Text);
    }

    [Fact]
    public void With_rich_text_off_tags_are_drawn_as_typed()
    {
        const string source = "<color=red>a</color>";
        Assert.Equal(source, TextLayoutEngine.Layout(source, Body with { RichText = false }).Text);
    }

    [Fact]
    public void Nested_colours_return_to_the_outer_one()
    {
        var layout = TextLayoutEngine.Layout("<color=red>a<color=blue>b</color>c</color>d", Body);
        // Cluster is the index into the text without tags, so sorting by it gives a, b, c, d
        // however the runs were split. A null colour means that no colour tag covers the glyph.
        var colors = layout.Runs.SelectMany(r => r.Glyphs).OrderBy(g => g.Cluster).Select(g => g.Color).ToList();
        Assert.Equal(new Color?[] { Color.red, Color.blue, Color.red, null }, colors);
    }

    [Fact]
    public void A_bad_colour_is_logged_and_the_text_keeps_its_colour()
    {
        var errors = new List<string>();
        void OnLog(LogType type, string message)
        {
            // The event is reached through the type, not an instance, so errors from elsewhere can
            // arrive too. Only those quoting this value count, or Assert.Single could fail on an
            // unrelated one.
            if (type == LogType.Error && message.Contains("#12345Z", StringComparison.Ordinal)) errors.Add(message);
        }
        Debug.MessageLogged += OnLog;
        try
        {
            var layout = TextLayoutEngine.Layout("<color=#12345Z>x</color>y", Body);
            Assert.Equal("xy", layout.Text);
            Assert.All(layout.Runs.SelectMany(r => r.Glyphs), g => Assert.Null(g.Color));
            Assert.Single(errors);
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void A_colour_change_inside_an_arabic_word_keeps_the_letters_joined()
    {
        // Colour is applied per glyph after shaping, so the tag does not cut the word into isolated letters.
        var plain = TextLayoutEngine.Layout("مرحبا", Body);
        var tagged = TextLayoutEngine.Layout("مر<color=red>حبا</color>", Body);
        Assert.Equal(LogicalGlyphs(plain), LogicalGlyphs(tagged));
        // Equal glyph ids alone would also hold if the tag had no effect, so this proves that the
        // colour was applied.
        Assert.Contains(tagged.Runs.SelectMany(r => r.Glyphs), g => g.Color == Color.red);
    }
}
