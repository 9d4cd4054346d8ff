/*
 * Paints the result screen's sprites with Skia and hands them out through one static cache, keyed
 * by name. Rays fills a 256-pixel square; Emblem fills a 320-pixel one, taking its three shades
 * from Metal and passing them to DrawCup or DrawMedal. Both of these build their shapes around x =
 * 160 and paint from back to front, so the order of their calls decides what gets covered.
 */
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Match;

/// <summary>
/// The result screen's pictures, drawn in code in the lobby's finish: the winner's gold cup, the
/// runner-up's silver medal and the loser's bronze medal (each over soft rays), and the ribbon that
/// carries the rank.
/// </summary>
public static class ResultArt
{
    /// <summary>
    /// A value's name becomes part of the emblem's cache key, such as result-emblem-Winner, which
    /// keeps the finishes' pictures apart.
    /// </summary>
    public enum Finish { Winner, RunnerUp, Loser }

    private static readonly SpriteCache s_cache = new();

    /// <summary>
    /// The last arm takes Loser and any other value, so a finish added to the enum comes out bronze
    /// until it has its own arm.
    /// </summary>
    private static (SKColor light, SKColor mid, SKColor deep) Metal(Finish f) => f switch
    {
        Finish.Winner => (new SKColor(255, 240, 150), Sk(Palette.Gold), Sk(Palette.GoldDeep)),
        Finish.RunnerUp => (new SKColor(250, 252, 255), new SKColor(196, 204, 218), new SKColor(120, 130, 150)),
        _ => (new SKColor(246, 200, 160), new SKColor(205, 127, 70), new SKColor(128, 70, 36)),
    };

    /// <summary>Rays fanning out from the middle, white, fading outwards; tinted by the image that shows them.</summary>
    public static Sprite Rays => s_cache.Get("result-rays", () => Sprite.Create(Paint(256, 256, c =>
    {
        // Alpha falls from 200 in the middle to 70 at 64 pixels and 0 at 128, so no hard edge
        // shows where the square ends.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 128,
            new[] { new SKColor(255, 255, 255, 200), new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0) },
            new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        using var p = Fill(shader);
        for (int i = 0; i < 12; i++)
        {
            // Rays start 30 degrees apart and each is pi/14 wide, about 12.9 degrees, leaving gaps
            // of about 17.1. Ray 3 runs from 90 to about 102.9 degrees.
            double a0 = i * Math.PI / 6, a1 = a0 + Math.PI / 14;
            using var ray = new SKPathBuilder();
            ray.MoveTo(128, 128);
            ray.LineTo(128 + 128 * (float)Math.Cos(a0), 128 + 128 * (float)Math.Sin(a0));
            ray.LineTo(128 + 128 * (float)Math.Cos(a1), 128 + 128 * (float)Math.Sin(a1));
            ray.Close();
            using var path = ray.Detach();
            c.DrawPath(path, p);
        }
        // Fills the gaps near the middle so the rays grow out of one glow; at the disc's edge the
        // shared gradient still has an alpha of about 78.
        c.DrawCircle(128, 128, 60, p);
    }), name: "result-rays"));

    /// <summary>The finish's emblem: a cup for the winner, a medal on a ribbon for the others.</summary>
    public static Sprite Emblem(Finish finish) => s_cache.Get("result-emblem-" + finish, () => Sprite.Create(Paint(320, 320, c =>
    {
        var (light, mid, deep) = Metal(finish);
        if (finish == Finish.Winner) DrawCup(c, light, mid, deep);
        else DrawMedal(c, light, mid, deep, finish == Finish.RunnerUp ? Sk(Palette.Blue) : Sk(Palette.Red));
    }), name: "result-emblem-" + finish));

    private static void DrawCup(SKCanvas c, SKColor light, SKColor mid, SKColor deep)
    {
        using var cup = new SKPathBuilder();
        cup.MoveTo(86, 40);
        cup.LineTo(234, 40);
        cup.CubicTo(234, 150, 200, 196, 160, 200);
        cup.CubicTo(120, 196, 86, 150, 86, 40);
        cup.Close();
        using var cupPath = cup.Detach();
        DrawShadow(c, cupPath, new SKColor(0, 0, 0, 90), 8, 8);
        // Handles.
        using (var h = Stroke(deep, 16)) { c.DrawOval(new SKRect(44, 58, 110, 136), h); c.DrawOval(new SKRect(210, 58, 276, 136), h); }
        // Painted after the handles to hide their inner parts: the left oval reaches x = 110,
        // while the bowl's top edge begins at 86.
        using (var f = Fill(Vertical(40, 200, light, mid))) c.DrawPath(cupPath, f);
        using (var rim = Stroke(deep, 6)) c.DrawPath(cupPath, rim);
        // Stem and base.
        using (var stem = Fill(Vertical(196, 250, mid, deep))) c.DrawRect(new SKRect(146, 196, 174, 250), stem);
        using (var baseF = Fill(Vertical(244, 290, mid, deep))) c.DrawRoundRect(new SKRect(96, 244, 224, 290), 14, 14, baseF);
        using (var plate = Fill(new SKColor(90, 50, 20))) c.DrawRoundRect(new SKRect(118, 256, 202, 280), 6, 6, plate);
        using var star = StarPath(160, 108, 40, 17);
        using (var s = Fill(SKColors.White)) c.DrawPath(star, s);
        using var shine = Stroke(new SKColor(255, 255, 255, 170), 8);
        c.DrawLine(108, 56, 116, 120, shine);
    }

    private static void DrawMedal(SKCanvas c, SKColor light, SKColor mid, SKColor deep, SKColor ribbon)
    {
        // The ribbon in two tails behind the disc.
        using (var r = Fill(ribbon))
        {
            using var left = new SKPathBuilder();
            left.MoveTo(104, 10); left.LineTo(150, 10); left.LineTo(178, 150); left.LineTo(132, 150); left.Close();
            using var lp = left.Detach();
            c.DrawPath(lp, r);
            using var right = new SKPathBuilder();
            // Mirrors the left tail. The inner edges cross at y = 60 and the tails overlap below
            // that; their ends at y = 150 are hidden by the disc, whose top is at 104.
            right.MoveTo(216, 10); right.LineTo(170, 10); right.LineTo(142, 150); right.LineTo(188, 150); right.Close();
            using var rp = right.Detach();
            c.DrawPath(rp, r);
        }
        using (var sh = Shadow(new SKColor(0, 0, 0, 100), 8)) c.DrawCircle(160, 206, 96, sh);
        using (var rim = Fill(Vertical(100, 300, mid, deep))) c.DrawCircle(160, 200, 96, rim);
        // Radius 78 inside 96 leaves a rim 18 pixels wide; the 4-pixel ring drawn last covers the
        // seam between the two.
        using (var face = Fill(Vertical(116, 284, light, mid))) c.DrawCircle(160, 200, 78, face);
        using var star = StarPath(160, 202, 52, 22);
        using (var s = Fill(new SKColor(255, 255, 255, 220))) c.DrawPath(star, s);
        using var ring = Stroke(deep, 4);
        c.DrawCircle(160, 200, 78, ring);
    }
}
