using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Ads;

/// <summary>The match-complete deal's own pictures, drawn once per run: its ribbon, the clock of the time left, the video sign of the claim button and the reward's glow.</summary>
public static class AdDealArt
{
    private static readonly SpriteCache s_cache = new();

    private static Sprite Cached(string key, Func<Sprite> make) => s_cache.Get(key, make);

    /// <summary>A red ribbon with swallow-tailed ends, for the deal's tag.</summary>
    public static Sprite Ribbon => Cached("deal-ribbon", () => Sprite.Create(Paint(360, 110, c =>
    {
        using var tails = new SKPathBuilder();
        tails.MoveTo(0, 30); tails.LineTo(60, 30); tails.LineTo(60, 96); tails.LineTo(0, 96); tails.LineTo(22, 63); tails.Close();
        tails.MoveTo(360, 30); tails.LineTo(300, 30); tails.LineTo(300, 96); tails.LineTo(360, 96); tails.LineTo(338, 63); tails.Close();
        using (var dark = Fill(SKColor.Parse("#8E1B1B"))) c.DrawPath(tails, dark);
        var band = new SKRect(30, 12, 330, 84);
        using (var sh = Shadow(new SKColor(20, 0, 0, 110), 5)) c.DrawRoundRect(Offset(band, 0, 6), 10, 10, sh);
        using (var f = Fill(Vertical(band, Color.FromHex("#FF5A4E"), Palette.Red))) c.DrawRoundRect(band, 10, 10, f);
        using var hi = Stroke(new SKColor(255, 255, 255, 120), 3);
        c.DrawLine(44, 22, 316, 22, hi);
    }), name: "deal-ribbon"));

    /// <summary>A clock face, for the time left.</summary>
    public static Sprite Clock => Cached("deal-clock", () => Sprite.Create(Paint(120, 120, c =>
    {
        using (var sh = Shadow(new SKColor(0, 0, 20, 90), 4)) c.DrawCircle(60, 64, 50, sh);
        using (var f = Fill(Vertical(8, 112, SKColor.Parse("#FFE082"), Sk(Palette.GoldDeep)))) c.DrawCircle(60, 60, 50, f);
        using (var face = Fill(SKColors.White)) c.DrawCircle(60, 60, 38, face);
        using var hand = RoundStroke(Sk(Palette.TextDark), 7);
        c.DrawLine(60, 60, 60, 34, hand);
        c.DrawLine(60, 60, 78, 70, hand);
        using var pin = Fill(Sk(Palette.Red));
        c.DrawCircle(60, 60, 6, pin);
    }), name: "deal-clock"));

    /// <summary>A play sign on a small screen, for the claim button.</summary>
    public static Sprite Video => Cached("deal-video", () => Sprite.Create(Paint(120, 100, c =>
    {
        var screen = new SKRect(8, 10, 112, 88);
        using (var f = Fill(new SKColor(255, 255, 255, 235))) c.DrawRoundRect(screen, 16, 16, f);
        using var play = Fill(Sk(Palette.GoldDeep));
        using var tri = new SKPathBuilder();
        tri.MoveTo(48, 30); tri.LineTo(80, 49); tri.LineTo(48, 68); tri.Close();
        c.DrawPath(tri, play);
    }), name: "deal-video"));

    /// <summary>A soft golden glow with rays, behind a reward as it is paid.</summary>
    public static Sprite Glow => Cached("deal-glow", () => Sprite.Create(Paint(240, 240, c =>
    {
        using (var rays = Fill(new SKColor(255, 236, 150, 120)))
            for (int i = 0; i < 12; i++)
            {
                c.Save();
                c.RotateDegrees(i * 30, 120, 120);
                using var ray = new SKPathBuilder();
                ray.MoveTo(120, 120); ray.LineTo(110, 4); ray.LineTo(130, 4); ray.Close();
                c.DrawPath(ray, rays);
                c.Restore();
            }
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(120, 120), 110, [new SKColor(255, 248, 200, 230), new SKColor(255, 193, 7, 0)], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(120, 120, 110, glow);
    }), name: "deal-glow"));
}
