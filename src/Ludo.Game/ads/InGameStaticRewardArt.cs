/*
 * Builds the artwork of the reward card with SkiaSharp drawing calls instead of loading image
 * files. Each public property hands a key and a factory to one shared cache; the factory paints a
 * texture of fixed pixel size and wraps it in a sprite. Inside a factory the order of the draw
 * calls is the layering: shadow first, then dark edges, faces, and highlights or outlines last.
 * Coordinates are canvas pixels with y growing downwards, so a larger y is lower in the picture.
 * The coin and gem pictures share the two private shape helpers at the end.
 */
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Ads;

/// <summary>
/// The pictures of the in-match reward card, drawn by code once per run: the pouch, the card's back and
/// face (white, tinted with the card's colour), and the picture of each kind of reward.
/// </summary>
public static class InGameStaticRewardArt
{
    /// <summary>
    /// No painter below reads these three colours, so changing one leaves the sprites as they are.
    /// </summary>
    public static readonly Color CoinsColour = Color.FromHex("#FFB300");
    public static readonly Color GemsColour = Color.FromHex("#26C6DA");
    public static readonly Color UndoColour = Color.FromHex("#FF7043");

    /// <summary>
    /// All the pictures share this cache, so each needs a key of its own.
    /// </summary>
    private static readonly SpriteCache s_cache = new();

    private static Sprite Cached(string key, Func<Sprite> make) => s_cache.Get(key, make);

    /// <summary>A violet drawstring pouch tied with gold, a star on its front and coins showing at its mouth.</summary>
    public static Sprite Pouch => Cached("pouch", () =>
    {
        const int w = 160, h = 170;
        var tex = Paint(w, h, c =>
        {
            using (var sh = Shadow(new SKColor(5, 2, 25, 120), 6)) c.DrawOval(new SKRect(26, 132, w - 26, h - 8), sh);
            // Coins peeking out of the mouth, behind the cloth.
            foreach (var (x, y) in new[] { (62f, 38f), (96f, 34f), (80f, 28f) })
            {
                // The dark oval reaches 4 pixels below the face and reads as the coin's thickness:
                // for the coin at y 28 the face spans 16 to 38 and the edge 18 to 42. That coin is
                // painted last and overlaps the other two.
                using (var edge = Fill(Sk(Palette.GoldDeep))) c.DrawOval(new SKRect(x - 20, y - 10, x + 20, y + 14), edge);
                using var face = Fill(Vertical(y - 12, y + 10, SKColor.Parse("#FFE57F"), Sk(Palette.Gold)));
                c.DrawOval(new SKRect(x - 20, y - 12, x + 20, y + 10), face);
            }
            // The outline is symmetrical about x 80: the control points at 8 and 10 answer those
            // at 152 and 150. Closing it draws the straight mouth from x 110 back to 50. The
            // caller disposes the builder.
            static SKPathBuilder Body(float dy)
            {
                var b = new SKPathBuilder();
                b.MoveTo(50, 46 + dy);
                b.CubicTo(8, 72 + dy, 10, 152 + dy, 80, 154 + dy);
                b.CubicTo(150, 152 + dy, 152, 72 + dy, 110, 46 + dy);
                b.Close();
                return b;
            }
            using var body = Body(0);
            // The same outline 5 pixels lower, painted before the cloth, leaves a dark strip
            // showing along the bottom.
            using (var lip = Body(5))
            using (var edge = Fill(SKColor.Parse("#311B92")))
                c.DrawPath(lip, edge);
            using (var cloth = Fill(Vertical(46, 154, SKColor.Parse("#9575CD"), SKColor.Parse("#5E35B1")))) c.DrawPath(body, cloth);
            using (var shine = Fill(new SKColor(255, 255, 255, 60))) c.DrawOval(new SKRect(36, 70, 64, 120), shine);
            // The frilled neck and its gold cord.
            using (var frill = Fill(Vertical(30, 56, SKColor.Parse("#B39DDB"), SKColor.Parse("#7E57C2"))))
                c.DrawRoundRect(new SKRect(40, 36, 120, 58), 10, 10, frill);
            // The cord starts at y 52, over the last 6 pixels of the frill, and so hides the seam
            // between frill and cloth.
            using (var cord = Fill(Vertical(50, 64, SKColor.Parse("#FFE082"), Sk(Palette.GoldDeep))))
                c.DrawRoundRect(new SKRect(44, 52, 116, 64), 6, 6, cord);
            using (var knot = Fill(Sk(Palette.Gold))) c.DrawCircle(80, 58, 9, knot);
            using var star = Fill(Vertical(86, 126, SKColor.Parse("#FFF59D"), Sk(Palette.Gold)));
            c.DrawPath(StarPath(80, 106, 22, 10), star);
            // The outline repeats the four numbers of the filled star; change both together or the
            // rim leaves the star.
            using var rim = Stroke(Sk(Palette.GoldDeep), 2);
            c.DrawPath(StarPath(80, 106, 22, 10), rim);
        });
        // The sprite's name is not the cache key: this one is stored under "pouch".
        return Sprite.Create(tex, name: "card-pouch");
    });

