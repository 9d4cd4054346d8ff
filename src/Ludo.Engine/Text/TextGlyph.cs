namespace Ludo.Engine;

/// <summary>
/// One shaped glyph. X and Y are the pen position (Y on the baseline, down is positive) in pixels,
/// relative to the top-left of the layout box; Cluster is the index in <see cref="TextLayout.Text"/>
/// of the first character it came from; Color is its colour tag, null for the style's fill.
/// </summary>
public readonly record struct TextGlyph(uint GlyphId, int Cluster, float X, float Y, float Advance, Color? Color);
