namespace Ludo.Engine;

/// <summary>One laid-out line: its runs in visual order (left to right) and its place in the block.</summary>
public sealed class TextLine
{
    internal TextLine(int start, int length, IReadOnlyList<TextRun> runs, float x, float top, float baseline,
        float width, float ascent, float descent, bool isRightToLeft, bool endsWithEllipsis = false)
    {
        EndsWithEllipsis = endsWithEllipsis;
        Start = start;
        Length = length;
        Runs = runs;
        X = x;
        Top = top;
        Baseline = baseline;
        Width = width;
        Ascent = ascent;
        Descent = descent;
        IsRightToLeft = isRightToLeft;
    }

    /// <summary>The line's characters in <see cref="TextLayout.Text"/>, without the spaces it broke at.</summary>
    public int Start { get; }

    public int Length { get; }

    public IReadOnlyList<TextRun> Runs { get; }

    /// <summary>Left edge of the line in the block (set by the alignment).</summary>
    public float X { get; }

    public float Top { get; }

    public float Baseline { get; }

    public float Width { get; }

    public float Ascent { get; }

    public float Descent { get; }

    /// <summary>The line holds the start of a word too wide for it and ends with an ellipsis (a run of its own, Length 0).</summary>
    public bool EndsWithEllipsis { get; }

    /// <summary>Direction of the paragraph the line belongs to.</summary>
    public bool IsRightToLeft { get; }
}
