/*
 * Builds a small scene wholly in code: a camera, a glow, a title and four coloured yards with a
 * peg on each. Build paints the pictures through Draw, which turns a Skia drawing into a texture,
 * and then shows them as sprites on game objects. Depth comes from sortingOrder and not from z:
 * the glow is at -10, the pegs at 2 and the title at 5. Once Build has returned, the looping
 * tweens on the pegs keep the scene moving.
 */
using System.Numerics;
using Ludo.Engine;
using SkiaSharp;

namespace Ludo.Desktop;

/// <summary>A first scene of the program's own: the game's name and the four seat colours, bobbing.</summary>
public static class WelcomeScene
{
    public const string Name = "Welcome";

    private static readonly string[] SeatColours = { "#E53935", "#43A047", "#FDD835", "#1E88E5" };

    public static void Build()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 8;
        cam.backgroundColor = Color.FromHex("#1B1446");
        camGo.transform.position = new Vector3(0, 0, -10);

        var glow = new GameObject("Glow");
        var gr = glow.AddComponent<SpriteRenderer>();
        // At 24 pixels to the unit the 512 pixels span about 21 units. Alpha falls from 150 at the
        // centre to 0 at a radius of 256 pixels, where the sides of the square begin, and Clamp
        // keeps the corners beyond it transparent, so no edge shows.
        gr.sprite = Sprite.Create(Draw(512, 512, (c, w, h) =>
        {
            using var p = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f,
                new[] { new SKColor(120, 90, 255, 150), new SKColor(40, 20, 120, 0) }, SKShaderTileMode.Clamp) };
            c.DrawRect(0, 0, w, h, p);
        }), pixelsPerUnit: 24);
        gr.sortingOrder = -10;

        var title = new GameObject("Title");
        var tr = title.AddComponent<SpriteRenderer>();
        tr.sprite = Sprite.Create(Draw(900, 260, (c, w, h) =>
        {
            // A null family name asks for the system's default typeface, so the letters can look
            // different from one machine to another.
            using var font = new SKFont(SKTypeface.FromFamilyName(null, SKFontStyle.Bold), 200);
            using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 110), IsAntialias = true };
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 20), new SKPoint(0, 220),
                    new[] { new SKColor(255, 236, 130), new SKColor(255, 160, 0) }, SKShaderTileMode.Clamp),
            };
            // The shadow goes first, 6 pixels right and down, so that the fill covers all but its
            // rim.
            c.DrawText("LUDO", w / 2f + 6, 206, SKTextAlign.Center, font, shadow);
            c.DrawText("LUDO", w / 2f, 200, SKTextAlign.Center, font, fill);
        }), pixelsPerUnit: 100);
        title.transform.position = new Vector3(0, 4.2f, 0);
        tr.sortingOrder = 5;

        // Yard and peg are painted mostly in white, so that one texture of each serves all four
        // seats, tinted by its renderer's colour.
        var yard = Draw(256, 256, (c, w, h) =>
        {
            using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
            c.DrawRoundRect(new SKRect(8, 8, w - 8, h - 8), 40, 40, p);
        });
        var peg = Draw(128, 128, (c, w, h) =>
        {
            using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 90), IsAntialias = true };
            using var rim = new SKPaint { Color = SKColors.White, IsAntialias = true };
            using var body = new SKPaint { Color = new SKColor(255, 255, 255), IsAntialias = true };
            c.DrawCircle(w / 2f + 4, h / 2f + 6, 52, shadow);
            c.DrawCircle(w / 2f, h / 2f, 54, new SKPaint { Color = new SKColor(40, 40, 40, 160), IsAntialias = true });
            c.DrawCircle(w / 2f, h / 2f, 50, rim);
            c.DrawCircle(w / 2f, h / 2f, 38, body);
        });
        var yardSprite = Sprite.Create(yard, pixelsPerUnit: 64);
        var pegSprite = Sprite.Create(peg, pixelsPerUnit: 100);
        for (int i = 0; i < 4; i++)
        {
            var colour = Color.FromHex(SeatColours[i]);
            // Column from the parity of i, row from its half: seat 0 is at (-2.2, 0.6), seat 3 at
            // (2.2, -3.8). The centres lie 4.4 units apart and a yard's painted part is 240 / 64 =
            // 3.75 units wide, which leaves a gap of 0.65.
            float x = i % 2 == 0 ? -2.2f : 2.2f;
            float y = i < 2 ? 0.6f : -3.8f;
            var y1 = new GameObject($"Yard{i + 1}");
            var yr = y1.AddComponent<SpriteRenderer>();
            yr.sprite = yardSprite;
            yr.color = colour;
            y1.transform.position = new Vector3(x, y, 0);
            var p = new GameObject($"Peg{i + 1}");
            var pr = p.AddComponent<SpriteRenderer>();
            pr.sprite = pegSprite;
            pr.color = Color.Lerp(colour, Color.white, 0.15f);
            pr.sortingOrder = 2;
            p.transform.position = new Vector3(x, y, 0);
            // Each peg starts 0.15 s after the one before it (0, 0.15, 0.3, 0.45), so they bob as
            // a wave and not in step.
            Tween.MoveLocal(p, new Vector3(x, y + 0.5f, 0), 0.6f).SetEase(Ease.InOutSine).SetLoopPingPong().SetDelay(i * 0.15f);
        }
    }

    /// <summary>
    /// Runs paint on a cleared canvas of w by h pixels and returns the result as a texture.
    /// </summary>
    private static Texture2D Draw(int w, int h, Action<SKCanvas, int, int> paint)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            paint(canvas, w, h);
        }
        // The bitmap's memory is freed on return, so the pixels are copied out first.
        return Texture2D.FromRgba(w, h, bmp.GetPixelSpan().ToArray());
    }
}
