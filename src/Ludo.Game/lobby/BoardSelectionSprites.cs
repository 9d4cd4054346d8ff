using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Lobby;

/// <summary>
/// The pictures of board selection and the waiting screen, drawn by code once per run: the table card,
/// the step arrows, the undo ticket, the colour ring, the player slot, the versus badge and the energy beam.
/// </summary>
public static class BoardSelectionSprites
{
    private static readonly SpriteCache s_cache = new();

    private static Sprite Cached(string key, Func<Sprite> make) => s_cache.Get(key, make);

    /// <summary>The betting block's card: a deep violet plate with a gold rim and a soft top light.</summary>
    public static Sprite BlockCard => Cached("block-card", () =>
    {
        const int w = 240, h = 200;
        var tex = Paint(w, h, c =>
        {
            var body = new SKRect(12, 10, w - 12, h - 20);
            using (var sh = Shadow(new SKColor(0, 0, 20, 140), 7)) c.DrawRoundRect(Offset(body, 0, 10), 40, 40, sh);
            using (var lip = Fill(Sk(Palette.GoldDeep))) c.DrawRoundRect(Offset(body, 0, 7), 40, 40, lip);
            using (var rim = Fill(Vertical(body, Color.FromHex("#FFE082"), Palette.Gold))) c.DrawRoundRect(body, 40, 40, rim);
            var inner = Inset(body, 9);
            using (var f = Fill(Vertical(inner, Color.FromHex("#6A4FD8"), Color.FromHex("#2E1F7A")))) c.DrawRoundRect(inner, 32, 32, f);
            using var glow = Fill(new SKColor(255, 255, 255, 40));
            c.DrawRoundRect(new SKRect(inner.Left + 8, inner.Top + 6, inner.Right - 8, inner.Top + 50), 26, 26, glow);
        });
        return Sprite.Create(tex, border: new Vector4(56, 56, 56, 56), name: "lobby-block-card");
    });

    /// <summary>A round gold step button with a white chevron pointing right (mirrored for left).</summary>
    public static Sprite Arrow(bool right) => Cached(right ? "arrow-right" : "arrow-left", () =>
    {
        const int s = 140;
        var tex = Paint(s, s, c =>
        {
            float cx = s / 2f, cy = s / 2f - 4;
            using (var sh = Shadow(new SKColor(0, 0, 20, 120), 5)) c.DrawCircle(cx, cy + 8, 56, sh);
            using (var lip = Fill(Sk(Palette.GoldDeep))) c.DrawCircle(cx, cy + 6, 56, lip);
            using (var f = Fill(Vertical(new SKRect(0, cy - 56, 0, cy + 56), Color.FromHex("#FFE57F"), Palette.Gold))) c.DrawCircle(cx, cy, 56, f);
            using var chevron = RoundStroke(SKColors.White, 16);
            float d = right ? 1 : -1;
            using var path = new SKPathBuilder();
            path.MoveTo(cx - 12 * d, cy - 26);
            path.LineTo(cx + 16 * d, cy);
            path.LineTo(cx - 12 * d, cy + 26);
            c.DrawPath(path, chevron);
        });
        return Sprite.Create(tex, name: "lobby-arrow-" + (right ? "right" : "left"));
    });

    /// <summary>The ring round the chosen peg colour.</summary>
    public static Sprite SelectionRing => Cached("selection-ring", () =>
    {
        const int s = 160;
        var tex = Paint(s, s, c =>
        {
            using (var glow = Shadow(new SKColor(255, 214, 90, 190), 6))
            {
                glow.Style = SKPaintStyle.Stroke;
                glow.StrokeWidth = 14;
                c.DrawCircle(s / 2f, s / 2f, 68, glow);
            }
            using var ring = Stroke(Sk(Palette.Gold), 10);
            c.DrawCircle(s / 2f, s / 2f, 66, ring);
            using var inner = Stroke(SKColors.White, 4);
            c.DrawCircle(s / 2f, s / 2f, 59, inner);
        });
        return Sprite.Create(tex, name: "lobby-selection-ring");
    });

    /// <summary>A player slot of the waiting screen: a white ring on a dark disc, for the picture inside.</summary>
    public static Sprite Slot => Cached("slot", () =>
    {
        const int s = 200;
        var tex = Paint(s, s, c =>
        {
            float cx = s / 2f, cy = s / 2f - 3;
            using (var sh = Shadow(new SKColor(0, 0, 20, 140), 7)) c.DrawCircle(cx, cy + 8, 84, sh);
            using (var rim = Fill(Vertical(cy - 86, cy + 86, SKColors.White, new SKColor(200, 190, 230)))) c.DrawCircle(cx, cy, 86, rim);
            using var well = Fill(Vertical(cy - 74, cy + 74, Sk(Color.FromHex("#3A2A8C")), Sk(Color.FromHex("#1B1446"))));
            c.DrawCircle(cx, cy, 74, well);
        });
        return Sprite.Create(tex, name: "lobby-slot");
    });

    /// <summary>The versus badge: a red-gold shield with a white "VS".</summary>
    public static Sprite VsBadge => Cached("vs", () =>
    {
        const int s = 200;
        var tex = Paint(s, s, c =>
        {
            float cx = s / 2f, cy = s / 2f;
            using var star = StarPath(cx, cy, 92, 70);
            DrawShadow(c, star, new SKColor(0, 0, 20, 140), 6, 6);
            using (var f = Fill(Vertical(new SKRect(0, cy - 92, 0, cy + 92), Palette.Gold, Palette.GoldDeep))) c.DrawPath(star, f);
            using (var disc = Fill(Vertical(new SKRect(0, cy - 64, 0, cy + 64), Color.FromHex("#FF7043"), Palette.Red))) c.DrawCircle(cx, cy, 64, disc);
            using var font = new SKFont(SKTypeface.FromFamilyName(null, SKFontStyle.Bold), 72);
            using var text = Fill(SKColors.White);
            using var outline = Stroke(new SKColor(120, 20, 20), 6);
            c.DrawText("VS", cx, cy + 26, SKTextAlign.Center, font, outline);
            c.DrawText("VS", cx, cy + 26, SKTextAlign.Center, font, text);
        });
        return Sprite.Create(tex, name: "lobby-vs");
    });

    /// <summary>A soft horizontal beam for the energy between the slots, for tinting.</summary>
    public static Sprite Beam => Cached("beam", () =>
    {
        const int w = 256, h = 48;
        var tex = Paint(w, h, c =>
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                [new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 230), new SKColor(255, 255, 255, 0)], null, SKShaderTileMode.Clamp);
            using var f = Fill(shader);
            c.DrawRoundRect(new SKRect(0, 4, w, h - 4), 20, 20, f);
        });
        return Sprite.Create(tex, border: new Vector4(24, 0, 24, 0), name: "lobby-beam");
    });
}
