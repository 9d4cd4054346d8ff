/*
 * Holds the shared colours and the small SkiaSharp helpers the art classes draw with. Draw
 * supplies a transparent canvas and returns the finished bitmap, while the paint and path helpers
 * create objects that the caller owns and disposes. Coordinates are canvas pixels with y growing
 * downwards. The one setting that can change is Bold, which Text reads at each call, so it has to
 * be set before any lettering is drawn.
 */
using SkiaSharp;

namespace Ludo.ArtGen;

/// <summary>Drawing helpers and the palette of the game's look.</summary>
internal static class Paint
{
    public static readonly SKColor[] Seat =
    {
        SKColor.Parse("#E53935"), SKColor.Parse("#43A047"), SKColor.Parse("#FDD835"), SKColor.Parse("#1E88E5"),
    };

    /// <summary>
    /// Runs parallel to Seat: the same index gives a seat's colour and its name, so both arrays
    /// must keep the same order and length.
    /// </summary>
    public static readonly string[] SeatNames = { "red", "green", "yellow", "blue" };

    public static readonly SKColor Cream = SKColor.Parse("#FFF8E7");
    public static readonly SKColor WarmGrey = SKColor.Parse("#B8A892");
    public static readonly SKColor Gold = SKColor.Parse("#FFC107");
    public static readonly SKColor DeepViolet = SKColor.Parse("#1B1446");
    public static readonly SKColor Violet = SKColor.Parse("#2E1F7A");

    /// <summary>
    /// Null means that Text falls back to the default typeface.
    /// </summary>
    public static SKTypeface? Bold { get; set; }

    /// <summary>
    /// The canvas is disposed before the return, so the callback must not keep it. The bitmap
    /// passes to the caller.
    /// </summary>
    public static SKBitmap Draw(int w, int h, Action<SKCanvas> paint)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        paint(canvas);
        canvas.Flush();
        return bmp;
    }

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    /// <summary>
    /// y0 and y1 are canvas positions, not offsets within the shape, so callers pass the shape's
    /// own top and bottom. Beyond them the end colours continue.
    /// </summary>
    public static SKPaint Vertical(float y0, float y1, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), new[] { top, bottom }, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(float cx, float cy, float r, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, new[] { inner, outer }, SKShaderTileMode.Clamp),
    };

    public static SKPaint Shadow(SKColor c, float blur) => new()
    {
        Color = c,
        IsAntialias = true,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur),
    };

    /// <summary>
    /// k runs from 0, unchanged, to 1, black; outside that range the byte casts no longer give a
    /// sensible colour. Fractions are cut off: a red of 229 with k 0.45 gives 125.95, stored as
    /// 125.
    /// </summary>
    public static SKColor Darker(SKColor c, float k) =>
        new((byte)(c.Red * (1 - k)), (byte)(c.Green * (1 - k)), (byte)(c.Blue * (1 - k)), c.Alpha);

    /// <summary>
    /// Moves each channel the fraction k of its way to 255: 57 with k 0.45 gives 57 + 198 * 0.45 =
    /// 146.1, stored as 146.
    /// </summary>
    public static SKColor Lighter(SKColor c, float k) =>
        new((byte)(c.Red + (255 - c.Red) * k), (byte)(c.Green + (255 - c.Green) * k), (byte)(c.Blue + (255 - c.Blue) * k), c.Alpha);

    public static SKColor WithAlpha(SKColor c, byte a) => c.WithAlpha(a);

    /// <summary>
    /// Alpha comes last, so opaque Gold gives "#FFC107FF". SKColor.Parse expects alpha first in
    /// eight digits, so this text must not be fed back to it.
    /// </summary>
    public static string Hex(SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}{c.Alpha:X2}";

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotDeg = -90)
    {
        using var b = new SKPathBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Tips and notches alternate, so a step is half the angle between tips: 36 degrees for
            // five points, 45 for four.
            float a = (rotDeg + i * 180f / points) * MathF.PI / 180f;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) b.MoveTo(p); else b.LineTo(p);
        }
        b.Close();
        return b.Detach();
    }

    public static SKPath Poly(params SKPoint[] pts)
    {
        using var b = new SKPathBuilder();
        b.AddPoly(pts, true);
        return b.Detach();
    }

    /// <summary>
    /// x is the middle of the text, but the y value is its baseline, so the glyphs stand above it.
    /// </summary>
    public static void Text(SKCanvas c, string text, float x, float baseline, float size, SKPaint paint)
    {
        using var font = new SKFont(Bold ?? SKTypeface.Default, size);
        c.DrawText(text, x, baseline, SKTextAlign.Center, font, paint);
    }

    /// <summary>A rounded square with a soft shadow, a vertical gradient, a darker rim and a light top highlight.</summary>
    public static void Tile(SKCanvas c, SKRect r, float radius, SKColor top, SKColor bottom, SKColor rim, float rimWidth)
    {
        using (var sh = Shadow(new SKColor(40, 20, 10, 70), radius * 0.25f))
            c.DrawRoundRect(new SKRect(r.Left, r.Top + radius * 0.25f, r.Right, r.Bottom + radius * 0.25f), radius, radius, sh);
        using (var f = Vertical(r.Top, r.Bottom, top, bottom)) c.DrawRoundRect(r, radius, radius, f);
        // The highlight keeps clear of the rim and ends 45% of the way down. For a tile 100 high
        // with a rim of 4, it starts 8 in from the sides and 6 from the top, and has faded out at
        // 45.
        var hi = new SKRect(r.Left + rimWidth * 2, r.Top + rimWidth * 1.5f, r.Right - rimWidth * 2, r.Top + r.Height * 0.45f);
        using (var h = Vertical(hi.Top, hi.Bottom, new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0)))
            c.DrawRoundRect(hi, radius * 0.8f, radius * 0.8f, h);
        // Insetting by half the rim width keeps the centred stroke's outer edge on r: a rim of 4
        // covers the outermost 4 pixels and does not spill over.
        using (var s = Stroke(rim, rimWidth)) c.DrawRoundRect(Inset(r, rimWidth / 2), radius, radius, s);
    }

    public static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);
}
