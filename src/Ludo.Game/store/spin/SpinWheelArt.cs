using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;
using static Ludo.Game.Foundation.Theme.SpritePainter;

namespace Ludo.Game.Store.Spin;

/// <summary>
/// The spin wheel's pictures and sounds, made in code on first use and kept for the run: the face of
/// twelve segments, the base (rim with its bulbs and the stand) lit for a free spin and dimmed while
/// none is due, the pointer, the hub, the glow and rays behind the wheel, sparkles, the XP star, the
/// lobby button's small wheel, and the win and collect sounds.
/// </summary>
public static class SpinWheelArt
{
    /// <summary>The face's pixels: its radius is half of it, a little under the rim's inner edge.</summary>
    public const int FaceSize = 680;
    public const int BaseWidth = 800, BaseHeight = 960;

    /// <summary>Where the wheel's centre sits in the base picture, from its top.</summary>
    public const float BaseWheelY = 400;

    public const int Bulbs = 24;

    private static readonly SpriteCache s_cache = new();

    private static Sprite Cached(string key, Func<Sprite> make) => s_cache.Get(key, make);

    // The segments' colours in turn: the four seats, so the wheel looks like the rest of the game.
    private static readonly Color[] s_segment = [Palette.Red, Palette.Green, Palette.Yellow, Palette.Blue];

    /// <summary>The colour of segment <paramref name="i"/>.</summary>
    public static Color SegmentColour(int i) => s_segment[((i % s_segment.Length) + s_segment.Length) % s_segment.Length];

    /// <summary>Twelve wedges, segment i from i x 30 to i x 30 + 30 degrees clockwise from the top, with white dividers.</summary>
    public static Sprite Face => Cached("spin-face", () => Sprite.Create(Paint(FaceSize, FaceSize, c => DrawFace(c, FaceSize / 2f, FaceSize / 2f, FaceSize / 2f - 2)), name: "spin-face"));

