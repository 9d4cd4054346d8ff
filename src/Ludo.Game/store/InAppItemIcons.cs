/*
 * Turns a store icon's resource path into a painted sprite. PathOf joins the three parts of a
 * path; Load takes them apart, checks the goods type and picture number against s_types, and asks
 * the cache for the sprite, which is painted on first use. The table pairs each goods type with a
 * drawer, which receives the canvas and the picture number and paints back to front at fixed
 * coordinates. The checks come before the cache, so an unknown path gives null and stores nothing,
 * and IAPProductsData.GetIcon can then ask for the type's Default.
 */
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Store;

/// <summary>
/// The store's built-in icons, by resource path "InAppItemIcons/&lt;goods type&gt;/&lt;picture number&gt;" or
/// ".../Default": a gem, a coin pile, a ticket, a die, a speech bubble and a smiley, each numbered like the
/// catalogue entries that use it. Drawn in code on first use and kept for the run; the texture carries
/// the path as its name, so the engine's texture look-up finds it too.
/// </summary>
public static class InAppItemIcons
{
    public const string Folder = "InAppItemIcons";
    public const string DefaultName = "Default";
    /// <summary>
    /// The drawers use fixed coordinates that suit 200 by 200 (the die's face runs from 36 to 164,
    /// for example), so changing this number alone moves the canvas edge and does not scale the
    /// pictures.
    /// </summary>
    public const int Size = 200;

    private static readonly SpriteCache s_cache = new();

    /// <summary>
    /// The variant is 0 or a number listed for the type in s_types, since Load lets no other
    /// through; a drawer needs no range check but must handle 0.
    /// </summary>
    private delegate void Drawer(SKCanvas c, int variant);

    // The picture numbers each goods type holds; 0 is its "Default".
    private static readonly Dictionary<string, (int[] numbers, Drawer draw)> s_types = new(StringComparer.Ordinal)
    {
        ["TICKET"] = ([1, 2], DrawTickets),
        ["GEMS"] = ([3], DrawGems),
        ["COINS"] = ([4], DrawCoins),
        ["DICE"] = ([5, 6, 7, 8, 9], DrawDie),
        ["TEXT"] = ([10, 11], DrawBubble),
        ["EMOJI"] = ([12, 13], DrawSmiley),
    };

    /// <summary>
    /// Does not check that the picture exists; Load does that. A goods type holding a slash would
    /// make more than three parts, which Load refuses.
    /// </summary>
    public static string PathOf(string goodsType, string name) => Folder + "/" + goodsType + "/" + name;

    /// <summary>The icon of <paramref name="path"/>, or none when the built-in icons have no such picture.</summary>
    public static Sprite? Load(string path)
    {
        var parts = path.Split('/');
        // The type is matched by exact case: "GEMS" is found, "gems" gives null.
        if (parts.Length != 3 || parts[0] != Folder || !s_types.TryGetValue(parts[1], out var type)) return null;
        int variant;
        // Each picture has one accepted spelling and so one cache entry: "3" is taken for GEMS,
        // while "03" parses to 3 but fails the comparison with its own text. "0" is refused too,
        // because 0 is in no type's list and is reached through "Default".
        if (parts[2] == DefaultName) variant = 0;
        else if (int.TryParse(parts[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
                 && Array.IndexOf(type.numbers, n) >= 0 && parts[2] == n.ToString(System.Globalization.CultureInfo.InvariantCulture))
            variant = n;
        else return null;
        return s_cache.Get(path, () =>
        {
            var texture = Paint(Size, Size, c => type.draw(c, variant));
            texture.name = path;
            return Sprite.Create(texture, name: path);
        });
    }

    /// <summary>
    /// Takes a centre and half-sizes: (100, 172, 70, 12) covers x 30 to 170 and y 160 to 184. Call
    /// it before the picture's own shapes, or the shadow falls over them.
    /// </summary>
    private static void DrawShadowOval(SKCanvas c, float cx, float cy, float rx, float ry)
    {
        using var sh = Shadow(new SKColor(0, 0, 20, 90), 6);
        c.DrawOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), sh);
    }

    // A cyan gem; the pack (3) is three of them.
    private static void DrawGems(SKCanvas c, int variant)
    {
        DrawShadowOval(c, 100, 172, 70, 12);
        if (variant == 3)
        {
            Gem(c, 62, 112, 0.62f);
            Gem(c, 138, 112, 0.62f);
            // Painted last to stand in front: it spans x 41 to 159 and overlaps the side gems,
            // which end at about 108 and begin at about 92.
            Gem(c, 100, 92, 0.8f);
        }
        else Gem(c, 100, 96, 1f);
    }

