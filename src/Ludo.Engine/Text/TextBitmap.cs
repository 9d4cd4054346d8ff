namespace Ludo.Engine;

/// <summary>
/// A rendered text: RGBA8 pixels, unpremultiplied alpha, rows top to bottom. OffsetX/OffsetY place
/// the bitmap's top-left relative to the layout box's top-left (whole pixels; it may stick out of the
/// box for outlines, shadows and accents); BaselineOffset is the first line's baseline below the
/// bitmap's top. An empty text gives a 0 x 0 bitmap.
/// </summary>
public sealed record TextBitmap(int Width, int Height, byte[] Rgba, float BaselineOffset, float OffsetX, float OffsetY)
{
    public bool IsEmpty => Width == 0 || Height == 0;

    /// <summary>Memory held by the pixels.</summary>
    public long ByteSize => Rgba.LongLength;

    /// <summary>The pixel at (x, y) as a colour; for tests and tools.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
    }
}