    /// <summary>The card's back, for tinting: a white card with a lattice and a large star in a ring.</summary>
    public static Sprite CardBack => Cached("card-back", () =>
    {
        const int w = 300, h = 420;
        var tex = Paint(w, h, c =>
        {
            // CardFace uses the same canvas size, rectangle and corner radius, so back and face
            // share one outline; change them together. The card ends at y 398, which leaves 22
            // pixels below for the lowered shadow.
            var card = new SKRect(14, 10, w - 14, h - 22);
            using (var sh = Shadow(new SKColor(5, 2, 25, 140), 8)) c.DrawRoundRect(Offset(card, 0, 10), 28, 28, sh);
            using (var f = Fill(Vertical(card.Top, card.Bottom, SKColors.White, new SKColor(200, 200, 208)))) c.DrawRoundRect(card, 28, 28, f);
            var inner = Inset(card, 18);
            // The clip stays on the canvas until Restore, so only the lattice is drawn between the
            // two calls.
            c.Save();
            using (var clip = new SKPathBuilder())
            {
                clip.AddRoundRect(inner, 16, 16);
                using var shape = clip.Snapshot();
                c.ClipPath(shape, SKClipOperation.Intersect, true);
            }
            // Each line moves as far sideways as it does down, so it runs at 45 degrees. The loop
            // starts at -h because a line that enters at the left must begin well outside the
            // card: with an inner height of 352, the one from -318 ends at x 34. Whatever falls
            // outside the inner rectangle is clipped.
            using (var lattice = Stroke(new SKColor(150, 150, 165, 110), 3))
                for (float d = -h; d < w + h; d += 34)
                {
                    c.DrawLine(d, inner.Top, d + (inner.Bottom - inner.Top), inner.Bottom, lattice);
                    // The mirrored line, rising instead of falling, turns the stripes into
                    // diamonds.
                    c.DrawLine(d, inner.Bottom, d + (inner.Bottom - inner.Top), inner.Top, lattice);
                }
            // The frame is centred on the clip's edge, so it needs the clip lifted or the outer
            // half of its stroke would be cut off.
            c.Restore();
            using (var frame = Stroke(new SKColor(255, 255, 255, 230), 5)) c.DrawRoundRect(inner, 16, 16, frame);
            // The centre is that of the card, y 204, not that of the canvas, y 210.
            float cx = w / 2f, cy = card.MidY;
            using (var ring = Fill(new SKColor(255, 255, 255, 235))) c.DrawCircle(cx, cy, 64, ring);
            using (var ringEdge = Stroke(new SKColor(120, 120, 140, 160), 4)) c.DrawCircle(cx, cy, 64, ringEdge);
            using var star = Fill(new SKColor(170, 170, 185));
            c.DrawPath(StarPath(cx, cy + 2, 44, 19), star);
        });
        return Sprite.Create(tex, name: "card-back");
    });

