using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Ads;

/// <summary>The store free-gems cell's own picture, drawn in code: the video mark on its watch button.</summary>
public static class StoreAdArt
{
    private static readonly SpriteCache s_cache = new();

    /// <summary>A white screen with a rounded frame and a gold play triangle: "watch a video".</summary>
    public static Sprite VideoIcon => s_cache.Get("store-ad-video", static () =>
    {
        const int w = 96, h = 80;
        var tex = Paint(w, h, c =>
        {
            var screen = new SKRect(4, 6, w - 4, h - 8);
            using (var shadow = Fill(new SKColor(0, 0, 0, 70))) c.DrawRoundRect(Offset(screen, 0, 4), 16, 16, shadow);
            using (var face = Fill(Vertical(screen.Top, screen.Bottom, SKColors.White, new SKColor(226, 230, 240)))) c.DrawRoundRect(screen, 16, 16, face);
            using (var rim = Stroke(SKColor.Parse("#3A1F7A"), 4)) c.DrawRoundRect(Inset(screen, 2), 14, 14, rim);
            float cx = w / 2f + 3, cy = screen.MidY;
            using var play = new SKPathBuilder();
            play.MoveTo(cx - 14, cy - 18);
            play.LineTo(cx + 18, cy);
            play.LineTo(cx - 14, cy + 18);
            play.Close();
            using var path = play.Snapshot();
            using (var gold = Fill(Vertical(cy - 18, cy + 18, SKColor.Parse("#FFD54F"), SKColor.Parse("#FF8F00")))) c.DrawPath(path, gold);
            using (var edge = Stroke(SKColor.Parse("#B26A00"), 2)) c.DrawPath(path, edge);
        });
        return Sprite.Create(tex, name: "store-ad-video");
    });
}
