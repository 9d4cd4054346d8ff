/*
 * Draws five small bitmaps in code and packs them, with six effect templates, into one bundle
 * saved by Write. Three templates are particle bursts built by Particles; the other three are node
 * trees with a coded animation and one child sprite. The drawing methods share no state: each
 * returns a fresh bitmap from Paint.Draw. Sprites and templates are tied together by name alone,
 * so a renamed sprite has to be renamed in the templates that use it.
 */
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Ludo.ArtGen;

/// <summary>The peg effects of the effect factory: safe sparkles, the chance card, the home confetti, portal swirls and the capture sparks.</summary>
internal static class EffectArt
{
    public static void Write(string path)
    {
        var b = new BundleWriter("vfx");
        // The names given here are the strings the templates below put in their sprite fields. The
        // number after the bitmap is the argument that PegArt fills with its Width.
        b.AddSprite("fx_star", Sparkle(Paint.Gold), 0.4f);
        b.AddSprite("fx_dot", Dot(), 0.3f);
        b.AddSprite("fx_card", Card(), 1.0f);
        b.AddSprite("fx_swirl", Swirl(), 1.3f);
        b.AddSprite("fx_ring", RingOut(), 1.3f);

        // The kind and view strings go unchanged into the component's fields, so their spelling,
        // "Potrait" included, is data and not text to tidy up.
        b.AddObject(Particles("vfx_safe", "SAFE", "Potrait", "fx_star", burst: 14, life: 0.65f, speed: 2.2f, size: 0.34f, gravity: 0.5f,
            colors: new[] { "#FFD54F", "#FFFFFF", "#FFC107" }));
        // The capture burst: sparks that the captured peg tints with its seat's colour.
        b.AddObject(Particles("vfx_reset", "RESET", "Potrait", "fx_star", burst: 16, life: 0.6f, speed: 2.4f, size: 0.34f, gravity: 0.8f,
            colors: new[] { "#E0E0E0", "#BDBDBD", "#FF8A80" }));
        b.AddObject(Particles("vfx_finish", "FINISH", "Common", "fx_dot", burst: 36, life: 0.9f, speed: 3.8f, size: 0.2f, gravity: -4f,
            colors: new[] { "#E53935", "#43A047", "#FDD835", "#1E88E5", "#FFC107", "#FFFFFF" }));
        // Child copies the child's JSON at the moment of the call, so the sprite has to be on the
        // inner node before it is handed over. Anything added to that node afterwards would not
        // reach the bundle.
        b.AddObject(new Node("vfx_chance")
            .Comp("Animator")
            .Comp("CodedAnimations", new JsonObject { ["clips"] = "pop" })
            .Comp("VFXChance", new JsonObject { ["mTileType"] = "CHANCE", ["meVFXGameOrientation"] = "Potrait", ["animateEndTime"] = 0f })
            .Child(new Node("Card").Sprite("fx_card", "Effects", 40)));
        b.AddObject(new Node("vfx_portal_in")
            .Comp("Animator")
            .Comp("CodedAnimations", new JsonObject { ["clips"] = "portalIn" })
            .Comp("VFXAnimator", new JsonObject { ["mTileType"] = "TELEPORTPLAYER1IN", ["meVFXGameOrientation"] = "Common" })
            .Child(new Node("Swirl").Sprite("fx_swirl", "Effects", 30)));
        b.AddObject(new Node("vfx_portal_out")
            .Comp("Animator")
            .Comp("CodedAnimations", new JsonObject { ["clips"] = "portalOut" })
            .Comp("VFXAnimator", new JsonObject { ["mTileType"] = "TELEPORTPLAYER1OUT", ["meVFXGameOrientation"] = "Common" })
            .Child(new Node("Ring").Sprite("fx_ring", "Effects", 30)));
        // Saving comes last, once all the sprites and templates have been added.
        b.Save(path);
    }

