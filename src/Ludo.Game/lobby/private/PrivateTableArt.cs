using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Lobby.Private;

/// <summary>
/// The private-table screens' own pictures, drawn in code in the lobby's style: the table seen from above
/// with its four coloured seats (shown where a location has no art of its own), the soft backdrop behind the
/// screens, the ring round a seat's picture, the waiting spinner, the joined mark and the colour highlight.
/// </summary>
public static class PrivateTableArt
{
    private static readonly SpriteCache s_cache = new();

    /// <summary>A round table from above, four seats in the seat colours round it, on a night-blue card.</summary>
    public static Sprite Table => s_cache.Get("pt-table", () => Sprite.Create(Paint(420, 240, c =>
    {
        var card = new SKRect(8, 6, 412, 226);
        using (var sh = Shadow(new SKColor(0, 0, 0, 110), 6)) c.DrawRoundRect(Offset(card, 0, 8), 30, 30, sh);
        using (var f = Fill(Vertical(card, Color.FromHex("#3B2C8F"), Color.FromHex("#1B1446")))) c.DrawRoundRect(card, 30, 30, f);
        using (var glow = Fill(SKShader.CreateRadialGradient(new SKPoint(210, 116), 170,
                   new[] { new SKColor(120, 100, 255, 120), new SKColor(120, 100, 255, 0) }, SKShaderTileMode.Clamp)))
            c.DrawRoundRect(card, 30, 30, glow);
        using (var rim = Stroke(new SKColor(255, 255, 255, 120), 3)) c.DrawRoundRect(Inset(card, 5), 25, 25, rim);
        // Small stars in the sky.
        using (var star = Fill(new SKColor(255, 255, 255, 170)))
            foreach (var (x, y, r) in new[] { (40f, 40f, 3f), (372f, 52f, 2.5f), (64f, 190f, 2f), (350f, 186f, 3f), (300f, 30f, 2f), (120f, 28f, 2f) })
                c.DrawCircle(x, y, r, star);
        const float cx = 210, cy = 118;
        // The four seats: red left, green top, yellow right, blue bottom.
        var seats = new[] { (-120f, 0f), (0f, -80f), (120f, 0f), (0f, 80f) };
        for (int i = 0; i < 4; i++)
        {
            var (dx, dy) = seats[i];
            using var seat = Vertical(cy + dy - 26, cy + dy + 26, Sk(Palette.Lighten(Palette.Seats[i], 0.25f)), Sk(Palette.Darken(Palette.Seats[i], 0.2f)));
            DrawRimmedDisc(c, cx + dx, cy + dy, 22, 17, seat, new SKColor(0, 0, 0, 100), 3, 3);
        }
        // The table top: warm wood with a cream cloth and a small board on it.
        using (var sh = Shadow(new SKColor(0, 0, 0, 120), 6)) c.DrawCircle(cx, cy + 6, 56, sh);
        using (var wood = Fill(Vertical(cy - 56, cy + 56, Sk(Color.FromHex("#C98A4B")), Sk(Color.FromHex("#8A5526"))))) c.DrawCircle(cx, cy, 56, wood);
        using (var cloth = Fill(Sk(Palette.Cream))) c.DrawCircle(cx, cy, 46, cloth);
        var board = new SKRect(cx - 24, cy - 24, cx + 24, cy + 24);
        using (var edge = Stroke(Sk(Palette.WarmGrey), 2)) c.DrawRect(board, edge);
        var q = new[] { new SKRect(board.Left, board.Top, cx, cy), new SKRect(cx, board.Top, board.Right, cy),
                        new SKRect(cx, cy, board.Right, board.Bottom), new SKRect(board.Left, cy, cx, board.Bottom) };
        for (int i = 0; i < 4; i++)
            using (var f = Fill(Sk(Palette.Seats[i]))) c.DrawRect(Inset(q[i], 3), f);
        using (var mid = Fill(SKColors.White)) c.DrawCircle(cx, cy, 6, mid);
    }), name: "pt-table"));

