using System.Numerics;
using Ludo.Engine;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Foundation.Theme;

/// <summary>
/// The pictures of the theme, drawn by code at run time (rounded panels with soft shadows, gradient
/// buttons, icons) into textures with nine-slice sprites. Each is drawn once per run and kept.
/// Sizes are pixels at the reference resolution, one pixel per canvas unit.
/// </summary>
public static partial class ThemeSprites
{
    /// <summary>Transparent room around a panel for its shadow; the panel's image sticks out of its rectangle by this much.</summary>
    public const float PanelMargin = 28f;

    /// <summary>Room around a button for its shadow, and the depth of its darker bottom edge.</summary>
    public const float ButtonMargin = 8f;
    public const float ButtonEdge = 12f;

    public const float PanelRadius = 32f;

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
    /// Draws the theme's sprites that the first screens show (the splash, the landing screen and the
    /// lobby) on the calling thread, in that order, so that the main thread takes them ready-made. The
    /// program does it on the thread pool while its window opens; a popup's art is painted when it shows.
    /// </summary>
    public static void DrawAhead()
    {
        var first = new Func<Sprite>[]
        {
            () => Disc, () => Spinner, () => Panel, () => TitleBar, () => CloseButton,
            () => Button(ButtonStyle.Primary), () => Button(ButtonStyle.Disabled), () => Button(ButtonStyle.Secondary), () => Field,
            () => Backdrop, () => Coin, () => BarTrack, () => Gem, () => Button(ButtonStyle.Reward),
        };
        s_drawingAhead.Value = true;
        try
        {
            // A drawing that fails is reported by the sprite's first use, which draws it again.
            foreach (var draw in first) draw();
        }
        finally
        {
            s_drawingAhead.Value = false;
        }
    }

    /// <summary>A panel: cream rounded body, soft drop shadow, light top highlight, thin warm border.</summary>
    public static Sprite Panel => Cached("panel", () =>
    {
        const int size = 200;
        float m = PanelMargin, r = PanelRadius;
        var tex = Paint(size, size, c =>
        {
            var body = new SKRect(m, m - 6, size - m, size - m - 6);
            using (var shadow = Shadow(new SKColor(8, 4, 30, 120), 10))
                c.DrawRoundRect(Offset(body, 0, 12), r, r, shadow);
            using (var fill = Fill(Vertical(body, Palette.PanelTop, Palette.PanelBottom)))
                c.DrawRoundRect(body, r, r, fill);
            using (var border = Stroke(Sk(Palette.WarmGrey.WithAlpha(0.8f)), 3))
                c.DrawRoundRect(Inset(body, 1.5f), r - 1.5f, r - 1.5f, border);
            using (var hi = Stroke(new SKColor(255, 255, 255, 230), 3))
            {
                c.Save();
                c.ClipRect(new SKRect(0, 0, size, body.Top + r));
                c.DrawRoundRect(Inset(body, 5), r - 5, r - 5, hi);
                c.Restore();
            }
        });
        float b = m + r + 8;
        return Sprite.Create(tex, border: new Vector4(b, b, b, b), name: "theme-panel");
    });

    /// <summary>The strong-tinted bar across a panel's top, rounded at the top corners only.</summary>
    public static Sprite TitleBar => Cached("titlebar", () =>
    {
        const int w = 160, h = 140;
        float r = PanelRadius - 4;
        var tex = Paint(w, h, c =>
        {
            var rect = new SKRect(0, 0, w, h);
            using var rr = new SKRoundRect();
            rr.SetRectRadii(rect, new[] { new SKPoint(r, r), new SKPoint(r, r), new SKPoint(0, 0), new SKPoint(0, 0) });
            using (var fill = Fill(Vertical(rect, Palette.TitleBarTop, Palette.TitleBarBottom)))
                c.DrawRoundRect(rr, fill);
            using (var gloss = Fill(new SKColor(255, 255, 255, 40)))
            {
                c.Save();
                c.ClipRoundRect(rr, antialias: true);
                c.DrawRect(new SKRect(0, 0, w, h * 0.45f), gloss);
                c.Restore();
            }
            using var shade = new SKPaint { Color = new SKColor(0, 0, 0, 60) };
            c.DrawRect(new SKRect(0, h - 5, w, h), shade);
        });
        float b = r + 6;
        return Sprite.Create(tex, border: new Vector4(b, 12, b, b), name: "theme-titlebar");
    });