    /// <summary>The card's face, for tinting: a white card with a light window where the reward shows.</summary>
    public static Sprite CardFace => Cached("card-face", () =>
    {
        const int w = 300, h = 420;
        var tex = Paint(w, h, c =>
        {
            var card = new SKRect(14, 10, w - 14, h - 22);
            using (var sh = Shadow(new SKColor(5, 2, 25, 140), 8)) c.DrawRoundRect(Offset(card, 0, 10), 28, 28, sh);
            using (var f = Fill(Vertical(card.Top, card.Bottom, SKColors.White, new SKColor(190, 190, 200)))) c.DrawRoundRect(card, 28, 28, f);
            // The window runs from y 30 to 302 and leaves a 96 pixel strip of card beneath it.
            var window = new SKRect(card.Left + 20, card.Top + 20, card.Right - 20, card.Bottom - 96);
            // The radius is 232 * 0.7, about 162 pixels, while a corner of the window lies about
            // 179 from the centre; Clamp fills the corners with the outer grey.
            using (var glow = Fill(SKShader.CreateRadialGradient(new SKPoint(window.MidX, window.MidY), window.Width * 0.7f,
                       new[] { SKColors.White, new SKColor(235, 235, 240) }, SKShaderTileMode.Clamp)))
                c.DrawRoundRect(window, 18, 18, glow);
            using (var frame = Stroke(new SKColor(255, 255, 255, 240), 4)) c.DrawRoundRect(Inset(card, 8), 22, 22, frame);
        });
        return Sprite.Create(tex, name: "card-face");
    });

    /// <summary>The coins card's picture: a small pile of gold coins.</summary>
    public static Sprite CoinsPicture => Cached("card-coins", () =>
    {
        const int w = 220, h = 200;
        var tex = Paint(w, h, c =>
        {
            using (var sh = Shadow(new SKColor(5, 2, 25, 90), 6)) c.DrawOval(new SKRect(24, 160, w - 24, 190), sh);
            // The rows are listed from the bottom up, so the upper coins cover the ones they rest
            // on.
            foreach (var (x, y) in new[] { (70f, 150f), (110f, 156f), (150f, 150f), (90f, 118f), (130f, 118f), (110f, 84f) })
                Coin(c, x, y, 34);
        });
        return Sprite.Create(tex, name: "card-coins");
    });

    /// <summary>The gems card's picture: a large cut gem with a small one beside it.</summary>
    public static Sprite GemsPicture => Cached("card-gems", () =>
    {
        const int w = 220, h = 200;
        var tex = Paint(w, h, c =>
        {
            using (var sh = Shadow(new SKColor(5, 2, 25, 90), 6)) c.DrawOval(new SKRect(30, 164, w - 30, 192), sh);
            GemShape(c, 100, 100, 76);
            // Drawn second, the small gem stands in front of the large one. Their tips end near y
            // 167 and 165, so both meet the same shadow.
            GemShape(c, 168, 138, 34);
        });
        return Sprite.Create(tex, name: "card-gems");
    });

