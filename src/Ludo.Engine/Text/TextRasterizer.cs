/*
 * Turns a finished text layout into pixels in two stages: measure the ink, then paint it. Render
 * takes the union of the glyphs' ink boxes, sizes a bitmap to that and shifts the canvas so that
 * layout coordinates still apply. BuildBlobs groups the glyphs into Skia blobs once, and DrawAll
 * paints the same blobs for each pass through DrawBlob. The result carries the bitmap's origin in
 * layout space, since ink may start left of or above the text box.
 */
using SkiaSharp;

namespace Ludo.Engine;

/// <summary>
/// Draws a layout into an RGBA bitmap with Skia: shadow, then outline, then fill (plain, per colour
/// tag, or a vertical gradient over the text block), antialiased.
/// </summary>
public static class TextRasterizer
{
    public static TextBitmap Render(TextLayout layout, TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(style);
        // The size comes from the layout, not the style, because best fit may have settled on less
        // than style.Size.
        float size = layout.FontSize;
        float outline = Math.Max(0f, style.OutlineWidth);

        // Ink bounds of every glyph, grown for the outline and the shadow copy.
        float left = float.PositiveInfinity, top = float.PositiveInfinity, right = float.NegativeInfinity, bottom = float.NegativeInfinity;
        foreach (var run in layout.Runs)
        {
            float scale = size / run.Font.UnitsPerEm;
            foreach (var g in run.Glyphs)
            {
                // Glyphs without ink, such as spaces, must not stretch the bounds; their advance
                // is already in the positions of the glyphs after them.
                if (!run.Font.TryGetGlyphExtents(g.GlyphId, out var ext) || ext.Width == 0 || ext.Height == 0) continue;
                float x0 = g.X + ext.XBearing * scale;
                // Font extents point up and bitmap rows run down, hence the minus signs; Height is
                // normally negative. With baseline 20, scale 0.02, YBearing 700 and Height -700,
                // y0 is 6 and y1 is 20.
                float y0 = g.Y - ext.YBearing * scale;
                float x1 = x0 + ext.Width * scale;
                float y1 = y0 - ext.Height * scale;
                left = Math.Min(left, Math.Min(x0, x1));
                right = Math.Max(right, Math.Max(x0, x1));
                top = Math.Min(top, Math.Min(y0, y1));
                bottom = Math.Max(bottom, Math.Max(y0, y1));
            }
        }
        float firstBaseline = layout.Lines.Count > 0 ? layout.Lines[0].Baseline : 0f;
        // With no ink at all the bounds are still infinite and could not be turned into a pixel
        // size, so an empty bitmap is returned here.
        if (float.IsPositiveInfinity(left))
            return new TextBitmap(0, 0, Array.Empty<byte>(), 0, MathF.Floor(layout.OffsetX), MathF.Floor(layout.OffsetY));

        left -= outline;
        top -= outline;
        right += outline;
        bottom += outline;
        if (style.ShadowColor is not null)
        {
            // The box becomes the union of itself and its shifted copy, so an offset only grows
            // the side it points to: ink from 10 to 50 with offset 3 gives 10 to 53.
            left = Math.Min(left, left + style.ShadowOffsetX);
            right = Math.Max(right, right + style.ShadowOffsetX);
            top = Math.Min(top, top + style.ShadowOffsetY);
            bottom = Math.Max(bottom, bottom + style.ShadowOffsetY);
        }
        // One pixel of room for antialiasing.
        int originX = (int)MathF.Floor(left) - 1, originY = (int)MathF.Floor(top) - 1;
        // Ink from 2.3 to 10.2 gives originX 1 and width 11, so the columns cover 1 to 12.
        int width = (int)MathF.Ceiling(right) + 1 - originX, height = (int)MathF.Ceiling(bottom) + 1 - originY;

        var premul = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(premul);
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Translate(-originX, -originY);
            var blobs = BuildBlobs(layout);
            try
            {
                DrawAll(canvas, blobs, layout, style, outline);
            }
            finally
            {
                foreach (var b in blobs) b.Blob.Dispose();
            }
        }