    /// <summary>The soft frame behind the private-table screens (sliced).</summary>
    public static Sprite Backdrop => s_cache.Get("pt-backdrop", () =>
    {
        const int size = 220;
        var tex = Paint(size, size, c =>
        {
            var body = new SKRect(10, 10, size - 10, size - 10);
            using (var f = Fill(Vertical(body, Color.FromHex("#4A36B8").WithAlpha(0.55f), Color.FromHex("#1B1446").WithAlpha(0.75f))))
                c.DrawRoundRect(body, 48, 48, f);
            using (var rim = Stroke(Sk(Palette.Gold.WithAlpha(0.55f)), 4)) c.DrawRoundRect(Inset(body, 2), 46, 46, rim);
        });
        return Sprite.Create(tex, border: new Vector4(70, 70, 70, 70), name: "pt-backdrop");
    });

    /// <summary>The ring round a seat's picture: white rim, soft shadow, a cream inside.</summary>
    public static Sprite SeatRing => s_cache.Get("pt-seat", () => Sprite.Create(Paint(200, 200, c =>
    {
        using (var sh = Shadow(new SKColor(0, 0, 0, 110), 6)) c.DrawCircle(100, 106, 88, sh);
        using (var rim = Fill(Vertical(10, 190, SKColors.White, Sk(Palette.CreamShade)))) c.DrawCircle(100, 100, 90, rim);
        using (var inner = Fill(Sk(Color.FromHex("#DCD3F0")))) c.DrawCircle(100, 100, 78, inner);
        using (var edge = Stroke(Sk(Palette.TitleBarTop), 4)) c.DrawCircle(100, 100, 88, edge);
    }), name: "pt-seat"));

    /// <summary>The spinner of a seat that waits for its player: an open arc, brighter at its head.</summary>
    public static Sprite Loader => s_cache.Get("pt-loader", () => Sprite.Create(Paint(120, 120, c =>
    {
        var oval = new SKRect(14, 14, 106, 106);
        using var sweep = SKShader.CreateSweepGradient(new SKPoint(60, 60),
            new[] { Sk(Palette.TitleBarTop.WithAlpha(0f)), Sk(Palette.TitleBarTop) }, new[] { 0f, 0.8f });
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeCap = SKStrokeCap.Round, Shader = sweep };
        using var arc = new SKPathBuilder();
        arc.AddArc(oval, 0, 290);
        c.DrawPath(arc, p);
    }), name: "pt-loader"));

    /// <summary>A green disc with a white tick: a player who joined.</summary>
    public static Sprite Joined => s_cache.Get("pt-joined", () => Sprite.Create(Paint(72, 72, c =>
    {
        using var fill = Vertical(4, 68, Sk(Palette.Lighten(Palette.Green, 0.2f)), Sk(Palette.Darken(Palette.Green, 0.15f)));
        DrawRimmedDisc(c, 36, 35, 32, 27, fill, new SKColor(0, 0, 0, 90), 2, 2);
        using var tick = RoundStroke(SKColors.White, 7);
        using var path = new SKPathBuilder();
        path.MoveTo(22, 36);
        path.LineTo(32, 46);
        path.LineTo(50, 26);
        c.DrawPath(path, tick);
    }), name: "pt-joined"));

    /// <summary>The glowing gold ring round the chosen peg colour.</summary>
    public static Sprite Highlight => s_cache.Get("pt-highlight", () => Sprite.Create(Paint(180, 180, c =>
    {
        using (var glow = Fill(SKShader.CreateRadialGradient(new SKPoint(90, 90), 90,
                   new[] { new SKColor(255, 214, 64, 0), new SKColor(255, 214, 64, 200), new SKColor(255, 214, 64, 0) },
                   new[] { 0.6f, 0.8f, 1f }, SKShaderTileMode.Clamp)))
            c.DrawCircle(90, 90, 90, glow);
        using var ring = Stroke(Sk(Palette.Gold), 8);
        c.DrawCircle(90, 90, 70, ring);
    }), name: "pt-highlight"));
}