    /// <summary>
    /// The centre is the point the measures start from, not the middle of the height: at scale 1
    /// the gem reaches 50 up and 70 down, so (100, 96) gives y 46 to 166. Line widths scale too,
    /// which keeps small gems in proportion.
    /// </summary>
    private static void Gem(SKCanvas c, float cx, float cy, float scale)
    {
        float w = 74 * scale, top = 50 * scale, mid = 22 * scale, bottom = 70 * scale, crown = 44 * scale;
        using var body = new SKPathBuilder();
        body.MoveTo(cx - crown, cy - top); body.LineTo(cx + crown, cy - top); body.LineTo(cx + w, cy - mid);
        body.LineTo(cx, cy + bottom); body.LineTo(cx - w, cy - mid); body.Close();
        using (var f = Fill(Vertical(cy - top, cy + bottom, new SKColor(0xB2, 0xEB, 0xF2), new SKColor(0x00, 0x83, 0x8F)))) c.DrawPath(body, f);
        using (var facet = Fill(new SKColor(255, 255, 255, 110)))
        {
            using var table = new SKPathBuilder();
            table.MoveTo(cx - crown, cy - top); table.LineTo(cx + crown, cy - top); table.LineTo(cx + crown * 0.55f, cy - mid);
            table.LineTo(cx - crown * 0.55f, cy - mid); table.Close();
            c.DrawPath(table, facet);
        }
        using (var line = Stroke(new SKColor(255, 255, 255, 120), 2.5f * scale))
        {
            c.DrawLine(cx - crown * 0.55f, cy - mid, cx, cy + bottom, line);
            c.DrawLine(cx + crown * 0.55f, cy - mid, cx, cy + bottom, line);
        }
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 * scale, StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(0x00, 0x60, 0x64) };
        c.DrawPath(body, rim);
    }

    // A pile of gold coins: stacked edges with one coin standing in front.
    private static void DrawCoins(SKCanvas c, int variant)
    {
        DrawShadowOval(c, 100, 176, 78, 12);
        int stack = variant == 4 ? 5 : 3;
        // Piles grow upwards in steps of 14, so each coin covers part of the one below. Picture 4
        // gets five coins on the left and three on the right; Default gets three and one.
        for (int i = 0; i < stack; i++) CoinEdge(c, 70, 164 - i * 14);
        for (int i = 0; i < stack - 2; i++) CoinEdge(c, 132, 164 - i * 14);
        StandingCoin(c, 104, 122, 46);
    }

    /// <summary>
    /// The dark oval, 5 lower than the face, shows beneath it as the coin's thickness. It must be
    /// painted before the face.
    /// </summary>
    private static void CoinEdge(SKCanvas c, float cx, float cy)
    {
        var r = new SKRect(cx - 40, cy - 14, cx + 40, cy + 10);
        using (var e = Fill(Sk(Palette.GoldDeep))) c.DrawOval(Offset(r, 0, 5), e);
        using (var f = Fill(Vertical(r.Top, r.Bottom, new SKColor(0xFF, 0xE5, 0x7F), Sk(Palette.Gold)))) c.DrawOval(r, f);
        using var rim = Stroke(Sk(Palette.GoldDeep.WithAlpha(0.8f)), 2);
        c.DrawOval(r, rim);
    }

    /// <summary>
    /// Ring and star are fractions of the radius: with r = 46 the ring lies at about 33. The darker
    /// circle, shifted right and down, is left visible as the coin's edge.
    /// </summary>
    private static void StandingCoin(SKCanvas c, float cx, float cy, float r)
    {
        using (var edge = Fill(Sk(Palette.GoldDeep))) c.DrawCircle(cx + 4, cy + 3, r, edge);
        var face = new SKRect(cx - r, cy - r, cx + r, cy + r);
        using (var f = Fill(Vertical(face, Color.FromHex("#FFE57F"), Palette.Gold))) c.DrawOval(face, f);
        using (var ring = Stroke(Sk(Palette.GoldDeep.WithAlpha(0.7f)), 5)) c.DrawCircle(cx, cy, r * 0.72f, ring);
        using var star = Fill(new SKColor(255, 255, 255, 210));
        c.DrawPath(StarPath(cx, cy, r * 0.42f, r * 0.18f), star);
    }

    // An orange undo ticket; the bigger pack (2) fans three.
    private static void DrawTickets(SKCanvas c, int variant)
    {
        DrawShadowOval(c, 100, 170, 76, 12);
        if (variant == 2)
        {
            Ticket(c, 100, 104, -18);
            Ticket(c, 100, 104, 18);
        }
        // Runs for each variant: it is the whole picture for Default and 1, and the front ticket
        // of the fan for 2, so it must follow the tilted ones.
        Ticket(c, 100, 104, 0);
    }

    private static void Ticket(SKCanvas c, float cx, float cy, float degrees)
    {
        const float w = 150, h = 96;
        c.Save();
        // The pivot lies 60 below the centre, 12 under the ticket's lower edge, so tilted tickets
        // spread at the top like a hand of cards. The outer Save and Restore keep the rotation
        // from carrying over to the next ticket.
        c.RotateDegrees(degrees, cx, cy + 60);
        var body = new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
        using (var sh = Shadow(new SKColor(0, 0, 20, 80), 4)) c.DrawRoundRect(Offset(body, 0, 4), 12, 12, sh);
        // The notches are holes at the two short sides; the clip keeps their outer halves off.
        using var cut = new SKPathBuilder();
        // Even-odd filling makes the notches: for a ticket centred at x 100 the left circle covers
        // 12 to 38, and its part from 25 to 38 lies in both shapes and stays empty. The part from
        // 12 to 25 lies in one shape and would be filled without the clip.
        cut.FillType = SKPathFillType.EvenOdd;
        cut.AddRoundRect(body, 12, 12);
        cut.AddCircle(body.Left, cy, 13);
        cut.AddCircle(body.Right, cy, 13);
        c.Save();
        c.ClipRect(body);
        using (var f = Fill(Vertical(body.Top, body.Bottom, SKColor.Parse("#FFB74D"), SKColor.Parse("#EF6C00")))) c.DrawPath(cut, f);
        // Along the straight sides the clip cuts off the outer half of this line, leaving 2.5 of
        // its 5 units.
        using (var edge = Stroke(SKColor.Parse("#BF360C"), 5)) c.DrawPath(cut, edge);
        c.Restore();
        using (var dash = RoundStroke(new SKColor(255, 255, 255, 200), 4))
        {
            dash.PathEffect = SKPathEffect.CreateDash(new[] { 8f, 7f }, 0);
            c.DrawLine(body.Left + 40, body.Top + 10, body.Left + 40, body.Bottom - 10, dash);
        }
        using (var arrow = RoundStroke(SKColors.White, 8))
        {
            using var arc = new SKPathBuilder();
            // Angles run clockwise from the right, so the arc starts at the upper left and ends at
            // the bottom, at 450 degrees. The triangle below covers its start, near (cx - 7, cy -
            // 8), as the arrow's head.
            arc.AddArc(new SKRect(cx - 8, cy - 24, cx + 40, cy + 24), 200, 250);
            c.DrawPath(arc, arrow);
        }
        using (var head = Fill(SKColors.White))
        {
            using var tip = new SKPathBuilder();
            tip.MoveTo(cx - 18, cy - 10); tip.LineTo(cx + 2, cy - 24); tip.LineTo(cx + 4, cy + 2); tip.Close();
            c.DrawPath(tip, head);
        }
        c.Restore();
    }

    // The skins' colours by picture number: classic, ruby, gold, ocean, emerald.
    private static readonly Dictionary<int, (SKColor top, SKColor bottom, SKColor edge, SKColor pip)> s_dice = new()
    {
        [0] = (SKColors.White, new SKColor(236, 234, 242), new SKColor(160, 156, 176), new SKColor(28, 24, 40)),
        [5] = (SKColors.White, new SKColor(236, 234, 242), new SKColor(160, 156, 176), new SKColor(28, 24, 40)),
        [6] = (SKColor.Parse("#EF5350"), SKColor.Parse("#B71C1C"), SKColor.Parse("#7F0000"), SKColors.White),
        [7] = (SKColor.Parse("#FFE082"), SKColor.Parse("#FFA000"), SKColor.Parse("#E65100"), SKColor.Parse("#5D4037")),
        [8] = (SKColor.Parse("#4FC3F7"), SKColor.Parse("#0277BD"), SKColor.Parse("#01579B"), SKColors.White),
        [9] = (SKColor.Parse("#66BB6A"), SKColor.Parse("#1B5E20"), SKColor.Parse("#003300"), SKColors.White),
    };

    // A die showing five, in its skin's colours.
    private static void DrawDie(SKCanvas c, int variant)
    {
        // The look-up throws for a missing key, so a number added to DICE in s_types needs its row
        // in s_dice as well. Rows 0 and 5 hold the same colours, which makes Default look like the
        // classic die.
        var (top, bottom, edge, pip) = s_dice[variant];
        var face = new SKRect(36, 30, 164, 158);
        using (var sh = Shadow(new SKColor(0, 0, 20, 110), 7)) c.DrawRoundRect(Offset(face, 0, 12), 28, 28, sh);
        // The face then covers this slab except for its lowest 8 units, which read as the die's
        // side.
        using (var e = Fill(edge)) c.DrawRoundRect(Offset(face, 0, 8), 28, 28, e);
        using (var f = Fill(Vertical(face.Top, face.Bottom, top, bottom))) c.DrawRoundRect(face, 28, 28, f);
        using (var hi = Stroke(new SKColor(255, 255, 255, 150), 3)) c.DrawRoundRect(Inset(face, 5), 23, 23, hi);
        float cell = face.Width / 3.4f;
        using var p = Fill(pip);
        // Grid places run from 0 to 2 with 1 in the middle. A cell is 128 / 3.4, about 37.6, so
        // (2, 0) lands near (137.6, 56.4).
        foreach (var (x, y) in new[] { (0, 0), (2, 0), (1, 1), (0, 2), (2, 2) })
            c.DrawCircle(face.MidX + (x - 1) * cell, face.MidY + (y - 1) * cell, 12, p);
    }

    // A speech bubble: three dots for the basic phrases (10), an exclamation for the banter pack (11).
    private static void DrawBubble(SKCanvas c, int variant)
    {
        var (light, deep) = variant == 11
            ? (SKColor.Parse("#FFB74D"), SKColor.Parse("#E65100"))
            : (SKColor.Parse("#64B5F6"), SKColor.Parse("#1565C0"));
        using var bubble = new SKPathBuilder();
        bubble.AddRoundRect(new SKRect(22, 30, 178, 138), 36, 36);
        // The tail's upper corners lie inside the rounded box, so the two join without a gap; the
        // gradient below runs to 176 to take in its tip.
        bubble.MoveTo(56, 118); bubble.LineTo(100, 126); bubble.LineTo(40, 176); bubble.Close();
        DrawShadow(c, bubble, new SKColor(0, 0, 20, 100), 6, 6);
        using (var f = Fill(Vertical(30, 176, light, deep))) c.DrawPath(bubble, f);
        using (var rim = Stroke(new SKColor(255, 255, 255, 190), 5)) c.DrawRoundRect(new SKRect(30, 38, 170, 130), 30, 30, rim);
        using var mark = Fill(SKColors.White);
        if (variant == 11)
        {
            c.DrawRoundRect(new SKRect(88, 48, 112, 104), 10, 10, mark);
            c.DrawCircle(100, 120, 11, mark);
        }
        else
        {
            // The dots sit at x 64, 100 and 136. Default comes here too, with the blue colours of
            // picture 10.
            for (int i = 0; i < 3; i++) c.DrawCircle(64 + i * 36, 84, 13, mark);
        }
    }

    // A yellow smiley; the party pack (13) wears a hat and winks.
    private static void DrawSmiley(SKCanvas c, int variant)
    {
        float cx = 100, cy = 110, r = 72;
        using (var sh = Shadow(new SKColor(0, 0, 20, 100), 6)) c.DrawCircle(cx, cy + 8, r, sh);
        using (var f = Fill(Vertical(cy - r, cy + r, SKColor.Parse("#FFF176"), SKColor.Parse("#FBC02D")))) c.DrawCircle(cx, cy, r, f);
        using (var rim = Stroke(SKColor.Parse("#F57F17"), 4)) c.DrawCircle(cx, cy, r, rim);
        using var ink = Fill(SKColor.Parse("#5D4037"));
        using var line = RoundStroke(SKColor.Parse("#5D4037"), 8);
        c.DrawOval(new SKRect(cx - 34, cy - 30, cx - 14, cy), ink);
        // The wink sweeps from 200 to 340 degrees, over the top of its oval, and so arches
        // upwards; the mouth goes from 20 to 160, through the bottom, and so smiles.
        if (variant == 13) c.DrawArc(new SKRect(cx + 12, cy - 22, cx + 38, cy - 4), 200, 140, false, line);
        else c.DrawOval(new SKRect(cx + 14, cy - 30, cx + 34, cy), ink);
        c.DrawArc(new SKRect(cx - 42, cy - 18, cx + 42, cy + 44), 20, 140, false, line);
        // Default and 12 are finished here; what follows belongs to 13 alone.
        if (variant != 13) return;
        using var hat = new SKPathBuilder();
        // The hat's tip is at (158, 22), above the face's top at 38, and the pompom is centred on
        // that tip.
        hat.MoveTo(cx + 14, cy - r + 14); hat.LineTo(cx + 58, cy - r - 16); hat.LineTo(cx + 70, cy - r + 36); hat.Close();
        using (var h = Fill(Vertical(cy - r - 16, cy - r + 36, SKColor.Parse("#BA68C8"), SKColor.Parse("#6A1B9A")))) c.DrawPath(hat, h);
        using (var pom = Fill(SKColor.Parse("#FF4081"))) c.DrawCircle(cx + 58, cy - r - 16, 10, pom);
        using var dot = Fill(SKColor.Parse("#4DD0E1"));
        // Offsets from the face's centre; each is longer than the radius of 72, so the dots fall
        // around the face.
        foreach (var (dx, dy) in new[] { (-60f, -70f), (-74f, -30f), (68f, 40f), (-66f, 50f) }) c.DrawCircle(cx + dx, cy + dy, 6, dot);
    }
}