    /// <summary>The undo card's picture: an undo ticket turned a little, its back-turning arrow on it.</summary>
    public static Sprite UndoPicture => Cached("card-undo", () =>
    {
        const int w = 220, h = 200;
        var tex = Paint(w, h, c =>
        {
            using (var sh = Shadow(new SKColor(5, 2, 25, 90), 6)) c.DrawOval(new SKRect(30, 164, w - 30, 192), sh);
            // The shadow is already drawn and stays level; what follows turns about the canvas
            // centre, which is also the ticket's centre, so the ticket tilts in place.
            c.Save();
            c.RotateDegrees(-10, w / 2f, h / 2f);
            var ticket = new SKRect(24, 50, w - 24, 150);
            using (var f = Fill(Vertical(ticket.Top, ticket.Bottom, SKColor.Parse("#FFB74D"), SKColor.Parse("#E65100"))))
                c.DrawRoundRect(ticket, 14, 14, f);
            // Clear erases pixels to transparent instead of painting. The notches must therefore
            // follow the ticket's fill, and half of each circle bites into its edge.
            using (var notch = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear })
            {
                c.DrawCircle(ticket.Left, ticket.MidY, 14, notch);
                c.DrawCircle(ticket.Right, ticket.MidY, 14, notch);
            }
            using (var dash = RoundStroke(new SKColor(255, 255, 255, 200), 4))
            {
                dash.PathEffect = SKPathEffect.CreateDash(new[] { 9f, 8f }, 0);
                c.DrawLine(ticket.Left + 44, ticket.Top + 10, ticket.Left + 44, ticket.Bottom - 10, dash);
            }
            using (var arrow = RoundStroke(SKColors.White, 10))
            {
                using var arc = new SKPathBuilder();
                // Angles run clockwise from the right: the arc starts at 200 degrees, on the left
                // just above the middle, passes over the top and ends at 450, the bottom.
                arc.AddArc(new SKRect(96, 66, 156, 126), 200, 250);
                c.DrawPath(arc, arrow);
            }
            using var head = new SKPathBuilder();
            // These corners are typed in to cover the arc's start near (98, 86); if the arc moves,
            // they must move too.
            head.MoveTo(84, 80); head.LineTo(110, 62); head.LineTo(114, 94); head.Close();
            using var white = Fill(SKColors.White);
            c.DrawPath(head, white);
            c.Restore();
        });
        return Sprite.Create(tex, name: "card-undo");
    });

    /// <summary>A soft star burst behind the card.</summary>
    public static Sprite Glow => Cached("card-glow", () =>
    {
        const int s = 256;
        var tex = Paint(s, s, c =>
        {
            // Only the alpha changes, from 200 through 70 at 45% of the radius to 0 at the rim, so
            // the circle shows no hard edge.
            using var f = Fill(SKShader.CreateRadialGradient(new SKPoint(s / 2f, s / 2f), s / 2f,
                new[] { new SKColor(255, 255, 255, 200), new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0) },
                new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp));
            c.DrawCircle(s / 2f, s / 2f, s / 2f, f);
        });
        return Sprite.Create(tex, name: "card-glow");
    });

    /// <summary>
    /// The point is the centre of the coin's face and r its half width; the face is half as high as
    /// wide. The edge sits a fixed 5 pixels lower whatever r is.
    /// </summary>
    private static void Coin(SKCanvas c, float x, float y, float r)
    {
        using (var edge = Fill(Sk(Palette.GoldDeep))) c.DrawOval(new SKRect(x - r, y - r * 0.5f + 5, x + r, y + r * 0.5f + 5), edge);
        using (var face = Fill(Vertical(y - r * 0.5f, y + r * 0.5f, SKColor.Parse("#FFE57F"), Sk(Palette.Gold))))
            c.DrawOval(new SKRect(x - r, y - r * 0.5f, x + r, y + r * 0.5f), face);
        using var ring = Stroke(Sk(Palette.GoldDeep.WithAlpha(0.6f)), 3);
        c.DrawOval(new SKRect(x - r * 0.7f, y - r * 0.33f, x + r * 0.7f, y + r * 0.33f), ring);
    }

    /// <summary>
    /// r is the half width at the girdle. The gem reaches 0.6 r above cy but 0.85 r below it: with
    /// cy 100 and r 76 it spans about y 54 to 165.
    /// </summary>
    private static void GemShape(SKCanvas c, float cx, float cy, float r)
    {
        float top = cy - r * 0.6f, girdle = cy - r * 0.15f, bottom = cy + r * 0.85f;
        using var path = new SKPathBuilder();
        path.MoveTo(cx - r * 0.55f, top); path.LineTo(cx + r * 0.55f, top); path.LineTo(cx + r, girdle);
        path.LineTo(cx, bottom); path.LineTo(cx - r, girdle); path.Close();
        using (var fill = Fill(Vertical(top, bottom, SKColor.Parse("#B2EBF2"), SKColor.Parse("#00838F")))) c.DrawPath(path, fill);
        using (var facet = Fill(new SKColor(255, 255, 255, 110)))
        {
            // The crown shares the gem's top edge but narrows to 0.35 r at the girdle, where the
            // outline widens to r, which leaves a darker facet on each side.
            using var crown = new SKPathBuilder();
            crown.MoveTo(cx - r * 0.55f, top); crown.LineTo(cx + r * 0.55f, top); crown.LineTo(cx + r * 0.35f, girdle);
            crown.LineTo(cx - r * 0.35f, girdle); crown.Close();
            c.DrawPath(crown, facet);
        }
        // The rim scales with the gem but stays at least 2 pixels wide: r 76 gives 3.8, and r 34
        // would give 1.7 and gets 2.
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(2, r / 20), StrokeJoin = SKStrokeJoin.Round, Color = SKColor.Parse("#006064") };
        c.DrawPath(path, rim);
    }
}
