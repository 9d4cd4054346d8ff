using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Store.Chat;

/// <summary>The pack cards' own picture, drawn by code once per run.</summary>
public static class PackStoreSprites
{
    private static readonly SpriteCache s_cache = new();

    /// <summary>
    /// A phrase line's speech bubble, as the match's bubbles look, with its tail wholly in the left
    /// border so that a long line does not stretch it.
    /// </summary>
    public static Sprite PhraseBubble => s_cache.Get("phrase-bubble", static () =>
    {
        const int w = 200, h = 120;
        var tex = Paint(w, h, c =>
        {
            using var p = new SKPathBuilder();
            p.AddRoundRect(new SKRect(8, 6, w - 8, h - 30), 28, 28);
            p.MoveTo(30, h - 34); p.LineTo(26, h - 8); p.LineTo(54, h - 34); p.Close();
            DrawShadow(c, p, new SKColor(0, 0, 20, 90), 5, 5);
            using var f = Fill(SKColors.White);
            c.DrawPath(p, f);
        });
        return Sprite.Create(tex, border: new Vector4(64, 44, 44, 44), name: "pack-phrase-bubble");
    });
}