    private static void DrawFace(SKCanvas c, float cx, float cy, float r)
    {
        var oval = new SKRect(cx - r, cy - r, cx + r, cy + r);
        for (int i = 0; i < SpinWheelAnimationController.Segments; i++)
        {
            var colour = SegmentColour(i);
            using var shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
                new[] { Sk(Palette.Lighten(colour, 0.45f)), Sk(colour), Sk(Palette.Darken(colour, 0.18f)) }, new[] { 0f, 0.7f, 1f }, SKShaderTileMode.Clamp);
            using var wedge = new SKPathBuilder();
            wedge.MoveTo(cx, cy);
            // Skia's angles run clockwise from +x, so the top is -90.
            wedge.ArcTo(oval, -90 + i * 30, 30, false);
            wedge.Close();
            using var f = Fill(shader);
            c.DrawPath(wedge, f);
        }
        using (var line = Stroke(new SKColor(255, 255, 255, 235), r * 0.018f))
            for (int i = 0; i < SpinWheelAnimationController.Segments; i++)
            {
                float a = (-90 + i * 30) * MathF.PI / 180;
                c.DrawLine(cx, cy, cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, line);
            }
        // A dark inner edge so the face sits deep in the rim.
        using var edge = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
            new[] { new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 0), new SKColor(20, 0, 40, 90) }, new[] { 0f, 0.86f, 1f }, SKShaderTileMode.Clamp);
        using var e = Fill(edge);
        c.DrawCircle(cx, cy, r, e);
    }

    /// <summary>
    /// The base: the rim round the face with its bulbs, and the stand below; gold with lit bulbs while a
    /// free spin is due (<paramref name="free"/>), violet with dim bulbs otherwise.
    /// </summary>
    public static Sprite Base(bool free) => Cached("spin-base-" + free, () =>
        Sprite.Create(Paint(BaseWidth, BaseHeight, c => DrawBase(c, free)), name: "spin-base-" + (free ? "free" : "ad")));

    private static void DrawBase(SKCanvas c, bool free)
    {
        float cx = BaseWidth / 2f, cy = BaseWheelY, outer = 392, inner = FaceSize / 2f - 8;
        SKColor light = free ? SKColor.Parse("#FFE57F") : SKColor.Parse("#B39DDB"),
            mid = free ? Sk(Palette.Gold) : SKColor.Parse("#7E57C2"),
            deep = free ? Sk(Palette.GoldDeep) : SKColor.Parse("#4527A0"),
            darkest = free ? SKColor.Parse("#B45F00") : SKColor.Parse("#311B92");

        // The stand: a foot and a neck, behind the rim's bottom.
        using (var sh = Shadow(new SKColor(0, 0, 20, 110), 10)) c.DrawOval(new SKRect(cx - 250, BaseHeight - 70, cx + 250, BaseHeight - 14), sh);
        using (var neck = new SKPathBuilder())
        {
            neck.MoveTo(cx - 90, cy + outer - 30); neck.LineTo(cx + 90, cy + outer - 30);
            neck.LineTo(cx + 190, BaseHeight - 80); neck.LineTo(cx - 190, BaseHeight - 80); neck.Close();
            using var f = Fill(SKShader.CreateLinearGradient(new SKPoint(cx - 190, 0), new SKPoint(cx + 190, 0),
                new[] { deep, light, mid, deep }, new[] { 0f, 0.35f, 0.6f, 1f }, SKShaderTileMode.Clamp));
            c.DrawPath(neck, f);
            using var rim = Stroke(darkest, 5);
            c.DrawPath(neck, rim);
        }
        var foot = new SKRect(cx - 240, BaseHeight - 110, cx + 240, BaseHeight - 40);
        using (var lip = Fill(darkest)) c.DrawRoundRect(Offset(foot, 0, 10), 30, 30, lip);
        using (var f = Fill(Vertical(foot.Top, foot.Bottom, light, deep))) c.DrawRoundRect(foot, 30, 30, f);
        using (var hi = Stroke(new SKColor(255, 255, 255, 150), 4)) c.DrawRoundRect(Inset(foot, 6), 24, 24, hi);

        // The rim: a thick ring with a bevel, and a ring of bulbs on it.
        // The rim's shadow is a ring, so that it does not veil the face seen through the rim.
        using (var sh = Shadow(new SKColor(0, 0, 20, 130), 14))
        {
            sh.Style = SKPaintStyle.Stroke;
            sh.StrokeWidth = outer - inner;
            c.DrawCircle(cx, cy + 12, (outer + inner) / 2, sh);
        }
        using var ring = new SKPathBuilder();
        ring.FillType = SKPathFillType.EvenOdd;
        ring.AddCircle(cx, cy, outer);
        ring.AddCircle(cx, cy, inner);
        using (var f = Fill(SKShader.CreateLinearGradient(new SKPoint(0, cy - outer), new SKPoint(0, cy + outer),
                   new[] { light, mid, deep }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp))) c.DrawPath(ring, f);
        using (var s = Stroke(darkest, 6)) { c.DrawCircle(cx, cy, outer - 3, s); c.DrawCircle(cx, cy, inner, s); }
        using (var s = Stroke(new SKColor(255, 255, 255, 120), 4)) c.DrawCircle(cx, cy, outer - 12, s);
        float bulbR = (outer + inner) / 2;
        for (int i = 0; i < Bulbs; i++)
        {
            float a = (i * 360f / Bulbs - 90) * MathF.PI / 180;
            float x = cx + MathF.Cos(a) * bulbR, y = cy + MathF.Sin(a) * bulbR;
            if (free)
                using (var glow = Shadow(new SKColor(255, 248, 200, 200), 6)) c.DrawCircle(x, y, 13, glow);
            using (var socket = Fill(darkest)) c.DrawCircle(x, y + 1, 12, socket);
            using var bulb = Fill(SKShader.CreateRadialGradient(new SKPoint(x - 3, y - 3), 11,
                free ? new[] { SKColors.White, SKColor.Parse("#FFF59D") } : new[] { SKColor.Parse("#D1C4E9"), SKColor.Parse("#5E35B1") },
                SKShaderTileMode.Clamp));
            c.DrawCircle(x, y, 9.5f, bulb);
        }
    }

    /// <summary>A soft ring of light on the rim's bulbs; the spin makes it pulse.</summary>
    public static Sprite BulbLight => Cached("spin-bulb-light", () => Sprite.Create(Paint(BaseWidth, BaseWidth, c =>
    {
        float cx = BaseWidth / 2f, r = (392 + FaceSize / 2f - 8) / 2;
        for (int i = 0; i < Bulbs; i += 2)
        {
            float a = (i * 360f / Bulbs - 90) * MathF.PI / 180;
            using var g = SKShader.CreateRadialGradient(new SKPoint(cx + MathF.Cos(a) * r, cx + MathF.Sin(a) * r), 30,
                new[] { new SKColor(255, 255, 255, 255), new SKColor(255, 240, 170, 140), new SKColor(255, 220, 120, 0) }, new[] { 0f, 0.35f, 1f }, SKShaderTileMode.Clamp);
            using var p = Fill(g);
            c.DrawCircle(cx + MathF.Cos(a) * r, cx + MathF.Sin(a) * r, 30, p);
        }
    }), name: "spin-bulb-light"));

    /// <summary>The pointer at the top of the wheel: a red drop pointing down into the segment it names.</summary>
    public static Sprite Pointer => Cached("spin-pointer", () => Sprite.Create(Paint(140, 180, c =>
    {
        using var drop = new SKPathBuilder();
        drop.MoveTo(70, 172);
        drop.CubicTo(40, 120, 10, 90, 10, 62);
        drop.ArcTo(new SKRect(10, 2, 130, 122), 180, 180, false);
        drop.CubicTo(130, 90, 100, 120, 70, 172);
        drop.Close();
        DrawShadow(c, drop, new SKColor(0, 0, 20, 120), 6, 6);
        using (var f = Fill(Vertical(0, 172, SKColor.Parse("#FFE57F"), Sk(Palette.GoldDeep)))) c.DrawPath(drop, f);
        using (var s = Stroke(SKColor.Parse("#B45F00"), 4)) c.DrawPath(drop, s);
        using (var f = Fill(Vertical(20, 110, SKColor.Parse("#EF5350"), SKColor.Parse("#B71C1C")))) c.DrawCircle(70, 62, 40, f);
        using (var hi = Fill(new SKColor(255, 255, 255, 150))) c.DrawOval(new SKRect(48, 34, 82, 52), hi);
    }), name: "spin-pointer"));

    /// <summary>The hub over the wheel's centre: a gold cap with a white star.</summary>
    public static Sprite Hub => Cached("spin-hub", () => Sprite.Create(Paint(180, 180, c =>
    {
        using (var sh = Shadow(new SKColor(0, 0, 20, 120), 7)) c.DrawCircle(90, 96, 80, sh);
        using (var edge = Fill(SKColor.Parse("#B45F00"))) c.DrawCircle(90, 94, 80, edge);
        using (var f = Fill(Vertical(10, 170, SKColor.Parse("#FFE57F"), Sk(Palette.GoldDeep)))) c.DrawCircle(90, 88, 80, f);
        using (var ring = Stroke(new SKColor(255, 255, 255, 150), 5)) c.DrawCircle(90, 88, 62, ring);
        using var star = Fill(SKColors.White);
        c.DrawPath(StarPath(90, 90, 40, 17), star);
    }), name: "spin-hub"));

    /// <summary>Soft rays from the centre, white for tinting; they turn slowly behind the wheel and the prize.</summary>
    public static Sprite Rays => Cached("spin-rays", () => Sprite.Create(Paint(512, 512, c =>
    {
        const float cx = 256;
        using var fade = SKShader.CreateRadialGradient(new SKPoint(cx, cx), 256,
            new[] { new SKColor(255, 255, 255, 220), new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 0) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        using var p = Fill(fade);
        const int rays = 16;
        for (int i = 0; i < rays; i++)
        {
            float a0 = (i * 360f / rays - 5) * MathF.PI / 180, a1 = (i * 360f / rays + 5) * MathF.PI / 180;
            using var ray = new SKPathBuilder();
            ray.MoveTo(cx, cx);
            ray.LineTo(cx + MathF.Cos(a0) * 256, cx + MathF.Sin(a0) * 256);
            ray.LineTo(cx + MathF.Cos(a1) * 256, cx + MathF.Sin(a1) * 256);
            ray.Close();
            c.DrawPath(ray, p);
        }
    }), name: "spin-rays"));

    /// <summary>A soft round glow, white for tinting.</summary>
    public static Sprite Glow => Cached("spin-glow", () => Sprite.Create(Paint(256, 256, c =>
    {
        using var g = SKShader.CreateRadialGradient(new SKPoint(128, 128), 128,
            new[] { new SKColor(255, 255, 255, 230), new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 0) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        using var p = Fill(g);
        c.DrawCircle(128, 128, 128, p);
    }), name: "spin-glow"));

    /// <summary>A four-pointed sparkle, white for tinting.</summary>
    public static Sprite Sparkle => Cached("spin-sparkle", () => Sprite.Create(Paint(96, 96, c =>
    {
        using (var g = Fill(SKShader.CreateRadialGradient(new SKPoint(48, 48), 30,
                   new[] { new SKColor(255, 255, 255, 200), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp))) c.DrawCircle(48, 48, 30, g);
        using var star = new SKPathBuilder();
        star.MoveTo(48, 2); star.QuadTo(52, 44, 94, 48); star.QuadTo(52, 52, 48, 94); star.QuadTo(44, 52, 2, 48); star.QuadTo(44, 44, 48, 2);
        star.Close();
        using var f = Fill(SKColors.White);
        c.DrawPath(star, f);
    }), name: "spin-sparkle"));

    /// <summary>The XP prize: a violet star with a bright rim.</summary>
    public static Sprite Xp => Cached("spin-xp", () => Sprite.Create(Paint(200, 200, c =>
    {
        using (var sh = Shadow(new SKColor(0, 0, 20, 90), 6)) c.DrawOval(new SKRect(30, 160, 170, 184), sh);
        using var outer = StarPath(100, 98, 90, 42);
        using (var edge = Fill(SKColor.Parse("#311B92"))) { c.Save(); c.Translate(0, 6); c.DrawPath(outer, edge); c.Restore(); }
        using (var f = Fill(Vertical(8, 188, SKColor.Parse("#B388FF"), SKColor.Parse("#5E35B1")))) c.DrawPath(outer, f);
        using var inner = StarPath(100, 98, 58, 27);
        using (var f = Fill(Vertical(40, 150, SKColor.Parse("#FFF59D"), Sk(Palette.Gold)))) c.DrawPath(inner, f);
        using (var s = Stroke(new SKColor(255, 255, 255, 200), 4)) c.DrawPath(outer, s);
        using var hi = Fill(new SKColor(255, 255, 255, 170));
        c.DrawOval(new SKRect(80, 62, 104, 78), hi);
    }), name: "spin-xp"));

    /// <summary>A small wheel on its base, for the lobby button and the ad-spin offer.</summary>
    public static Sprite SmallWheel(bool free) => Cached("spin-small-" + free, () => Sprite.Create(Paint(220, 240, c =>
    {
        const float s = 220f / BaseWidth;
        c.Save();
        c.Scale(s);
        c.Translate(0, 60);
        DrawFace(c, BaseWidth / 2f, BaseWheelY, FaceSize / 2f - 2);
        DrawBase(c, free);
        c.Restore();
        c.Save();
        c.Translate(110 - 70 * 0.34f, 0);
        c.Scale(0.34f);
        using var drop = new SKPathBuilder();
        drop.MoveTo(70, 172); drop.CubicTo(40, 120, 10, 90, 10, 62); drop.ArcTo(new SKRect(10, 2, 130, 122), 180, 180, false);
        drop.CubicTo(130, 90, 100, 120, 70, 172); drop.Close();
        using (var f = Fill(SKColor.Parse("#E53935"))) c.DrawPath(drop, f);
        using (var st = Stroke(SKColors.White, 8)) c.DrawPath(drop, st);
        c.Restore();
        using var hub = Fill(Sk(Palette.Gold));
        c.DrawCircle(110, (60 + BaseWheelY) * s, 14, hub);
    }), name: "spin-small-" + free));

    // ----- sounds -----

    private const int Rate = 22050;
    private static readonly Lazy<float[]> s_win = new(() => Synth(1.2f, WinSample));
    private static readonly Lazy<float[]> s_collect = new(() => Synth(0.9f, CollectSample));

    /// <summary>A short rising fanfare for the prize popup.</summary>
    public static AudioClip WinSound() => AudioClip.Create("WinnerPopUpSound", (float[])s_win.Value.Clone(), 1, Rate);

    /// <summary>Coins clinking one after another, for the prize flying to the wallet.</summary>
    public static AudioClip CollectSound() => AudioClip.Create("CollectRewardaudio", (float[])s_collect.Value.Clone(), 1, Rate);

    private static float[] Synth(float seconds, Func<float, float> sample)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(sample(i / (float)Rate), -1f, 1f);
        return s;
    }

    private static float Bell(float freq, float t) =>
        t < 0 ? 0 : (MathF.Sin(2 * MathF.PI * freq * t) + 0.35f * MathF.Sin(2 * MathF.PI * 2 * freq * t)) * MathF.Min(1, t / 0.004f) * MathF.Exp(-t * 5f);

    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // C E G then a held high C.
    private static float WinSample(float t) =>
        0.28f * (Bell(Note(72), t) + Bell(Note(76), t - 0.12f) + Bell(Note(79), t - 0.24f) + 1.3f * Bell(Note(84), t - 0.38f));

    private static float CollectSample(float t)
    {
        float v = 0;
        for (int k = 0; k < 6; k++) v += Bell(Note(88 + (k % 3) * 3), t - k * 0.11f) * (1 - k * 0.1f);
        return 0.22f * v;
    }
}
