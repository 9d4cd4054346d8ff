namespace Ludo.Engine.Tests.Text;

internal static class TextTestHelpers
{
    public static readonly TextStyle Body = new() { Size = 40 };

    /// <summary>Glyph ids of a run in logical (reading) order.</summary>
    public static uint[] LogicalGlyphs(TextLayout layout) =>
        layout.Runs
            .SelectMany(r => r.IsRightToLeft ? r.Glyphs.Reverse() : r.Glyphs)
            .Select(g => g.GlyphId)
            .ToArray();

    /// <summary>The font's own glyph of each character, as a renderer without shaping would draw them.</summary>
    public static uint[] NominalGlyphs(FontFace face, string text) =>
        text.EnumerateRunes().Select(r => face.GetNominalGlyph(r.Value)).ToArray();

    /// <summary>The runs' texts left to right, blank runs left out, joined by "|".</summary>
    public static string VisualTokens(TextLayout layout, int line = 0) =>
        string.Join("|", layout.Lines[line].Runs
            .Select(r => layout.Text.Substring(r.Start, r.Length).Trim())
            .Where(t => t.Length > 0));

    public static string Lines(TextLayout layout) =>
        string.Join("|", Enumerable.Range(0, layout.Lines.Count).Select(layout.LineText));

    public static IEnumerable<(int X, int Y, Color C)> Pixels(TextBitmap bitmap)
    {
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
                yield return (x, y, bitmap.GetPixel(x, y));
    }
}
