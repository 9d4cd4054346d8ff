/*
 * Builds each popup picture in code when its property is read: the property hands a key and a
 * maker to Cached, and the maker wraps a drawing callback in a sprite. The callback runs only when
 * the texture is first drawn or its pixels are read, so it may use nothing but constants and fixed
 * palette colours. Icons go through PaintIcon, which sets up a shared 180-unit grid, and Icon adds
 * the medallion first. Paint order is the layering: base, symbol, then Slash or Badge on top. The
 * spinner, toast pill and dot bypass that grid and draw in their own pixel sizes.
 */
using System.Numerics;
using Ludo.Engine;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Foundation.Theme;

/// <summary>
/// The body pictures of the popups (a round medallion with a white symbol, or the item itself with a
/// red "!" badge when something is missing), the loading spinner, the toast's pill and the page dots.
/// </summary>
public static partial class ThemeSprites
{
    /// <summary>
    /// Side of the drawing grid in units, not pixels: PaintIcon makes the texture twice this, 360
    /// by 360. The coordinates in the icon callbacks and helpers are fixed numbers on this grid, so
    /// changing it alone would not rescale them.
    /// </summary>
    private const int IconSize = 180;

    public static Sprite IconQuit => Cached("icon-quit", () => Icon("quit", Palette.Red, c =>
    {
        using var stroke = RoundStroke(SKColors.White, 13);
        // Skia measures angles clockwise from three o'clock, so -60 plus 300 ends at 240 and
        // leaves a 60-degree gap centred on the top, where the upright line passes through.
        c.DrawArc(new SKRect(52, 56, 128, 132), -60, 300, false, stroke);
        c.DrawLine(90, 40, 90, 88, stroke);
    }));

    public static Sprite IconNoNetwork => Cached("icon-no-network", () => Icon("no-network", Palette.Blue, c =>
    {
        using var stroke = RoundStroke(SKColors.White, 11);
        for (int i = 0; i < 3; i++)
        {
            // Radii 22, 42 and 62 round the shared centre (90, 118); each arc sweeps from -135 to
            // -45 degrees, the quarter facing up, so the three stack as a widening fan above the
            // dot.
            float r = 22 + i * 20;
            c.DrawArc(new SKRect(90 - r, 118 - r, 90 + r, 118 + r), -135, 90, false, stroke);
        }
        using (var dot = Fill(SKColors.White))
            c.DrawCircle(90, 124, 9, dot);
        Slash(c);
    }));

    public static Sprite IconMatchNotFound => Cached("icon-match-not-found", () => Icon("match-not-found", Color.FromHex("#7E57C2"), c =>
    {
        using var stroke = RoundStroke(SKColors.White, 12);
        c.DrawCircle(80, 78, 32, stroke);
        using var handle = RoundStroke(SKColors.White, 18);
        // The handle starts where the lens ring passes at 45 degrees: 80 + 32 × 0.707 is about
        // 102.6 across and 78 + 22.6 is 100.6 down, so its round end overlaps the ring without a
        // gap.
        c.DrawLine(104, 102, 128, 126, handle);
        using var cross = RoundStroke(SKColors.White, 8);
        c.DrawLine(68, 66, 92, 90, cross);
        c.DrawLine(92, 66, 68, 90, cross);
    }));

    public static Sprite IconForceUpdate => Cached("icon-force-update", () => Icon("force-update", Palette.Green, c =>
    {
        using var stroke = RoundStroke(SKColors.White, 12);
        var ring = new SKRect(48, 48, 132, 132);
        // The arcs cover 200 to 330 and 20 to 150 degrees, leaving two 50-degree gaps. The
        // arrowheads sit at the ends, 330 and 150, and reach 16 units into the gaps, about 22
        // degrees at radius 42, so they stay clear of the next arc.
        c.DrawArc(ring, 200, 130, false, stroke);
        c.DrawArc(ring, 20, 130, false, stroke);
        using var head = Fill(SKColors.White);
        Arrowhead(c, head, ring, 330, true);
        Arrowhead(c, head, ring, 150, true);
    }));

    public static Sprite IconLevelUp => Cached("icon-level-up", () => Icon("level-up", Palette.GoldDeep, c =>
    {
        using (var star = Fill(SKColors.White))
            c.DrawPath(StarPath(90, 96, 50, 22), star);
        // The arrow repeats the medallion's base tint so that it reads as cut out of the white
        // star. It must stay within the star's body, as it would fade into the medallion outside
        // it.
        using var arrow = Fill(Sk(Palette.GoldDeep));
        using var path = new SKPathBuilder();
        path.MoveTo(90, 72); path.LineTo(108, 96); path.LineTo(97, 96); path.LineTo(97, 116);
        path.LineTo(83, 116); path.LineTo(83, 96); path.LineTo(72, 96); path.Close();
        c.DrawPath(path, arrow);
    }));

