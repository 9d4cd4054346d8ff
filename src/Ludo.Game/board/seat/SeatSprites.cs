using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board.Dice;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Board.Seat;

/// <summary>
/// The pictures of the online seat views, drawn by code once per run: the seat card and dice well
/// (white, for tinting), dice faces, the timer ring, the roll arrow, the winner and left badges,
/// the revenge badge, the undo ticket, the chat icon and the speech bubble.
/// </summary>
public static class SeatSprites
{
    private static readonly SpriteCache s_cache = new();

    private static Sprite Cached(string key, Func<Sprite> make) => s_cache.Get(key, make);

    /// <summary>The seat card: a rounded plate (white to light grey, for tinting) with a darker bottom edge and a top highlight.</summary>
    public static Sprite Card => Cached("card", () =>
    {
        const int s = 160;
        var tex = Paint(s, s, c =>
        {
            var body = new SKRect(12, 8, s - 12, s - 20);
            DrawPlate(c, body, 30, new SKColor(5, 2, 25, 130), new SKColor(150, 150, 160), new SKColor(205, 205, 212), highlightTo: body.Top + 34);
        });
        return Sprite.Create(tex, border: new Vector4(48, 48, 48, 48), name: "seat-card");
    });

    /// <summary>The dice well: a white rounded frame with a see-through middle (the board's dice tumbles behind it), for tinting.</summary>
    public static Sprite Well => Cached("well", () =>
    {
        const int s = 200;
        var tex = Paint(s, s, c =>
        {
            var outer = new SKRect(8, 6, s - 8, s - 14);
            using (var sh = Shadow(new SKColor(5, 2, 25, 140), 6)) c.DrawRoundRect(Offset(outer, 0, 8), 40, 40, sh);
            using var path = new SKPathBuilder();
            path.AddRoundRect(outer, 40, 40);
            var hole = Inset(outer, 18);
            path.AddRoundRect(hole, 26, 26, SKPathDirection.CounterClockwise);
            path.FillType = SKPathFillType.EvenOdd;
            c.Save();
            c.ClipRect(new SKRect(0, 0, s, s));
            using (var f = Fill(Vertical(outer.Top, outer.Bottom, SKColors.White, new SKColor(200, 200, 210)))) c.DrawPath(path, f);
            c.Restore();
            using (var inner = Fill(new SKColor(255, 255, 255, 46))) c.DrawRoundRect(hole, 26, 26, inner);
            using var rim = Stroke(new SKColor(255, 255, 255, 220), 3);
            c.DrawRoundRect(hole, 26, 26, rim);
        });
        return Sprite.Create(tex, border: new Vector4(60, 60, 60, 60), name: "seat-well");
    });

