namespace Ludo.Engine;

/// <summary>
/// A stretch of one line shaped in one go: one font, one script, one direction. Its glyphs are in
/// visual order, left to right, whatever the direction.
/// </summary>
public sealed class TextRun
{
    internal TextRun(FontFace font, TextScript script, int level, int start, int length, TextGlyph[] glyphs, float x, float width)
    {
        Font = font;
        Script = script;
        Level = level;
        Start = start;
        Length = length;
        Glyphs = glyphs;
        X = x;
        Width = width;
    }

    public FontFace Font { get; }

    public TextScript Script { get; }

    /// <summary>Bidi embedding level: even runs read left to right, odd ones right to left.</summary>
    public int Level { get; }

    public bool IsRightToLeft => (Level & 1) == 1;

    /// <summary>First character of the run in <see cref="TextLayout.Text"/>.</summary>
    public int Start { get; }

    public int Length { get; }

    public IReadOnlyList<TextGlyph> Glyphs { get; }

    /// <summary>Left edge of the run in the block, in pixels.</summary>
    public float X { get; }

    public float Width { get; }

    public override string ToString() =>
        $"{(IsRightToLeft ? "RTL" : "LTR")} {Script} [{Start}..{Start + Length}) {Font}: {string.Join(",", Glyphs.Select(g => $"{g.GlyphId}@{g.Cluster}"))}";
}
