using HarfBuzzSharp;
using SkiaSharp;

namespace Ludo.Engine;

/// <summary>
/// One loaded font file: the Skia typeface that draws it and the HarfBuzz font that shapes it,
/// both made once from the same file so their glyph ids agree.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;
    private bool _disposed;

    private FontFace(string family, bool bold, string path, SKTypeface typeface, Blob blob, Face face, HarfBuzzSharp.Font font)
    {
        Family = family;
        IsBold = bold;
        Path = path;
        Typeface = typeface;
        _blob = blob;
        _face = face;
        HbFont = font;
        UnitsPerEm = Math.Max(1, face.UnitsPerEm);
        if (font.TryGetHorizontalFontExtents(out var extents))
        {
            Ascender = extents.Ascender;
            Descender = -extents.Descender;
            LineGap = extents.LineGap;
        }
        else
        {
            Ascender = UnitsPerEm * 0.8f;
            Descender = UnitsPerEm * 0.2f;
        }
    }

    public string Family { get; }

    public bool IsBold { get; }

    public string Path { get; }

    public SKTypeface Typeface { get; }

    internal HarfBuzzSharp.Font HbFont { get; }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in font units.</summary>
    public float Ascender { get; }

    /// <summary>Depth below the baseline, in font units (positive).</summary>
    public float Descender { get; }

    public float LineGap { get; }

    /// <summary>Loads a font file; null (and a logged error) when it is missing or not a font.</summary>
    public static FontFace? Load(string family, bool bold, string path)
    {
        if (!File.Exists(path))
        {
            Debug.LogError($"Font file missing: {path}");
            return null;
        }
        Blob? blob = null;
        Face? face = null;
        try
        {
            var typeface = SKTypeface.FromFile(path);
            blob = Blob.FromFile(path);
            face = new Face(blob, 0);
            if (typeface is null || face.GlyphCount <= 0)
            {
                typeface?.Dispose();
                face.Dispose();
                blob.Dispose();
                Debug.LogError($"Not a usable font file: {path}");
                return null;
            }
            var font = new HarfBuzzSharp.Font(face);
            font.SetFunctionsOpenType();
            // Shape in font units; the layout scales to pixels, so one font serves every size.
            font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
            return new FontFace(family, bold, path, typeface, blob, face, font);
        }
        catch (Exception e)
        {
            face?.Dispose();
            blob?.Dispose();
            Debug.LogError($"Could not load font {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The font's own glyph for a code point (before any shaping), 0 when it has none.</summary>
    public uint GetNominalGlyph(int codepoint) =>
        HbFont.TryGetNominalGlyph((uint)codepoint, out var glyph) ? glyph : 0;

    public bool HasGlyph(int codepoint) => HbFont.TryGetNominalGlyph((uint)codepoint, out var glyph) && glyph != 0;

    internal bool TryGetGlyphExtents(uint glyph, out GlyphExtents extents) => HbFont.TryGetGlyphExtents(glyph, out extents);

    public override string ToString() => IsBold ? $"{Family} Bold" : Family;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        HbFont.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }
}