    /// <summary>A soft glow that fills the well during the seat's turn, for tinting.</summary>
    public static Sprite WellGlow => Cached("well-glow", () =>
    {
        const int s = 160;
        var tex = Paint(s, s, c =>
        {
            using var g = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(s / 2f, s / 2f), s / 2f,
                    new[] { new SKColor(255, 255, 255, 170), new SKColor(255, 255, 255, 60), new SKColor(255, 255, 255, 0) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp),
            };
            c.DrawRect(0, 0, s, s, g);
        });
        return Sprite.Create(tex, name: "seat-well-glow");
    });

    /// <summary>A dice face: white rounded face with black pips; face 0 is the empty dashed slot.</summary>
    public static Sprite DiceFace(int n) => Cached("dice-" + n, () =>
    {
        const int s = 160;
        var tex = Paint(s, s, c =>
        {
            var face = new SKRect(16, 12, s - 16, s - 20);
            if (n == 0)
            {
                using var dash = RoundStroke(new SKColor(255, 255, 255, 140), 5);
                DrawDiceSlot(c, face, 24, dash);
                return;
            }
            DrawDiceFace(c, face, 24, DicePips.Layout[Math.Clamp(n, 1, 6) - 1], new SKColor(196, 192, 208), rim: null, pipRadius: 12);
        });
        return Sprite.Create(tex, name: "seat-dice-" + n);
    });

    /// <summary>A thick ring (white, for tinting) for the radial turn and undo timers.</summary>
    public static Sprite Ring => Cached("ring", () =>
    {
        const int s = 200;
        var tex = Paint(s, s, c =>
        {
            using var r = Stroke(SKColors.White, 16);
            c.DrawCircle(s / 2f, s / 2f, s / 2f - 10, r);
        });
        return Sprite.Create(tex, name: "seat-ring");
    });

    /// <summary>The dark groove under a timer ring.</summary>
    public static Sprite RingTrack => Cached("ring-track", () =>
    {
        const int s = 200;
        var tex = Paint(s, s, c =>
        {
            using (var r = Stroke(new SKColor(20, 12, 50, 150), 20)) c.DrawCircle(s / 2f, s / 2f, s / 2f - 10, r);
            using var inner = Stroke(new SKColor(255, 255, 255, 90), 2);
            c.DrawCircle(s / 2f, s / 2f, s / 2f - 21, inner);
        });
        return Sprite.Create(tex, name: "seat-ring-track");
    });

    /// <summary>The gold arrow that bounces over the roll control, pointing down.</summary>
    public static Sprite Arrow => Cached("arrow", () =>
    {
        const int w = 90, h = 100;
        var tex = Paint(w, h, c =>
        {
            using var p = new SKPathBuilder();
            p.MoveTo(28, 8); p.LineTo(62, 8); p.LineTo(62, 48); p.LineTo(84, 48); p.LineTo(45, 92); p.LineTo(6, 48); p.LineTo(28, 48); p.Close();
            DrawShadow(c, p, new SKColor(0, 0, 0, 110), 4, 4);
            using (var f = Fill(Vertical(8, 92, SKColor.Parse("#FFE57F"), Sk(Palette.GoldDeep)))) c.DrawPath(p, f);
            using var rim = RoundStroke(SKColors.White, 4);
            c.DrawPath(p, rim);
        });
        return Sprite.Create(tex, name: "seat-arrow");
    });

    /// <summary>The winner's crown on a gold disc.</summary>
    public static Sprite Crown => Cached("crown", () =>
    {
        const int s = 120;
        var tex = Paint(s, s, c =>
        {
            Medal(c, 60, 58, 52, SKColor.Parse("#FFE57F"), Sk(Palette.GoldDeep), shadowAlpha: 120, ring: 5);
            using var crown = new SKPathBuilder();
            crown.MoveTo(28, 78); crown.LineTo(24, 40); crown.LineTo(44, 56); crown.LineTo(60, 30); crown.LineTo(76, 56); crown.LineTo(96, 40); crown.LineTo(92, 78); crown.Close();
            using (var f = Fill(SKColors.White)) c.DrawPath(crown, f);
            using (var gem = Fill(Sk(Palette.Red))) c.DrawCircle(60, 66, 6, gem);
        });
        return Sprite.Create(tex, name: "seat-crown");
    });

    /// <summary>The left badge: a grey disc with an exit door.</summary>
    public static Sprite LeftBadge => Cached("left", () =>
    {
        const int s = 120;
        var tex = Paint(s, s, c =>
        {
            Medal(c, 60, 58, 52, new SKColor(150, 146, 160), new SKColor(90, 86, 104), shadowAlpha: 120, ring: 5);
            using var door = RoundStroke(SKColors.White, 7);
            c.DrawRect(new SKRect(36, 32, 68, 86), door);
            using var arrow = new SKPathBuilder();
            arrow.MoveTo(58, 58); arrow.LineTo(92, 58); arrow.MoveTo(82, 46); arrow.LineTo(94, 58); arrow.LineTo(82, 70);
            c.DrawPath(arrow, door);
        });
        return Sprite.Create(tex, name: "seat-left");
    });

    /// <summary>The revenge badge: a red disc with two crossed swords.</summary>
    public static Sprite Revenge => Cached("revenge", () =>
    {
        const int s = 100;
        var tex = Paint(s, s, c =>
        {
            Medal(c, 50, 48, 44, SKColor.Parse("#FF7043"), SKColor.Parse("#B71C1C"), shadowAlpha: 120, ring: 4);
            using var blade = RoundStroke(SKColors.White, 7);
            c.DrawLine(28, 26, 72, 70, blade);
            c.DrawLine(72, 26, 28, 70, blade);
            using var guard = RoundStroke(SKColors.White, 5);
            c.DrawLine(60, 66, 70, 56, guard);
            c.DrawLine(40, 66, 30, 56, guard);
        });
        return Sprite.Create(tex, name: "seat-revenge");
    });

    /// <summary>An undo ticket.</summary>
    public static Sprite Ticket => Cached("ticket", () =>
    {
        const int w = 90, h = 70;
        var tex = Paint(w, h, c =>
        {
            using var p = new SKPathBuilder();
            p.AddRoundRect(new SKRect(6, 10, w - 6, h - 10), 8, 8);
            using (var f = Fill(Vertical(10, h - 10, SKColor.Parse("#FFB74D"), SKColor.Parse("#EF6C00")))) c.DrawPath(p, f);
            using (var notch = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear })
            {
                c.DrawCircle(6, h / 2f, 9, notch);
                c.DrawCircle(w - 6, h / 2f, 9, notch);
            }
            using var dash = RoundStroke(new SKColor(255, 255, 255, 200), 3);
            dash.PathEffect = SKPathEffect.CreateDash(new[] { 6f, 5f }, 0);
            c.DrawLine(30, 16, 30, h - 16, dash);
            using var u = RoundStroke(SKColors.White, 5);
            using var arc = new SKPathBuilder();
            arc.AddArc(new SKRect(42, 22, 70, 50), 200, 250);
            c.DrawPath(arc, u);
        });
        return Sprite.Create(tex, name: "seat-ticket");
    });

    /// <summary>The undo sign: a curved arrow turning back.</summary>
    public static Sprite UndoArrow => Cached("undo-arrow", () =>
    {
        const int s = 80;
        var tex = Paint(s, s, c =>
        {
            using var p = RoundStroke(SKColors.White, 9);
            using var arc = new SKPathBuilder();
            arc.AddArc(new SKRect(16, 18, 66, 66), 200, 250);
            c.DrawPath(arc, p);
            using var head = new SKPathBuilder();
            head.MoveTo(6, 30); head.LineTo(28, 16); head.LineTo(30, 42); head.Close();
            using var f = Fill(SKColors.White);
            c.DrawPath(head, f);
        });
        return Sprite.Create(tex, name: "seat-undo-arrow");
    });

    /// <summary>The chat button's icon: a white speech bubble with three dots on a blue disc.</summary>
    public static Sprite ChatIcon => Cached("chat", () =>
    {
        const int s = 100;
        var tex = Paint(s, s, c =>
        {
            Medal(c, 50, 48, 44, SKColor.Parse("#64B5F6"), SKColor.Parse("#1565C0"), shadowAlpha: 110, ring: 4);
            using var bubble = new SKPathBuilder();
            bubble.AddRoundRect(new SKRect(24, 28, 76, 62), 14, 14);
            bubble.MoveTo(34, 60); bubble.LineTo(30, 74); bubble.LineTo(46, 61); bubble.Close();
            using (var f = Fill(SKColors.White)) c.DrawPath(bubble, f);
            using var dot = Fill(SKColor.Parse("#1565C0"));
            for (int i = 0; i < 3; i++) c.DrawCircle(38 + i * 12, 45, 4, dot);
        });
        return Sprite.Create(tex, name: "seat-chat");
    });

    /// <summary>The speech bubble: a white rounded box with a tail at the bottom-left.</summary>
    public static Sprite Bubble => Cached("bubble", () =>
    {
        const int w = 160, h = 120;
        var tex = Paint(w, h, c =>
        {
            using var p = new SKPathBuilder();
            p.AddRoundRect(new SKRect(8, 6, w - 8, h - 30), 28, 28);
            p.MoveTo(34, h - 34); p.LineTo(30, h - 8); p.LineTo(60, h - 34); p.Close();
            DrawShadow(c, p, new SKColor(0, 0, 20, 100), 5, 5);
            using var f = Fill(SKColors.White);
            c.DrawPath(p, f);
        });
        return Sprite.Create(tex, border: new Vector4(44, 44, 44, 40), name: "seat-bubble");
    });

    /// <summary>A small pawn with a tap mark: "move a peg".</summary>
    public static Sprite MovePeg => Cached("move-peg", () =>
    {
        const int s = 80;
        var tex = Paint(s, s, c =>
        {
            using var f = Fill(SKColors.White);
            c.DrawCircle(40, 22, 12, f);
            using var body = new SKPathBuilder();
            body.MoveTo(26, 66); body.LineTo(32, 34); body.LineTo(48, 34); body.LineTo(54, 66); body.Close();
            c.DrawPath(body, f);
            c.DrawRoundRect(new SKRect(18, 62, 62, 74), 6, 6, f);
        });
        return Sprite.Create(tex, name: "seat-move-peg");
    });

    /// <summary>
    /// A badge disc: a top-to-bottom gradient with a white ring of width <paramref name="ring"/> just
    /// inside its edge, over a soft shadow whose blur and drop grow with the ring.
    /// </summary>
    private static void Medal(SKCanvas c, float cx, float cy, float r, SKColor top, SKColor bottom, byte shadowAlpha, float ring)
    {
        using (var sh = Shadow(new SKColor(0, 0, 0, shadowAlpha), ring)) c.DrawCircle(cx, cy + ring + 1, r, sh);
        using (var d = Fill(Vertical(cy - r + 2, cy + r + 2, top, bottom))) c.DrawCircle(cx, cy, r, d);
        using var rim = Stroke(SKColors.White, ring);
        c.DrawCircle(cx, cy, r - 2, rim);
    }
}
