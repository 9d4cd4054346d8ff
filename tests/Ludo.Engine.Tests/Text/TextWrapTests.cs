/*
 * Checks how text is fitted into a box: line breaks, words cut with an ellipsis, alignment, line
 * height and best-fit sizing. Box widths mostly come from measuring text with the same Body style,
 * so the tests do not depend on fixed glyph widths. Results are read from the layout's lines,
 * their runs and the CutWords flag, with the Lines helper joining the line texts by "|".
 */
using static Ludo.Engine.Tests.Text.TextTestHelpers;

namespace Ludo.Engine.Tests.Text;

public class TextWrapTests
{
    /// <summary>
    /// Measured without a maximum width, so nothing wraps or is cut and the result is the text's
    /// natural width at Body's size.
    /// </summary>
    private static float WidthOf(string text) => TextLayoutEngine.Measure(text, Body).Width;

    [Theory]
    [InlineData("one two three", "one two|three")]
    [InlineData("one two three", "one|two|three")]
    [InlineData("aa   bb", "aa|bb")]                   // the spaces at the break are dropped
    [InlineData("a\nb c", "a|b c")]                    // a newline always breaks
    [InlineData("a\n\nb", "a||b")]                     // an empty line keeps its place
    [InlineData("well-known", "well-|known")]          // after a hyphen inside a word
    [InlineData("mmmmmmmmmm", "mmm…")]                 // a word longer than the line is cut, never broken
    [InlineData("one mmmmmmmmmm two", "one|mmm…|two")]  // ...on a line of its own
    [InlineData("shared/share.png", "shared/|share.png")] // after the slash of a path
    [InlineData("مرحبا بالعالم", "مرحبا|بالعالم")]
    [InlineData("हिंदी क्षत्रिय", "हिंदी|क्षत्रिय")]
    public void Lines_break_at_the_width_of_the_widest_expected_line(string text, string expected)
    {
        // The box is just wide enough for the widest expected line. For "one two|three" that is
        // the wider of "one two" and "three", plus half a unit so that rounding cannot push the
        // line out. The same text therefore wraps differently from row to row.
        float width = expected.Split('|').Max(WidthOf) + 0.5f;
        var layout = TextLayoutEngine.Layout(text, Body, width);
        Assert.Equal(expected, Lines(layout));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width, layout.Describe()));
    }

    [Theory]
    [InlineData("क्षक्षक्ष", "क्ष…")]       // a conjunct is one letter and never cut inside
    [InlineData("क्षक्षक्षक्षक्ष", "क्षक्ष…")]
    [InlineData("प्रियंका", "प्रि…")]         // nor a consonant from its vowel sign, nor a nasal mark from its letter
    [InlineData("प्रियंका", "प्रियं…")]
    [InlineData("xxxxxxxxxxxx", "xxxxx…")]
    public void A_word_wider_than_its_line_keeps_the_whole_letters_that_fit_and_an_ellipsis(string text, string expected)
    {
        // The measured string includes the ellipsis, so the box has room for exactly the letters
        // expected to stay. Keeping one more letter would overflow it.
        float width = WidthOf(expected) + 0.5f;
        var layout = TextLayoutEngine.Layout(text, Body, width);
        Assert.Equal(expected, Lines(layout));
        var line = Assert.Single(layout.Lines);
        Assert.True(line.EndsWithEllipsis);
        Assert.True(line.Width <= width, layout.Describe());
        Assert.True(layout.CutWords);
    }

    [Theory]
    [InlineData("क्षक्षक्ष")]
    [InlineData("मैं")]
    [InlineData("abc")]
    public void A_line_narrower_than_one_letter_shows_only_the_ellipsis(string text)
    {
        // No letter fits in 1 unit at size 40, so none is kept, yet the ellipsis still stands
        // instead of an empty line.
        var layout = TextLayoutEngine.Layout(text, Body, maxWidth: 1f);
        Assert.Equal("…", Lines(layout));
    }

    [Fact]
    public void A_right_to_left_word_is_cut_at_its_end_with_the_ellipsis_on_its_left()
    {
        // "مستوى" ("level") in a box for about three of its letters.
        float full = WidthOf("مستوى");
        // Three quarters of the natural width forces a cut, and the ellipsis has to fit in that
        // space as well.
        var layout = TextLayoutEngine.Layout("مستوى", Body with { Alignment = TextHorizontalAlignment.Start }, full * 0.75f);
        var line = Assert.Single(layout.Lines);
        Assert.True(line.EndsWithEllipsis, layout.Describe());
        Assert.True(line.Width <= full * 0.75f + 0.01f);
        Assert.StartsWith("مس", layout.LineText(0)); // the word's first letters are kept
        var ellipsis = line.Runs[0]; // leftmost run
        // The ellipsis is a run without source characters, so its Length is 0 although it has a
        // width.
        Assert.Equal(0, ellipsis.Length);
        Assert.True(line.Runs[1].IsRightToLeft);
        // Runs are stored from left to right. The word's end is on its left, so the ellipsis must
        // finish where the remaining letters begin.
        Assert.True(ellipsis.X + ellipsis.Width <= line.Runs[1].X + 0.01f);
    }

    [Fact]
    public void Cut_words_are_reported_and_plain_wraps_are_not()
    {
        // This box takes "one two" and the break falls at a space, so no word is cut.
        Assert.False(TextLayoutEngine.Layout("one two three", Body, WidthOf("one two") + 1).CutWords);
        Assert.True(TextLayoutEngine.Layout("mmmmmmmm", Body, WidthOf("mmm") + 1).CutWords);
        // With wrapping off, the word may run past the box, so it is neither cut nor reported.
        Assert.False(TextLayoutEngine.Layout("mmmmmmmm", Body with { Wrap = false }, WidthOf("mmm") + 1).CutWords);
    }

    [Fact]
    public void Without_wrap_only_newlines_break()
    {
        // A width of 10 is far too small for the first line, which shows that the limit causes no
        // breaks here.
        var layout = TextLayoutEngine.Layout("one two three\nfour", Body with { Wrap = false }, maxWidth: 10f);
        Assert.Equal("one two three|four", Lines(layout));
    }

    [Fact]
    public void Height_grows_with_lines_and_line_spacing()
    {
        float one = TextLayoutEngine.Measure("Ludo", Body).Height;
        float two = TextLayoutEngine.Measure("Ludo\nLudo", Body).Height;
        float spaced = TextLayoutEngine.Measure("Ludo\nLudo", Body with { LineSpacing = 1.5f }).Height;
        Assert.True(one > Body.Size); // Noto's ascent + descent is more than the em
        Assert.Equal(2 * one, two, 0.01f);
        // Spacing scales the step between lines, not the first line: 1 + 1.5 = 2.5 line heights.
        // Multiplying the whole block would give 3.
        Assert.Equal(2.5f * one, spaced, 0.01f);
        Assert.Equal(0f, TextLayoutEngine.Measure("", Body).Height);
    }

    [Theory]
    [InlineData("Hello", TextHorizontalAlignment.Start, 'L')]
    [InlineData("Hello", TextHorizontalAlignment.Left, 'L')]
    [InlineData("Hello", TextHorizontalAlignment.Center, 'C')]
    [InlineData("Hello", TextHorizontalAlignment.Right, 'R')]
    [InlineData("Hello", TextHorizontalAlignment.End, 'R')]
    [InlineData("مرحبا", TextHorizontalAlignment.Start, 'R')] // start is the right edge in right-to-left text
    [InlineData("مرحبا", TextHorizontalAlignment.End, 'L')]
    [InlineData("مرحبا", TextHorizontalAlignment.Left, 'L')]
    [InlineData("مرحبا", TextHorizontalAlignment.Center, 'C')]
    public void Lines_align_in_the_box(string text, TextHorizontalAlignment alignment, char edge)
    {
        const float box = 1000f;
        var line = TextLayoutEngine.Layout(text, Body with { Alignment = alignment }, box).Lines.Single();
        float expectedX = edge switch { 'L' => 0f, 'C' => (box - line.Width) / 2f, _ => box - line.Width };
        Assert.Equal(expectedX, line.X, 0.01f);
        // Glyphs within a run are stored from left to right, even for Arabic, so this one is the
        // leftmost. The tolerance is wider because the check is only that the glyphs moved with
        // the line.
        Assert.Equal(expectedX, line.Runs[0].Glyphs[0].X, 2f); // glyphs follow their line
    }

    [Theory]
    [InlineData(TextVerticalAlignment.Top, 0f)]
    [InlineData(TextVerticalAlignment.Middle, 0.5f)]
    [InlineData(TextVerticalAlignment.Bottom, 1f)]
    public void The_block_aligns_vertically_in_the_box(TextVerticalAlignment alignment, float fraction)
    {
        const float box = 500f;
        var layout = TextLayoutEngine.Layout("Ludo\nKing", Body with { VerticalAlignment = alignment }, 800f, box);
        // The fraction is the share of spare height placed above the block. With a height of 100,
        // Middle would give (500 - 100) * 0.5 = 200.
        Assert.Equal((box - layout.Height) * fraction, layout.OffsetY, 0.01f);
        Assert.Equal(layout.OffsetY, layout.Lines[0].Top, 0.01f);
        // The last line's top plus its ascent and descent must meet the block's bottom, so the
        // offset has moved the lines and not just the reported value.
        Assert.Equal(layout.OffsetY + layout.Height, layout.Lines[^1].Top + layout.Lines[^1].Ascent + layout.Lines[^1].Descent, 0.01f);
    }

    /// <summary>
    /// The last value names the expected outcome: "max" is the style's Size, "min" its MinSize, and
    /// "between" a size below the maximum that still fits.
    /// </summary>
    public static TheoryData<string, float, float, string> BestFitCases => new()
    {
        { "Play", 1000f, 300f, "max" },                                            // fits at the largest size
        { "Play", 120f, 60f, "between" },                                          // too wide: shrinks
        { "A longer sentence that has to wrap over a few lines", 400f, 150f, "between" },
        { "Supercalifragilistic", 300f, 400f, "between" },                         // shrinks rather than break the word
        { "مرحبا بالعالم", 150f, 50f, "between" },
        { "Supercalifragilisticexpialidocious", 20f, 20f, "min" },                 // never fits: the smallest size
    };

    [Theory]
    [MemberData(nameof(BestFitCases))]
    public void Best_fit_picks_the_largest_size_that_fits(string text, float width, float height, string expected)
    {
        // With BestFit on, Size is the upper limit and MinSize the lower one, so the result must
        // lie between 10 and 72.
        var style = Body with { BestFit = true, Size = 72f, MinSize = 10f };
        var layout = TextLayoutEngine.Layout(text, style, width, height);
        // A cut word counts as not fitting even when the shortened line is inside the box;
        // otherwise a large size with an ellipsis would pass.
        bool Fits(TextLayout l) => !l.CutWords && l.Width <= width + 0.01f && l.Height <= height + 0.01f;

        switch (expected)
        {
            case "max":
                Assert.Equal(72f, layout.FontSize);
                Assert.True(Fits(layout));
                break;
            case "min":
                Assert.Equal(10f, layout.FontSize);
                // The smallest size is returned even though the text still does not fit.
                Assert.False(Fits(layout));
                break;
            default:
                // The upper bound is 71 so that the probe one unit larger stays within the style's
                // limit of 72.
                Assert.InRange(layout.FontSize, 10f, 71f);
                Assert.True(Fits(layout), layout.Describe());
                // Best fit is switched off to lay the text out at exactly one unit more. That this
                // fails shows the chosen size is the largest to within one unit, not merely one
                // that fits.
                var bigger = TextLayoutEngine.Layout(text, style with { BestFit = false, Size = layout.FontSize + 1 }, width, height);
                Assert.False(Fits(bigger));
                break;
        }
    }
}