    public static Sprite IconGems => Cached("icon-gems", () => Icon("gems", Palette.Gem, c => GemShape(c, 90, 92, 1.1f)));

    public static Sprite InsufficientGems => Cached("icon-insufficient-gems", () => PaintIcon("insufficient-gems", c =>
    {
        // At scale 1.8 the gem spans about 23 to 145 across and 32 to 136 down; it sits left of
        // and above the grid's centre to leave the lower right corner to the badge.
        GemShape(c, 84, 84, 1.8f);
        Badge(c);
    }));

    public static Sprite InsufficientCoins => Cached("icon-insufficient-coins", () => PaintIcon("insufficient-coins", c =>
    {
        float cx = 84, cy = 86;
        using (var edge = Fill(Sk(Palette.GoldDeep)))
            c.DrawCircle(cx, cy + 6, 64, edge);
        // The face is an oval 128 wide and 126 high, ending at 146 while the dark disc beneath
        // ends at 156, so 10 units show below as the coin's thickness. Its middle is cy - 3, which
        // is why the ring and star use that height.
        var face = new SKRect(cx - 64, cy - 66, cx + 64, cy + 60);
        using (var fill = Fill(Vertical(face, Color.FromHex("#FFE57F"), Palette.Gold)))
            c.DrawOval(face, fill);
        using (var ring = Stroke(Sk(Palette.GoldDeep.WithAlpha(0.7f)), 6))
            c.DrawCircle(cx, cy - 3, 46, ring);
        using (var star = Fill(new SKColor(255, 255, 255, 210)))
            c.DrawPath(StarPath(cx, cy - 3, 28, 12), star);
        Badge(c);
    }));

    public static Sprite InsufficientTickets => Cached("icon-insufficient-tickets", () => PaintIcon("insufficient-tickets", c =>
    {
        var rect = new SKRect(14, 46, 156, 126);
        using var body = new SKPathBuilder();
        body.AddRoundRect(rect, 16, 16);
        using var notches = new SKPathBuilder();
        notches.AddCircle(rect.Left, rect.MidY, 16);
        notches.AddCircle(rect.Right, rect.MidY, 16);
        // Subtracting the two circles, centred on the ends, bites a half-round notch of radius 16
        // out of each side. The shadow and the fill both use the resulting path, so the notches
        // show in both.
        using var ticket = body.Op(notches, SKPathOp.Difference);
        DrawShadow(c, ticket, new SKColor(0, 0, 20, 90), 5, 7);
        using (var fill = Fill(Vertical(rect, Color.FromHex("#FFB74D"), Color.FromHex("#EF6C00"))))
            c.DrawPath(ticket, fill);
        using (var dash = Stroke(new SKColor(255, 255, 255, 170), 4))
        {
            dash.PathEffect = SKPathEffect.CreateDash(new[] { 8f, 8f }, 0);
            c.DrawLine(112, rect.Top + 10, 112, rect.Bottom - 10, dash);
        }
        using (var star = Fill(SKColors.White))
            c.DrawPath(StarPath(64, rect.MidY, 24, 10), star);
        Badge(c);
    }));

    public static Sprite IconOutOfAutoMoves => Cached("icon-out-of-auto-moves", () => PaintIcon("out-of-auto-moves", c =>
    {
        Medallion(c, Palette.Blue);
        var die = new SKRect(50, 48, 130, 128);
        using (var face = Fill(SKColors.White))
            c.DrawRoundRect(die, 16, 16, face);
        using var pip = Fill(Sk(Palette.TextDark));
        // Five pips laid out 22 units either side of (90, 88), the centre of both the die and the
        // medallion; the badge then covers part of the lower right.
        foreach (var (x, y) in new[] { (68f, 66f), (90f, 88f), (112f, 110f), (112f, 66f), (68f, 110f) }) c.DrawCircle(x, y, 8, pip);
        Badge(c);
    }));

    public static Sprite IconNoAdFound => Cached("icon-no-ad-found", () => Icon("no-ad-found", Color.FromHex("#7E57C2"), c =>
    {
        var screen = new SKRect(42, 52, 138, 118);
        using (var frame = RoundStroke(SKColors.White, 9))
            c.DrawRoundRect(screen, 12, 12, frame);
        using (var stand = RoundStroke(SKColors.White, 9))
            c.DrawLine(70, 134, 110, 134, stand);
        using (var play = Fill(SKColors.White))
        {
            using var tri = new SKPathBuilder();
            // The triangle runs from 70 to 100, centred on the screen's middle height of 85.
            tri.MoveTo(80, 70); tri.LineTo(106, 85); tri.LineTo(80, 100); tri.Close();
            c.DrawPath(tri, play);
        }
        Slash(c);
    }));

