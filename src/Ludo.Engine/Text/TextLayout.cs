using System.Text;

namespace Ludo.Engine;

/// <summary>
/// A text shaped and broken into lines. Line and glyph positions are relative to the top-left of the
/// layout box (BoxWidth x BoxHeight); the text itself fills a Width x Height block whose top-left is at
/// (OffsetX, OffsetY) in the box.
/// </summary>
public sealed class TextLayout
{
    internal TextLayout(string text, IReadOnlyList<TextLine> lines, float fontSize, float width, float height,
        float boxWidth, float boxHeight, float offsetX, float offsetY, bool cutWords)
    {
        Text = text;
        Lines = lines;
        FontSize = fontSize;
        Width = width;
        Height = height;
        BoxWidth = boxWidth;
        BoxHeight = boxHeight;
        OffsetX = offsetX;
        OffsetY = offsetY;
        CutWords = cutWords;
    }

    /// <summary>The text as drawn: rich-text tags removed, line breaks normalised to "\n".</summary>
    public string Text { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>The size used, which best fit may have made smaller than the style's.</summary>
    public float FontSize { get; }

    public float Width { get; }

    public float Height { get; }

    public float BoxWidth { get; }

    public float BoxHeight { get; }

    public float OffsetX { get; }

    public float OffsetY { get; }

    /// <summary>True when a word was wider than its line and was cut with an ellipsis (words are never broken over lines).</summary>
    public bool CutWords { get; }

    public bool IsRightToLeft => Lines.Count > 0 && Lines[0].IsRightToLeft;

    /// <summary>Every run of every line in visual order, for tests and debugging.</summary>
    public IEnumerable<TextRun> Runs => Lines.SelectMany(l => l.Runs);

    /// <summary>The text of a line as shown, with the ellipsis of a cut line.</summary>
    public string LineText(int line) =>
        Text.Substring(Lines[line].Start, Lines[line].Length) + (Lines[line].EndsWithEllipsis ? TextLayoutEngine.Ellipsis : "");

    /// <summary>A readable dump: one line per text line, its runs in visual order with glyph ids and clusters.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Lines.Count; i++)
        {
            var line = Lines[i];
            sb.Append($"line {i} {(line.IsRightToLeft ? "RTL" : "LTR")} x={line.X:0.#} w={line.Width:0.#} \"{LineText(i)}\"\n");
            foreach (var run in line.Runs) sb.Append("  ").Append(run).Append('\n');
        }
        return sb.ToString();
    }
}
