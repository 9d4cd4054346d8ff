/*
 * Draws the pawn in the four seat colours, and the ring and arrow used to highlight one. Write
 * makes a bundle of the pawns alone; the ring and arrow go into whichever bundle is passed to
 * AddHighlightSprites. Pawn measures its parts from one base line derived from PivotY, so the
 * picture and the sprite's pivot move together. The drawing order matters throughout, because
 * later fills cover the inner halves of earlier strokes.
 */
using SkiaSharp;

namespace Ludo.ArtGen;

/// <summary>Pegs: a glossy pawn in each seat colour with a white rim and dark outline, its highlight ring and arrow.</summary>
internal static class PegArt
{
    public const float Width = 0.8f;
    /// <summary>
    /// A fraction of the picture's height counted up from the bottom edge. Pawn turns it into its
    /// base line, so changing it shifts the whole drawing and not just the anchor.
    /// </summary>
    public const float PivotY = 0.22f;

    public static void Write(string path, int id)
    {
        var b = new BundleWriter("peg" + id);
        AddPegSprites(b);
        b.Save(path);
    }

    /// <summary>The sprites "peg_red", "peg_green", "peg_yellow", "peg_blue".</summary>
    public static void AddPegSprites(BundleWriter b)
    {
        // The index picks name and colour from Paint's parallel arrays, and the sprite names are
        // built from it.
        for (int i = 0; i < 4; i++) b.AddSprite("peg_" + Paint.SeatNames[i], Pawn(Paint.Seat[i]), Width, 0.5f, PivotY);
    }

    public static void AddHighlightSprites(BundleWriter b)
    {
        b.AddSprite("peg_ring", Ring(), 1.1f, 0.5f, 0.5f);
        // A vertical pivot of 0 anchors the arrow at its bottom edge, just below its tip, while
        // the ring above is anchored at its centre.
        b.AddSprite("peg_arrow", Arrow(), 0.3f, 0.5f, 0f);
    }

    /// <summary>A pawn seen a little from the front: base disc, body, collar and head, lit from the top left.</summary>
    public static SKBitmap Pawn(SKColor col) => Paint.Draw(128, 160, c =>
    {
        var dark = Paint.Darker(col, 0.45f);
        var mid = col;
        var light = Paint.Lighter(col, 0.45f);
        // Canvas y grows downwards while PivotY counts upwards, hence the subtraction: 160 * 0.78
        // = 124.8. The head's outline then ends about 2 pixels below the top edge, so there is
        // little room to raise the figure.
        float baseY = 160 * (1 - PivotY);
        using (var sh = Paint.Shadow(new SKColor(0, 0, 0, 110), 6)) c.DrawOval(new SKRect(14, baseY - 10, 114, baseY + 18), sh);

        // Body: a flared skirt from the base up to the collar.
        using var body = new SKPathBuilder();
        body.MoveTo(22, baseY);
        body.CubicTo(22, baseY - 26, 48, baseY - 44, 50, baseY - 74);
        body.LineTo(78, baseY - 74);
        body.CubicTo(80, baseY - 44, 106, baseY - 26, 106, baseY);
        body.Close();
        using var bodyPath = body.Detach();
        // Base disc.
        var baseRect = new SKRect(16, baseY - 18, 112, baseY + 12);
        // All the outlines are drawn before any fill, so the fills hide the inner parts and the
        // dark line stays around the whole figure without crossing its joints. At the head it
        // covers radii 23.5 to 30.5, and the white rim later hides it up to 27.
        using (var outline = Paint.Stroke(Paint.Darker(col, 0.65f), 7)) { c.DrawOval(baseRect, outline); c.DrawPath(bodyPath, outline); c.DrawCircle(64, baseY - 92, 27, outline); }
        using (var rim = Paint.Stroke(SKColors.White, 4)) { c.DrawOval(Paint.Inset(baseRect, 1), rim); }
        using (var f = Paint.Vertical(baseY - 18, baseY + 12, mid, dark)) c.DrawOval(baseRect, f);
        // The light comes from the left: the lightest tone is at x 22, the seat colour at about x
        // 60 (22 + 0.45 * 84) and the darkest at x 106.
        using (var f = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(22, 0), new SKPoint(106, 0), new[] { light, mid, dark }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp) })
            c.DrawPath(bodyPath, f);
        // Collar.
        var collar = new SKRect(40, baseY - 82, 88, baseY - 68);
        using (var f = Paint.Vertical(collar.Top, collar.Bottom, Paint.Lighter(col, 0.25f), Paint.Darker(col, 0.25f))) c.DrawOval(collar, f);
        using (var rim = Paint.Stroke(SKColors.White, 3)) c.DrawOval(collar, rim);
        // Head.
        using (var f = Paint.Radial(54, baseY - 104, 34, Paint.Lighter(col, 0.6f), Paint.Darker(col, 0.2f))) c.DrawCircle(64, baseY - 92, 25, f);
        using (var rim = Paint.Stroke(SKColors.White, 4)) c.DrawCircle(64, baseY - 92, 25, rim);
        // The two translucent highlights come last so that they lie over the finished colours.
        using (var gloss = Paint.Fill(SKColors.White.WithAlpha(170))) c.DrawOval(new SKRect(48, baseY - 110, 62, baseY - 100), gloss);
        using (var gloss2 = Paint.Fill(SKColors.White.WithAlpha(70))) c.DrawOval(new SKRect(34, baseY - 50, 48, baseY - 14), gloss2);
    });

    private static SKBitmap Ring() => Paint.Draw(160, 160, c =>
    {
        using (var glow = Paint.Radial(80, 80, 78, SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(0)))
        {
            // Radial offers two stops, so its shader is replaced by one with four. The glow is
            // clear up to radius 35, strongest near 56 and gone at 78, which puts its peak under
            // the white ring at radius 54.
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(80, 80), 78,
                new[] { Paint.Gold.WithAlpha(0), Paint.Gold.WithAlpha(0), Paint.Gold.WithAlpha(200), Paint.Gold.WithAlpha(0) },
                new[] { 0f, 0.45f, 0.72f, 1f }, SKShaderTileMode.Clamp);
            c.DrawCircle(80, 80, 78, glow);
        }
        using var ring = Paint.Stroke(SKColors.White.WithAlpha(235), 6);
        c.DrawCircle(80, 80, 54, ring);
    });

    private static SKBitmap Arrow() => Paint.Draw(96, 112, c =>
    {
        // The first point is the tip, at the bottom; the others run round the left wing, the shaft
        // and the right wing.
        using var p = Paint.Poly(new SKPoint(48, 108), new SKPoint(8, 58), new SKPoint(30, 58), new SKPoint(30, 6), new SKPoint(66, 6), new SKPoint(66, 58), new SKPoint(88, 58));
        // Save and Restore confine the 3 pixel shift to the shadow; without them the fill and
        // outline would move too.
        using (var sh = Paint.Shadow(new SKColor(0, 0, 0, 120), 4)) { c.Save(); c.Translate(0, 3); c.DrawPath(p, sh); c.Restore(); }
        using (var f = Paint.Vertical(6, 108, SKColor.Parse("#FFE57F"), SKColor.Parse("#FF8F00"))) c.DrawPath(p, f);
        using (var s = Paint.Stroke(SKColor.Parse("#8D4E00"), 5)) c.DrawPath(p, s);
    });
}