    /// <summary>The loading spinner: a ring of dots fading round the circle, drawn white for tinting.</summary>
    public static Sprite Spinner => Cached("spinner", () =>
    {
        const int s = 160;
        var tex = Paint(s, s, c =>
        {
            const int dots = 12;
            for (int i = 0; i < dots; i++)
            {
                // Starts at three o'clock and goes clockwise, because y grows downwards; the 12
                // dots are 30 degrees apart.
                float a = i * MathF.PI * 2 / dots;
                float x = s / 2f + MathF.Cos(a) * 56, y = s / 2f + MathF.Sin(a) * 56;
                // Integer arithmetic from 40 at the first dot to 40 + 215 × 11 / 11 = 255 at the
                // last; the second gets 40 + 19 = 59. Dividing by dots - 1 lets the last dot reach
                // full strength without overflowing the byte.
                byte alpha = (byte)(40 + 215 * i / (dots - 1));
                using var p = Fill(new SKColor(255, 255, 255, alpha));
                // Radii grow from 8 to 14 along with the opacity. The furthest edge is 56 + 14 =
                // 70 from the centre, inside the 80 available.
                c.DrawCircle(x, y, 8 + 6f * i / (dots - 1), p);
            }
        });
        return Sprite.Create(tex, name: "theme-spinner");
    });

    /// <summary>The toast's dark translucent pill, nine-sliced.</summary>
    public static Sprite ToastPill => Cached("toast-pill", () =>
    {
        const int w = 160, h = 112;
        var tex = Paint(w, h, c =>
        {
            // The uneven margins, 6 above and 14 below, make room for the shadow that falls 6
            // lower. The body is 92 high, so a corner radius of 44 makes the ends almost half
            // circles.
            var rect = new SKRect(8, 6, w - 8, h - 14);
            using (var shadow = Shadow(new SKColor(0, 0, 0, 90), 5))
                c.DrawRoundRect(Offset(rect, 0, 6), 44, 44, shadow);
            using (var fill = Fill(Vertical(rect, Color.FromHex("#3A2D6E").WithAlpha(0.96f), Color.FromHex("#241A4F").WithAlpha(0.96f))))
                c.DrawRoundRect(rect, 44, 44, fill);
            using var rim = Stroke(new SKColor(255, 255, 255, 70), 2);
            // Insetting by half the stroke's width keeps the 2-wide rim wholly inside the pill,
            // and the radius drops from 44 to 43 to stay concentric with the corner.
            c.DrawRoundRect(Inset(rect, 1), 43, 43, rim);
        });
        // The borders must contain the whole corners: 8 + 44 = 52 fits in 54 at the sides, 14 + 44
        // = 58 below and 6 + 44 = 50 fits in 52 above. Heights 58 + 52 leave 2 of 112 rows to
        // stretch, so changes to the margins or radius must be matched here.
        return Sprite.Create(tex, border: new Vector4(54, 58, 54, 52), name: "theme-toast");
    });

    /// <summary>A page dot of a carousel, white for tinting.</summary>
    public static Sprite Dot => Cached("dot", () =>
    {
        const int s = 40;
        var tex = Paint(s, s, c =>
        {
            using var p = Fill(SKColors.White);
            // Radius 17 leaves 3 pixels clear on every side, so the smoothed edge is not cut off
            // by the texture.
            c.DrawCircle(s / 2f, s / 2f, s / 2f - 3, p);
        });
        return Sprite.Create(tex, name: "theme-dot");
    });

    // ----- icon helpers -----

    private static Sprite Icon(string name, Color tint, Action<SKCanvas> symbol) => PaintIcon(name, c =>
    {
        // The medallion is opaque and has to come first, or it would hide the symbol.
        Medallion(c, tint);
        symbol(c);
    });

    /// <summary>Drawn on a 180-unit grid at twice the resolution, so the picture stays sharp at its shown size.</summary>
    private static Sprite PaintIcon(string name, Action<SKCanvas> draw) =>
        Sprite.Create(Paint(IconSize * 2, IconSize * 2, c =>
        {
            // Must precede the drawing: it maps units 0 to 180 onto pixels 0 to 360, stroke widths
            // included.
            c.Scale(2);
            draw(c);
        }), name: "theme-icon-" + name);

    private static void Medallion(SKCanvas c, Color tint)
    {
        // The centre is 2 above the grid's middle: with the shadow 8 lower, its disc ends at 88 +
        // 74 + 8 = 170, leaving 10 units for the blur.
        const float cx = 90, cy = 88, r = 74;
        var inner = new SKRect(cx - r + 7, cy - r + 7, cx + r - 7, cy + r - 7);
        DrawRimmedDisc(c, cx, cy, r, r - 7, Vertical(inner, Palette.Lighten(tint, 0.3f), Palette.Darken(tint, 0.15f)), new SKColor(0, 0, 20, 100), 6, 8);
        using var gloss = Fill(new SKColor(255, 255, 255, 45));
        c.DrawOval(new SKRect(inner.Left + 14, inner.Top + 6, inner.Right - 14, inner.MidY - 4), gloss);
    }