    /// <summary>
    /// Builds one template with two components: the burst settings, and the kind and view it is
    /// listed under. The life value fills both "lifetime" and "duration", so the two cannot differ.
    /// The JSON nodes are created anew on each call because a JSON node can have one parent at
    /// most.
    /// </summary>
    private static Node Particles(string name, string kind, string view, string sprite, int burst, float life, float speed, float size, float gravity, string[] colors) =>
        new Node(name)
            .Comp("ParticleEffect", new JsonObject
            {
                ["sprite"] = sprite,
                ["burst"] = burst,
                ["lifetime"] = life,
                ["speed"] = speed,
                ["size"] = size,
                ["gravity"] = gravity,
                ["duration"] = life,
                ["colors"] = new JsonArray(colors.Select(c => (JsonNode?)JsonValue.Create(c)).ToArray()),
                ["sortingLayerName"] = "Effects",
                ["sortingOrder"] = 20,
            })
            .Comp("VFXParticleEffect", new JsonObject { ["mTileType"] = kind, ["meVFXGameOrientation"] = view, ["TotalTimeOfAnimation"] = -1f });

    private static SKBitmap Sparkle(SKColor col) => Paint.Draw(64, 64, c =>
    {
        // The glow goes down first so that the star lies on top. It fades to nothing at radius 30,
        // two pixels inside the 64 pixel canvas, so no hard edge shows.
        using (var g = Paint.Radial(32, 32, 30, SKColors.White.WithAlpha(200), SKColors.White.WithAlpha(0))) c.DrawCircle(32, 32, 30, g);
        // Four tips at radius 28 alternate with four notches at radius 8. Starting at -90 degrees
        // puts the first tip at the top, at (32, 4).
        using var star = Paint.Star(32, 32, 28, 8, 4, -90);
        using (var f = Paint.Fill(SKColors.White)) c.DrawPath(star, f);
    });

    private static SKBitmap Dot() => Paint.Draw(32, 32, c =>
    {
        using var f = Paint.Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(4, 8, 28, 24), 4, 4, f);
    });

    private static SKBitmap Card() => Paint.Draw(128, 128, c =>
    {
        var r = new SKRect(22, 8, 106, 120);
        using (var sh = Paint.Shadow(new SKColor(0, 0, 0, 120), 6)) c.DrawRoundRect(new SKRect(r.Left, r.Top + 5, r.Right, r.Bottom + 5), 14, 14, sh);
        using (var f = Paint.Vertical(r.Top, r.Bottom, SKColor.Parse("#BA68C8"), SKColor.Parse("#6A1B9A"))) c.DrawRoundRect(r, 14, 14, f);
        // A stroke is centred on its path, so 5 pixels wide on a rectangle inset by 5 it covers
        // 2.5 to 7.5 pixels from the card's edge and leaves a thin violet border outside the gold.
        using (var s = Paint.Stroke(Paint.Gold, 5)) c.DrawRoundRect(Paint.Inset(r, 5), 11, 11, s);
        using (var w = Paint.Fill(SKColors.White)) Paint.Text(c, "?", 64, 92, 76, w);
    });

    private static SKBitmap Swirl() => Paint.Draw(128, 128, c =>
    {
        for (int arm = 0; arm < 4; arm++)
        {
            using var b = new SKPathBuilder();
            // Counting to 30 inclusive gives 31 points, so t reaches exactly 1 at the outer end.
            for (int i = 0; i <= 30; i++)
            {
                float t = i / 30f;
                // Each arm starts a quarter turn after the last and winds 3.6 radians, about 206
                // degrees. Halfway along arm 0, t is 0.5, the angle 1.8 and the radius 33. At the
                // end the radius is 60, and half of the 8 pixel stroke brings it to 64, the canvas
                // edge.
                float a = arm * MathF.PI / 2 + t * 3.6f;
                float r = 6 + t * 54;
                var p = new SKPoint(64 + r * MathF.Cos(a), 64 + r * MathF.Sin(a));
                if (i == 0) b.MoveTo(p); else b.LineTo(p);
            }
            using var path = b.Detach();
            using var s = Paint.Stroke(SKColor.Parse("#B39DDB").WithAlpha(230), 8);
            c.DrawPath(path, s);
        }
    });

    private static SKBitmap RingOut() => Paint.Draw(128, 128, c =>
    {
        using var s = Paint.Stroke(SKColors.White.WithAlpha(230), 9);
        c.DrawCircle(64, 64, 48, s);
        using var s2 = Paint.Stroke(SKColor.Parse("#9FA8FF").WithAlpha(200), 5);
        // The outer ring covers radii 43.5 to 52.5 and this one 33.5 to 38.5, which leaves a clear
        // gap of 5 pixels between them.
        c.DrawCircle(64, 64, 36, s2);
    });
}
