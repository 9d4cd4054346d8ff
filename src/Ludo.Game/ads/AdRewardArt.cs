/*
 * Draws four lobby pictures with SkiaSharp instead of loading image files. Each property hands the
 * shared cache a key and a factory; the factory paints a canvas of fixed size and wraps the result
 * in a Sprite. Later strokes cover earlier ones, so every picture goes from shadow or back parts
 * to body to details. Coordinates are absolute pixels, so a new canvas size means moving the
 * shapes too.
 */
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Ads;

/// <summary>The lobby reward videos' own pictures, drawn in code: a video badge, the streak's calendar, a padlock and "no video".</summary>
public static class AdRewardArt
{
    /// <summary>
    /// Shared by all the pictures, so each needs a key of its own.
    /// </summary>
    private static readonly SpriteCache s_cache = new();

    /// <summary>A white play triangle on a red disc: "watch a video".</summary>
    public static Sprite PlayBadge => s_cache.Get("ad-play", () => Sprite.Create(Paint(96, 96, c =>
    {
        using (var sh = Shadow(new SKColor(0, 0, 0, 90), 3)) c.DrawCircle(48, 51, 42, sh);
        using (var disc = Fill(Vertical(6, 90, new SKColor(255, 112, 102), new SKColor(198, 40, 40)))) c.DrawCircle(48, 48, 42, disc);
        // Radius 40 with a 5-wide stroke spans 37.5 to 42.5, which covers the disc's edge at 42 so
        // no red shows outside the rim.
        using (var rim = Stroke(SKColors.White, 5)) c.DrawCircle(48, 48, 40, rim);
        using var tri = new SKPathBuilder();
        // The corners' x values average (38 + 68 + 38) / 3 = 48, so the triangle balances on the
        // disc's centre.
        tri.MoveTo(38, 28); tri.LineTo(68, 48); tri.LineTo(38, 68); tri.Close();
        using var white = Fill(SKColors.White);
        c.DrawPath(tri, white);
    }), name: "ad-play"));

    /// <summary>The streak's calendar page: a red top with rings and three slots, the first ticked.</summary>
    public static Sprite StreakCalendar => s_cache.Get("ad-streak", () => Sprite.Create(Paint(120, 120, c =>
    {
        var page = new SKRect(10, 18, 110, 112);
        using (var sh = Shadow(new SKColor(0, 0, 0, 100), 4)) c.DrawRoundRect(Offset(page, 0, 4), 16, 16, sh);
        using (var paper = Fill(new SKColor(255, 248, 231))) c.DrawRoundRect(page, 16, 16, paper);
        using (var top = Fill(Vertical(18, 48, new SKColor(239, 83, 80), new SKColor(183, 28, 28))))
        {
            // Without the save and restore, the clip would also cut the rings, dots and tick drawn
            // later.
            c.Save();
            c.ClipRect(new SKRect(10, 18, 110, 46));
            // Fills the whole page shape, but the clip keeps only y 18 to 46: rounded corners
            // above, a straight edge below.
            c.DrawRoundRect(page, 16, 16, top);
            c.Restore();
        }
        using (var ring = Fill(Sk(Palette.TextDark))) { c.DrawRoundRect(new SKRect(32, 8, 40, 30), 4, 4, ring); c.DrawRoundRect(new SKRect(80, 8, 88, 30), 4, 4, ring); }
        var colours = new[] { Palette.Green, Palette.Gold, Palette.Gold };
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at 30, 60 and 90, symmetric on the 120-wide canvas.
            float cx = 30 + i * 30;
            using var dot = Fill(Sk(colours[i]));
            c.DrawCircle(cx, 80, 12, dot);
        }
        using var tick = RoundStroke(SKColors.White, 4);
        using var path = new SKPathBuilder();
        // Placed by hand over the first dot, centred at (30, 80); move both together.
        path.MoveTo(24, 80); path.LineTo(29, 85); path.LineTo(37, 75);
        c.DrawPath(path, tick);
    }), name: "ad-streak"));

    /// <summary>A grey padlock.</summary>
    public static Sprite Padlock => s_cache.Get("ad-lock", () => Sprite.Create(Paint(80, 96, c =>
    {
        using (var shackle = Stroke(new SKColor(120, 120, 134), 9)) c.DrawArc(new SKRect(20, 8, 60, 52), 180, 180, false, shackle);
        // The legs carry on from the arc's ends at y 30 and run 2 past the body's top at 42, so
        // the body hides their ends.
        using (var shackle = Stroke(new SKColor(120, 120, 134), 9)) { c.DrawLine(20, 30, 20, 44, shackle); c.DrawLine(60, 30, 60, 44, shackle); }
        var body = new SKRect(8, 42, 72, 90);
        using (var fill = Fill(Vertical(body.Top, body.Bottom, new SKColor(176, 176, 190), new SKColor(110, 110, 126)))) c.DrawRoundRect(body, 12, 12, fill);
        using var hole = Fill(new SKColor(60, 60, 72));
        c.DrawCircle(40, 62, 7, hole);
        c.DrawRect(37, 62, 6, 14, hole);
    }), name: "ad-lock"));

    /// <summary>"No video": a grey screen with a red cross.</summary>
    public static Sprite NoVideo => s_cache.Get("ad-none", () => Sprite.Create(Paint(160, 140, c =>
    {
        var screen = new SKRect(10, 14, 150, 112);
        using (var sh = Shadow(new SKColor(0, 0, 0, 90), 4)) c.DrawRoundRect(Offset(screen, 0, 4), 16, 16, sh);
        using (var fill = Fill(Vertical(screen.Top, screen.Bottom, new SKColor(144, 164, 174), new SKColor(84, 110, 122)))) c.DrawRoundRect(screen, 16, 16, fill);
        // Uses the screen gradient's bottom colour, so the two blend where they meet at y 112.
        using (var stand = Fill(new SKColor(84, 110, 122))) c.DrawRoundRect(new SKRect(56, 112, 104, 128), 6, 6, stand);
        using var cross = RoundStroke(new SKColor(229, 57, 53), 12);
        // Both strokes cross at (80, 63), the screen's centre.
        c.DrawLine(56, 40, 104, 86, cross);
        c.DrawLine(104, 40, 56, 86, cross);
    }), name: "ad-none"));
}