    /// <summary>A red bar across the symbol: "not available".</summary>
    private static void Slash(SKCanvas c)
    {
        // The wider white line goes underneath, leaving (20 - 11) / 2 = 4.5 units of white each
        // side to part the red bar from the symbol.
        using (var outline = RoundStroke(SKColors.White, 20))
            c.DrawLine(50, 46, 130, 130, outline);
        using var bar = RoundStroke(Sk(Palette.Red), 11);
        c.DrawLine(50, 46, 130, 130, bar);
    }

    /// <summary>The red "!" badge in the lower right corner: "you are missing this".</summary>
    private static void Badge(SKCanvas c)
    {
        // With the rim of 5 the badge reaches 138 + 37 = 175 across and 173 down, just inside the
        // grid.
        const float cx = 138, cy = 136, r = 32;
        var disc = new SKRect(cx - r, cy - r, cx + r, cy + r);
        DrawRimmedDisc(c, cx, cy, r + 5, r, Vertical(disc, Palette.Lighten(Palette.Red, 0.2f), Palette.Darken(Palette.Red, 0.15f)));
        using var mark = Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(cx - 5, cy - 21, cx + 5, cy + 5), 5, 5, mark);
        c.DrawCircle(cx, cy + 15, 6, mark);
    }

    private static void GemShape(SKCanvas c, float cx, float cy, float k)
    {
        // Maps the gem's own design coordinates to the canvas. The outline spans 6 to 74 by 14 to
        // 72, so (40, 43) is its middle and lands on (cx, cy): at scale 1.1 and cy 92, the bottom
        // point is 92 + 29 × 1.1 = 123.9.
        SKPoint P(float x, float y) => new(cx + (x - 40) * k, cy + (y - 43) * k);
        using var path = new SKPathBuilder();
        path.MoveTo(P(20, 14)); path.LineTo(P(60, 14)); path.LineTo(P(74, 32)); path.LineTo(P(40, 72)); path.LineTo(P(6, 32)); path.Close();
        DrawShadow(c, path, new SKColor(0, 0, 20, 90), 5, 6);
        // Only the rectangle's top and bottom feed the gradient, so its zero width does no harm.
        using (var fill = Fill(Vertical(new SKRect(0, P(0, 14).Y, 0, P(0, 72).Y), Color.FromHex("#B2EBF2"), Color.FromHex("#00838F"))))
            c.DrawPath(path, fill);
        using (var facet = Fill(new SKColor(255, 255, 255, 120)))
        {
            using var top = new SKPathBuilder();
            top.MoveTo(P(20, 14)); top.LineTo(P(60, 14)); top.LineTo(P(52, 32)); top.LineTo(P(28, 32)); top.Close();
            c.DrawPath(top, facet);
        }
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 * k, StrokeJoin = SKStrokeJoin.Round, Color = Sk(Color.FromHex("#006064")) };
        c.DrawPath(path, rim);
    }

    /// <summary>
    /// Draws a triangle at the angle where an arc ends, pointing along the circle; the radius comes
    /// from the ring's width, so the ring must be square.
    /// </summary>
    private static void Arrowhead(SKCanvas c, SKPaint paint, SKRect ring, float angleDeg, bool clockwise)
    {
        float a = angleDeg * MathF.PI / 180f;
        float r = ring.Width / 2;
        // This is the arc's end on the circle, not the arrow's point, which lies 16 further along.
        // For 330 degrees on the update ring it is about (126.4, 69), and the point is (134.4,
        // 82.9).
        var tip = new SKPoint(ring.MidX + MathF.Cos(a) * r, ring.MidY + MathF.Sin(a) * r);
        // Along the circle in the direction of travel, and outwards.
        var along = clockwise ? new SKPoint(-MathF.Sin(a), MathF.Cos(a)) : new SKPoint(MathF.Sin(a), -MathF.Cos(a));
        var outward = new SKPoint(MathF.Cos(a), MathF.Sin(a));
        using var path = new SKPathBuilder();
        path.MoveTo(tip.X + along.X * 16, tip.Y + along.Y * 16);
        // The two back corners lie 18 either side of the stroke's centre line and 6 behind the
        // arc's end, so the base overlaps the stroke.
        path.LineTo(tip.X + outward.X * 18 - along.X * 6, tip.Y + outward.Y * 18 - along.Y * 6);
        path.LineTo(tip.X - outward.X * 18 - along.X * 6, tip.Y - outward.Y * 18 - along.Y * 6);
        path.Close();
        c.DrawPath(path, paint);
    }
}