    /// <summary>A button face: rounded, a vertical two-tone gradient, a darker bottom edge, a soft shadow.</summary>
    public static Sprite Button(ButtonStyle style) => Cached("button-" + style, () =>
    {
        var (top, bottom, edge) = ButtonColours(style);
        const int w = 220, h = 150;
        float m = ButtonMargin, e = ButtonEdge, r = 34;
        var tex = Paint(w, h, c =>
        {
            var face = new SKRect(m, m, w - m, h - m - e);
            var lip = new SKRect(m, m + e, w - m, h - m);
            using (var shadow = Shadow(new SKColor(0, 0, 20, 90), 4))
                c.DrawRoundRect(Offset(lip, 0, 4), r, r, shadow);
            using (var lipPaint = Fill(Sk(edge)))
                c.DrawRoundRect(lip, r, r, lipPaint);
            using (var fill = Fill(Vertical(face, top, bottom)))
                c.DrawRoundRect(face, r, r, fill);
            using (var gloss = Fill(Vertical(new SKRect(0, face.Top, 0, face.MidY), new Color(1, 1, 1, 0.35f), new Color(1, 1, 1, 0.05f))))
                c.DrawRoundRect(new SKRect(face.Left + 10, face.Top + 5, face.Right - 10, face.MidY), r - 10, r - 10, gloss);
            using var rim = Stroke(Sk(Palette.Darken(edge, 0.2f).WithAlpha(0.6f)), 2);
            c.DrawRoundRect(new SKRect(m + 1, m + 1, w - m - 1, h - m - 1), r, r, rim);
        });
        float b = m + r + 4;
        return Sprite.Create(tex, border: new Vector4(b, b + e, b, b), name: "theme-button-" + style);
    });

    internal static (Color top, Color bottom, Color edge) ButtonColours(ButtonStyle style)
    {
        if (style == ButtonStyle.Disabled) return (Palette.DisabledTop, Palette.DisabledBottom, Palette.Darken(Palette.DisabledBottom, 0.25f));
        var baseColour = style switch
        {
            ButtonStyle.Primary => Palette.Green,
            ButtonStyle.Secondary => Palette.Blue,
            ButtonStyle.Danger => Palette.Red,
            ButtonStyle.Gems => Palette.Gem,
            _ => Palette.Gold,
        };
        return (Palette.Lighten(baseColour, 0.28f), baseColour, Palette.Darken(baseColour, 0.38f));
    }

    /// <summary>The round red close button with a white "x".</summary>
    public static Sprite CloseButton => Cached("close", () =>
    {
        const int s = 112;
        var tex = Paint(s, s, c =>
        {
            float cx = s / 2f, cy = s / 2f - 2, rr = 44;
            var inner = new SKRect(cx - rr + 6, cy - rr + 6, cx + rr - 6, cy + rr - 6);
            DrawRimmedDisc(c, cx, cy, rr, rr - 6, Vertical(inner, Palette.Lighten(Palette.Red, 0.25f), Palette.Darken(Palette.Red, 0.15f)),
                new SKColor(0, 0, 20, 110), 4, 6);
            using var x = RoundStroke(SKColors.White, 10);
            float d = 15;
            c.DrawLine(cx - d, cy - d, cx + d, cy + d, x);
            c.DrawLine(cx + d, cy - d, cx - d, cy + d, x);
        });
        return Sprite.Create(tex, name: "theme-close");
    });

    /// <summary>A light inset field (text fields, list rows): white, rounded, thin warm border, a shade along the top inside.</summary>
    public static Sprite Field => Cached("field", () =>
    {
        const int s = 96;
        float r = 22;
        var tex = Paint(s, s, c =>
        {
            var rect = new SKRect(1.5f, 1.5f, s - 1.5f, s - 1.5f);
            using (var fill = Fill(SKColors.White))
                c.DrawRoundRect(rect, r, r, fill);
            using (var inner = Stroke(new SKColor(60, 40, 90, 28), 6))
            {
                c.Save();
                c.ClipRect(new SKRect(0, 0, s, r));
                c.DrawRoundRect(Inset(rect, 3), r - 3, r - 3, inner);
                c.Restore();
            }
            using var border = Stroke(Sk(Palette.WarmGrey), 3);
            c.DrawRoundRect(rect, r, r, border);
        });
        return Sprite.Create(tex, border: new Vector4(r + 4, r + 4, r + 4, r + 4), name: "theme-field");
    });