        // Read back unpremultiplied: the back end uploads the bytes as they are.
        var rgba = new byte[width * height * 4];
        var unpremul = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = rgba)
            {
                using var pixmap = bitmap.PeekPixels();
                pixmap.ReadPixels(unpremul, (IntPtr)p, width * 4, 0, 0);
            }
        }
        // The baseline is made relative to the bitmap's top row: baseline 20 with originY 5 is
        // stored as 15.
        return new TextBitmap(width, height, rgba, firstBaseline - originY, originX, originY);
    }

    /// <summary>
    /// Holds a native blob that Render disposes after drawing; a null Color means no colour tag, so
    /// the style decides the fill.
    /// </summary>
    private readonly record struct ColoredBlob(SKTextBlob Blob, Color? Color);

    /// <summary>One text blob per stretch of glyphs that share a font and a colour.</summary>
    private static List<ColoredBlob> BuildBlobs(TextLayout layout)
    {
        var blobs = new List<ColoredBlob>();
        foreach (var run in layout.Runs)
        {
            if (run.Glyphs.Count == 0) continue;
            // Unhinted, linear, subpixel glyphs match the layout, whose advances are font units
            // scaled by the size without rounding.
            using var font = new SKFont(run.Font.Typeface, layout.FontSize)
            {
                Edging = SKFontEdging.Antialias,
                Subpixel = true,
                Hinting = SKFontHinting.None,
                LinearMetrics = true,
            };
            int i = 0;
            while (i < run.Glyphs.Count)
            {
                // Glyphs i to j - 1 share a colour: null, null, red gives the stretches 0-1 and 2.
                int j = i + 1;
                while (j < run.Glyphs.Count && run.Glyphs[j].Color == run.Glyphs[i].Color) j++;
                var ids = new ushort[j - i];
                var points = new SKPoint[j - i];
                for (int k = i; k < j; k++)
                {
                    ids[k - i] = (ushort)run.Glyphs[k].GlyphId;
                    points[k - i] = new SKPoint(run.Glyphs[k].X, run.Glyphs[k].Y);
                }
                using var builder = new SKTextBlobBuilder();
                builder.AddPositionedRun(ids, font, points);
                var blob = builder.Build();
                if (blob is not null) blobs.Add(new ColoredBlob(blob, run.Glyphs[i].Color));
                i = j;
            }
        }
        return blobs;
    }

    private static void DrawAll(SKCanvas canvas, List<ColoredBlob> blobs, TextLayout layout, TextStyle style, float outline)
    {
        if (style.ShadowColor is { } shadow)
        {
            // Drawn opaque into a layer and faded as a whole, so overlapping outline and fill do not darken it.
            using var layerPaint = new SKPaint { Color = new SKColor(255, 255, 255, shadow.A8) };
            canvas.SaveLayer(layerPaint);
            // Restore undoes this shift together with the layer, so the later passes draw
            // unshifted.
            canvas.Translate(style.ShadowOffsetX, style.ShadowOffsetY);
            var opaque = ToSk(shadow with { a = 1f });
            foreach (var b in blobs)
            {
                if (outline > 0) DrawBlob(canvas, b.Blob, opaque, null, outline);
                DrawBlob(canvas, b.Blob, opaque, null, 0);
            }
            canvas.Restore();
        }

        if (outline > 0)
        {
            var color = ToSk(style.OutlineColor);
            // Every outline is drawn before any fill; otherwise a letter's outline could cover the
            // fill of its neighbour.
            foreach (var b in blobs) DrawBlob(canvas, b.Blob, color, null, outline);
        }

        // The gradient spans the line boxes, not the ink; ink beyond them takes the nearest end
        // colour through Clamp. The minimum of 1 keeps the two end points apart.
        using var gradient = style.HasGradient
            ? SKShader.CreateLinearGradient(
                new SKPoint(0, layout.OffsetY), new SKPoint(0, layout.OffsetY + Math.Max(1f, layout.Height)),
                new[] { ToSk(style.GradientTop!.Value), ToSk(style.GradientBottom!.Value) }, SKShaderTileMode.Clamp)
            : null;
        foreach (var b in blobs)
        {
            // A colour tag wins over the gradient, but only in the fill: shadow and outline ignore
            // tags.
            if (b.Color is { } tagged) DrawBlob(canvas, b.Blob, ToSk(tagged), null, 0);
            else DrawBlob(canvas, b.Blob, ToSk(style.Color), gradient, 0);
        }
    }

    /// <summary>
    /// An outline of 0 fills the glyphs; a positive one strokes them instead.
    /// </summary>
    private static void DrawBlob(SKCanvas canvas, SKTextBlob blob, SKColor color, SKShader? shader, float outline)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            // With a shader the paint colour only lends its alpha.
            Color = shader is null ? color : SKColors.White,
            Shader = shader,
        };
        if (outline > 0)
        {
            // The stroke is centred on the edge; the fill drawn over it hides the inner half.
            paint.Style = SKPaintStyle.Stroke;
            // An outline of 2 needs a stroke of 4 to reach 2 pixels outside the edge. Round joins
            // keep corners within that distance, which is what Render's bounds allow for; mitred
            // ones could be clipped.
            paint.StrokeWidth = outline * 2f;
            paint.StrokeJoin = SKStrokeJoin.Round;
        }
        canvas.DrawText(blob, 0, 0, paint);
    }

    private static SKColor ToSk(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
