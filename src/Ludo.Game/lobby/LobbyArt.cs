using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Lobby;

/// <summary>
/// The lobby home's own pictures, drawn in code: the cards of the two entries (a small board with the
/// seats that play in colour and their pegs), the glow behind a balance that counts up, and the level badge.
/// </summary>
public static class LobbyArt
{
    public const int CardWidth = 480, CardHeight = 560;

    private static readonly SpriteCache s_cache = new();

    // True on the thread running DrawAhead only, while it runs.
    private static readonly ThreadLocal<bool> s_drawingAhead = new();

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        if (!s_drawingAhead.Value) return s_cache.Get(key, make);
        s_cache.Prepare(key, make);
        return null!; // only DrawAhead asks on this thread, and it does not look
    }

    /// <summary>
    /// Draws the lobby's pictures on the calling thread so that the main thread takes them ready-made; the program does it
    /// on the thread pool while its window opens (a returning player's first screen is the lobby).
    /// </summary>
    public static void DrawAhead()
    {
        s_drawingAhead.Value = true;
        try
        {
            // A drawing that fails is reported by the sprite's first use, which draws it again.
            _ = EntryCard(2);
            _ = EntryCard(4);
            _ = LevelBadge;
            _ = Glow;
        }
        finally
        {
            s_drawingAhead.Value = false;
        }
    }

    /// <summary>The card of the entry with <paramref name="seats"/> seats (2 or 4).</summary>
    public static Sprite EntryCard(int seats) => Cached("lobby-entry-" + seats, () =>
        Sprite.Create(Paint(CardWidth, CardHeight, c => DrawCard(c, seats == 2)), name: "lobby-entry-" + seats));

    /// <summary>A soft golden glow, for tinting.</summary>
    public static Sprite Glow => Cached("lobby-glow", () => Sprite.Create(Paint(128, 128, c =>
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(64, 64), 62,
            new[] { new SKColor(255, 255, 255, 230), new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0) },
            new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
        using var p = Fill(shader);
        c.DrawCircle(64, 64, 64, p);
    }), name: "lobby-glow"));

    /// <summary>The level badge: a gold star with a darker rim.</summary>
    public static Sprite LevelBadge => Cached("lobby-level", () => Sprite.Create(Paint(120, 120, c =>
    {
        using var path = StarPath(60, 62, 58, 36);
        DrawShadow(c, path, new SKColor(0, 0, 0, 90), 4, 4);
        using (var rim = Fill(Sk(Palette.GoldDeep))) c.DrawPath(path, rim);
        using var inner = StarPath(60, 62, 50, 31);
        using (var f = Fill(Vertical(12, 112, new SKColor(255, 236, 140), Sk(Palette.Gold)))) c.DrawPath(inner, f);
    }), name: "lobby-level"));

    private static void DrawCard(SKCanvas c, bool twoSeats)
    {
        var body = new SKRect(14, 10, CardWidth - 14, CardHeight - 22);
        const float r = 44;
        var top = twoSeats ? Color.FromHex("#8E5CE0") : Color.FromHex("#2F8FEA");
        var bottom = twoSeats ? Color.FromHex("#4A22A8") : Color.FromHex("#0E4C9E");
        using (var sh = Shadow(new SKColor(0, 0, 0, 110), 8)) c.DrawRoundRect(Offset(body, 0, 10), r, r, sh);
        using (var lip = Fill(Sk(Palette.Darken(bottom, 0.35f)))) c.DrawRoundRect(Offset(body, 0, 10), r, r, lip);
        using (var f = Fill(Vertical(body, top, bottom))) c.DrawRoundRect(body, r, r, f);
        // A soft light behind the board.
        using (var glow = Fill(SKShader.CreateRadialGradient(new SKPoint(CardWidth / 2f, 200), 210,
                   new[] { new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp)))
            c.DrawRoundRect(body, r, r, glow);
        using (var hi = Stroke(new SKColor(255, 255, 255, 150), 4)) c.DrawRoundRect(Inset(body, 6), r - 6, r - 6, hi);

        DrawBoard(c, new SKRect(CardWidth / 2f - 130, 60, CardWidth / 2f + 130, 320), twoSeats);
    }

    // A small board: four yards in the corners (the seats that do not play in pale cream), the cross of
    // the track and the four-coloured finish in the middle, and two pegs in each yard that plays.
    private static void DrawBoard(SKCanvas c, SKRect b, bool twoSeats)
    {
        using (var sh = Shadow(new SKColor(0, 0, 0, 120), 6)) c.DrawRoundRect(Offset(b, 0, 8), 22, 22, sh);
        using (var cream = Fill(Sk(Palette.Cream))) c.DrawRoundRect(b, 22, 22, cream);
        float cell = b.Width / 15f;
        var seats = Palette.Seats;
        // Red top-left, green top-right, yellow bottom-right, blue bottom-left; two seats play red and yellow.
        var yards = new[] { (0, 0), (9, 0), (9, 9), (0, 9) };
        for (int i = 0; i < 4; i++)
        {
            bool plays = !twoSeats || i is 0 or 2;
            var (x, y) = yards[i];
            var yard = new SKRect(b.Left + x * cell, b.Top + y * cell, b.Left + (x + 6) * cell, b.Top + (y + 6) * cell);
            var colour = plays ? seats[i] : Palette.Lighten(seats[i], 0.72f);
            using (var f = Fill(Sk(colour))) c.DrawRoundRect(Inset(yard, 3), 14, 14, f);
            using (var w = Fill(SKColors.White)) c.DrawRoundRect(Inset(yard, cell * 1.1f), 10, 10, w);
            if (!plays) continue;
            float cx = yard.MidX, cy = yard.MidY, d = cell * 1.1f;
            foreach (var (px, py) in new[] { (-d, -d), (d, d) })
            {
                using var peg = Vertical(cy + py - cell, cy + py + cell, Sk(Palette.Lighten(seats[i], 0.3f)), Sk(Palette.Darken(seats[i], 0.2f)));
                DrawRimmedDisc(c, cx + px, cy + py, cell * 0.95f, cell * 0.72f, peg, new SKColor(0, 0, 0, 90), 2, 2);
            }
        }
        // The track: thin lines of the cross.
        using (var line = Stroke(Sk(Palette.WarmGrey), 1.5f))
        {
            for (int k = 6; k <= 9; k++)
            {
                c.DrawLine(b.Left + k * cell, b.Top, b.Left + k * cell, b.Top + 6 * cell, line);
                c.DrawLine(b.Left + k * cell, b.Top + 9 * cell, b.Left + k * cell, b.Bottom, line);
                c.DrawLine(b.Left, b.Top + k * cell, b.Left + 6 * cell, b.Top + k * cell, line);
                c.DrawLine(b.Left + 9 * cell, b.Top + k * cell, b.Right, b.Top + k * cell, line);
            }
        }
        // The home lanes in their seats' colours.
        var lanes = new[]
        {
            new SKRect(b.Left + cell, b.Top + 7 * cell, b.Left + 6 * cell, b.Top + 8 * cell),
            new SKRect(b.Left + 7 * cell, b.Top + cell, b.Left + 8 * cell, b.Top + 6 * cell),
            new SKRect(b.Left + 9 * cell, b.Top + 7 * cell, b.Right - cell, b.Top + 8 * cell),
            new SKRect(b.Left + 7 * cell, b.Top + 9 * cell, b.Left + 8 * cell, b.Bottom - cell),
        };
        for (int i = 0; i < 4; i++)
            using (var f = Fill(Sk(seats[i]))) c.DrawRect(lanes[i], f);
        // The finish: four triangles meeting in the middle.
        var mid = new SKPoint(b.MidX, b.MidY);
        var corners = new[]
        {
            new SKPoint(b.Left + 6 * cell, b.Top + 6 * cell), new SKPoint(b.Left + 9 * cell, b.Top + 6 * cell),
            new SKPoint(b.Left + 9 * cell, b.Top + 9 * cell), new SKPoint(b.Left + 6 * cell, b.Top + 9 * cell),
        };
        // Left (red), top (green), right (yellow), bottom (blue).
        var sides = new[] { (3, 0), (0, 1), (1, 2), (2, 3) };
        for (int i = 0; i < 4; i++)
        {
            using var tri = new SKPathBuilder();
            tri.MoveTo(corners[sides[i].Item1]);
            tri.LineTo(corners[sides[i].Item2]);
            tri.LineTo(mid);
            tri.Close();
            using var f = Fill(Sk(seats[i]));
            c.DrawPath(tri, f);
        }
        using (var edge = Stroke(Sk(Palette.WarmGrey), 2)) c.DrawRoundRect(b, 22, 22, edge);
    }
}
