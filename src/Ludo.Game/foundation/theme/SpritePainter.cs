using Ludo.Engine;
using SkiaSharp;

namespace Ludo.Game.Foundation.Theme;

/// <summary>
/// The drawing pieces behind every code-drawn sprite of the game (the theme's, the seat's and the
/// offline screens'): a fresh picture to draw into, the paints, gradients and shapes they share, and
/// the few pictures that more than one set draws (dice faces, plates, rimmed discs).
/// </summary>
internal static class SpritePainter
{
    /// <summary>
    /// A texture drawn into a fresh transparent picture when it is first drawn or its pixels are read: a
    /// hidden popup's art costs nothing until it shows. The drawing must not depend on anything that
    /// changes after this call.
    /// </summary>
    public static Texture2D Paint(int w, int h, Action<SKCanvas> draw) => Texture2D.PaintOnUse(w, h, draw, "theme");

    public static SKColor Sk(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>A top-to-bottom gradient between two heights.</summary>
    public static SKShader Vertical(float top, float bottom, SKColor a, SKColor b) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), new[] { a, b }, SKShaderTileMode.Clamp);

    /// <summary>A top-to-bottom gradient over a rectangle's height.</summary>
    public static SKShader Vertical(SKRect r, Color top, Color bottom) => Vertical(r.Top, r.Bottom, Sk(top), Sk(bottom));

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c };

    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Shader = shader };

    public static SKPaint Stroke(SKColor c, float width) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width };

    /// <summary>A stroke with round ends and corners.</summary>
    public static SKPaint RoundStroke(SKColor c, float width)
    {
        var p = Stroke(c, width);
        p.StrokeCap = SKStrokeCap.Round;
        p.StrokeJoin = SKStrokeJoin.Round;
        return p;
    }

    /// <summary>A soft shadow: the colour blurred by <paramref name="sigma"/>.</summary>
    public static SKPaint Shadow(SKColor c, float sigma) => new() { IsAntialias = true, Color = c, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma) };

    /// <summary>A path's soft shadow, <paramref name="dy"/> below it.</summary>
    public static void DrawShadow(SKCanvas c, SKPath path, SKColor colour, float sigma, float dy)
    {
        using var shadow = Shadow(colour, sigma);
        c.Save();
        c.Translate(0, dy);
        c.DrawPath(path, shadow);
        c.Restore();
    }

    public static void DrawShadow(SKCanvas c, SKPathBuilder path, SKColor colour, float sigma, float dy)
    {
        using var shape = path.Snapshot();
        DrawShadow(c, shape, colour, sigma, dy);
    }

    public static SKRect Offset(SKRect r, float dx, float dy) => new(r.Left + dx, r.Top + dy, r.Right + dx, r.Bottom + dy);

    public static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);

    /// <summary>A five-pointed star, point up.</summary>
    public static SKPath StarPath(float cx, float cy, float outer, float inner)
    {
        using var p = new SKPathBuilder();
        for (int i = 0; i < 10; i++)
        {
            float rr = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float x = cx + rr * MathF.Cos(a), y = cy + rr * MathF.Sin(a);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p.Detach();
    }

    /// <summary>
    /// A disc with a white rim: an optional soft shadow <paramref name="shadowDy"/> below, the white
    /// disc of radius <paramref name="outer"/>, and the filled disc of radius <paramref name="inner"/> on it.
    /// </summary>
    public static void DrawRimmedDisc(SKCanvas c, float cx, float cy, float outer, float inner, SKShader fill,
        SKColor? shadow = null, float sigma = 0, float shadowDy = 0)
    {
        if (shadow is { } s)
            using (var sh = Shadow(s, sigma)) c.DrawCircle(cx, cy + shadowDy, outer, sh);
        using (var rim = Fill(SKColors.White)) c.DrawCircle(cx, cy, outer, rim);
        using var f = Fill(fill);
        c.DrawOval(new SKRect(cx - inner, cy - inner, cx + inner, cy + inner), f);
    }

    /// <summary>
    /// A plate for tinting: a soft shadow 10 below, a darker lip 8 below, a white-to-<paramref name="bottom"/>
    /// body and a thin light highlight inside its edge (only down to <paramref name="highlightTo"/> when given).
    /// </summary>
    public static void DrawPlate(SKCanvas c, SKRect body, float r, SKColor shadow, SKColor lip, SKColor bottom, float? highlightTo = null)
    {
        using (var sh = Shadow(shadow, 6)) c.DrawRoundRect(Offset(body, 0, 10), r, r, sh);
        using (var edge = Fill(lip)) c.DrawRoundRect(Offset(body, 0, 8), r, r, edge);
        using (var f = Fill(Vertical(body.Top, body.Bottom, SKColors.White, bottom))) c.DrawRoundRect(body, r, r, f);
        using var hi = Stroke(new SKColor(255, 255, 255, 200), 3);
        if (highlightTo is { } to)
        {
            var all = c.LocalClipBounds;
            c.Save();
            c.ClipRect(new SKRect(all.Left, all.Top, all.Right, to));
        }
        c.DrawRoundRect(Inset(body, 4), r - 4, r - 4, hi);
        if (highlightTo is not null) c.Restore();
    }

    /// <summary>
    /// A dice face with its pips (in thirds of the face, column and row): soft shadow, a darker edge
    /// below, a white face, an optional thin rim; a lone pip is red and larger.
    /// </summary>
    public static void DrawDiceFace(SKCanvas c, SKRect face, float r, (int x, int y)[] pips, SKColor edge, SKColor? rim, float pipRadius)
    {
        using (var sh = Shadow(new SKColor(0, 0, 20, 110), 5)) c.DrawRoundRect(Offset(face, 0, 8), r, r, sh);
        using (var e = Fill(edge)) c.DrawRoundRect(Offset(face, 0, 5), r, r, e);
        using (var f = Fill(Vertical(face.Top, face.Bottom, SKColors.White, new SKColor(236, 234, 242)))) c.DrawRoundRect(face, r, r, f);
        if (rim is { } rc)
            using (var rp = Stroke(rc, 2.5f)) c.DrawRoundRect(face, r, r, rp);
        float cell = face.Width / 3.4f;
        bool one = pips.Length == 1;
        using var pip = Fill(one ? Sk(Palette.Red) : new SKColor(28, 24, 40));
        foreach (var (x, y) in pips)
            c.DrawCircle(face.MidX + (x - 1) * cell, face.MidY + (y - 1) * cell, one ? 17 : pipRadius, pip);
    }

    /// <summary>The empty dice slot between turns: a dashed outline.</summary>
    public static void DrawDiceSlot(SKCanvas c, SKRect face, float r, SKPaint stroke)
    {
        stroke.PathEffect = SKPathEffect.CreateDash(new[] { 16f, 10f }, 0);
        c.DrawRoundRect(face, r, r, stroke);
    }
}