    /// <summary>A cream tile with a thin warm-grey border, like the board's (list rows, sections).</summary>
    public static Sprite Tile => Cached("tile", () =>
    {
        const int s = 96;
        float r = 20;
        var tex = Paint(s, s, c =>
        {
            var rect = new SKRect(1.5f, 1.5f, s - 1.5f, s - 4.5f);
            using (var lip = Fill(Sk(Palette.Darken(Palette.CreamShade, 0.12f))))
                c.DrawRoundRect(Offset(rect, 0, 3), r, r, lip);
            using (var fill = Fill(Vertical(rect, Palette.Cream, Palette.CreamShade)))
                c.DrawRoundRect(rect, r, r, fill);
            using var border = Stroke(Sk(Palette.WarmGrey.WithAlpha(0.85f)), 2.5f);
            c.DrawRoundRect(rect, r, r, border);
        });
        return Sprite.Create(tex, border: new Vector4(r + 4, r + 6, r + 4, r + 4), name: "theme-tile");
    });

    /// <summary>A round-ended groove for progress bars and sliders.</summary>
    public static Sprite BarTrack => Cached("bar-track", () =>
    {
        const int w = 96, h = 56;
        var tex = Paint(w, h, c =>
        {
            var rect = new SKRect(1, 1, w - 1, h - 1);
            using (var fill = Fill(Vertical(rect, Color.FromHex("#2A1E5E"), Color.FromHex("#3B2C7A"))))
                c.DrawRoundRect(rect, h / 2f - 1, h / 2f - 1, fill);
            using var border = Stroke(new SKColor(255, 255, 255, 60), 2);
            c.DrawRoundRect(rect, h / 2f - 1, h / 2f - 1, border);
        });
        return Sprite.Create(tex, border: new Vector4(h / 2f, h / 2f, h / 2f, h / 2f), name: "theme-bar-track");
    });

    /// <summary>The gold fill of a progress bar, with a gloss.</summary>
    public static Sprite BarFill => Cached("bar-fill", () =>
    {
        const int w = 96, h = 56;
        var tex = Paint(w, h, c =>
        {
            var rect = new SKRect(5, 5, w - 5, h - 5);
            float r = rect.Height / 2f;
            using (var fill = Fill(Vertical(rect, Color.FromHex("#FFE082"), Palette.GoldDeep)))
                c.DrawRoundRect(rect, r, r, fill);
            using var gloss = Fill(new SKColor(255, 255, 255, 90));
            c.DrawRoundRect(new SKRect(rect.Left + 10, rect.Top + 4, rect.Right - 10, rect.MidY - 2), 8, 8, gloss);
        });
        return Sprite.Create(tex, border: new Vector4(h / 2f, h / 2f, h / 2f, h / 2f), name: "theme-bar-fill");
    });

    /// <summary>A toggle's box: white rounded square with a warm border.</summary>
    public static Sprite ToggleBox => Cached("toggle-box", () =>
    {
        const int s = 72;
        var tex = Paint(s, s, c =>
        {
            var rect = new SKRect(3, 3, s - 3, s - 3);
            using (var fill = Fill(Vertical(rect, Color.white, Palette.Cream)))
                c.DrawRoundRect(rect, 18, 18, fill);
            using var border = Stroke(Sk(Palette.WarmGrey), 4);
            c.DrawRoundRect(rect, 18, 18, border);
        });
        return Sprite.Create(tex, name: "theme-toggle-box");
    });

    /// <summary>A toggle's check: a green rounded square with a white tick.</summary>
    public static Sprite ToggleCheck => Cached("toggle-check", () =>
    {
        const int s = 72;
        var tex = Paint(s, s, c =>
        {
            var rect = new SKRect(3, 3, s - 3, s - 3);
            using (var fill = Fill(Vertical(rect, Palette.Lighten(Palette.Green, 0.25f), Palette.Darken(Palette.Green, 0.1f))))
                c.DrawRoundRect(rect, 18, 18, fill);
            using var tick = RoundStroke(SKColors.White, 9);
            using var path = new SKPathBuilder();
            path.MoveTo(19, 37);
            path.LineTo(31, 49);
            path.LineTo(53, 24);
            c.DrawPath(path, tick);
        });
        return Sprite.Create(tex, name: "theme-toggle-check");
    });

    /// <summary>A gold coin.</summary>
    public static Sprite Coin => Cached("coin", () =>
    {
        const int s = 80;
        var tex = Paint(s, s, c =>
        {
            float cx = s / 2f, cy = s / 2f;
            using (var edge = Fill(Sk(Palette.GoldDeep)))
                c.DrawCircle(cx, cy + 3, 34, edge);
            var face = new SKRect(cx - 34, cy - 36, cx + 34, cy + 32);
            using (var fill = Fill(Vertical(face, Color.FromHex("#FFE57F"), Palette.Gold)))
                c.DrawOval(face, fill);
            using (var ring = Stroke(Sk(Palette.GoldDeep.WithAlpha(0.7f)), 4))
                c.DrawCircle(cx, cy - 2, 24, ring);
            using var star = Fill(new SKColor(255, 255, 255, 200));
            c.DrawPath(StarPath(cx, cy - 2, 14, 6), star);
        });
        return Sprite.Create(tex, name: "theme-coin");
    });

    /// <summary>A cyan gem.</summary>
    public static Sprite Gem => Cached("gem", () =>
    {
        const int s = 80;
        var tex = Paint(s, s, c =>
        {
            using var path = new SKPathBuilder();
            path.MoveTo(20, 14); path.LineTo(60, 14); path.LineTo(74, 32); path.LineTo(40, 72); path.LineTo(6, 32); path.Close();
            using (var fill = Fill(Vertical(new SKRect(0, 14, 0, 72), Color.FromHex("#B2EBF2"), Color.FromHex("#00838F"))))
                c.DrawPath(path, fill);
            using (var facet = Fill(new SKColor(255, 255, 255, 110)))
            {
                using var top = new SKPathBuilder();
                top.MoveTo(20, 14); top.LineTo(60, 14); top.LineTo(52, 32); top.LineTo(28, 32); top.Close();
                c.DrawPath(top, facet);
            }
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeJoin = SKStrokeJoin.Round, Color = Sk(Color.FromHex("#006064")) };
            c.DrawPath(path, rim);
        });
        return Sprite.Create(tex, name: "theme-gem");
    });

    /// <summary>A seat's disc (a peg seen from above) in white, for tinting: white rim, darker outline, small shadow.</summary>
    public static Sprite Disc => Cached("disc", () =>
    {
        const int s = 80;
        var tex = Paint(s, s, c =>
        {
            float cx = s / 2f, cy = s / 2f - 2;
            using (var shadow = Shadow(new SKColor(0, 0, 0, 80), 3))
                c.DrawCircle(cx, cy + 5, 32, shadow);
            using (var outline = Fill(new SKColor(120, 120, 120)))
                c.DrawCircle(cx, cy, 33, outline);
            using (var rim = Fill(SKColors.White))
                c.DrawCircle(cx, cy, 31, rim);
            var body = new SKRect(cx - 23, cy - 23, cx + 23, cy + 23);
            using var fill = Fill(Vertical(body, new Color(0.93f, 0.93f, 0.93f), new Color(0.72f, 0.72f, 0.72f)));
            c.DrawOval(body, fill);
        });
        return Sprite.Create(tex, name: "theme-disc");
    });

    /// <summary>The backdrop: deep blue-violet with a soft radial glow above the middle.</summary>
    public static Sprite Backdrop => Cached("backdrop", () =>
    {
        const int w = 270, h = 480;
        var tex = Paint(w, h, c =>
        {
            using (var bg = new SKPaint { Shader = Vertical(new SKRect(0, 0, w, h), Palette.Backdrop, Palette.BackdropDeep) })
                c.DrawRect(0, 0, w, h, bg);
            using var glow = new SKPaint
            {
                Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h * 0.36f), w * 0.95f,
                    new[] { Sk(Palette.BackdropGlow.WithAlpha(0.75f)), Sk(Palette.BackdropGlow.WithAlpha(0.25f)), Sk(Palette.BackdropGlow.WithAlpha(0f)) },
                    new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp),
            };
            c.DrawRect(0, 0, w, h, glow);
        });
        return Sprite.Create(tex, name: "theme-backdrop");
    });
}
