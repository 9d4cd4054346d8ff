using System.Text.Json.Nodes;
using SkiaSharp;

namespace Ludo.ArtGen;

/// <summary>
/// The location "Royal Night": a deep blue-violet sky with a soft glow behind the board, twinkling
/// stars, drifting clouds and a balloon for the portrait view, a wide sky for landscape, and its
/// selection picture: the night sky with a crescent moon over a palace's domes, a board glowing in
/// front of it and the balloon.
/// </summary>
internal static class BackdropArt
{
    public const string Location = "Royal Night";
    public const string Folder = "RoyalNight";
    public const string Background = "royalnightab2";
    public const string Selection = "royalnightab1";

    public static void Write(string root)
    {
        var b = new BundleWriter(Folder + "/" + Background);
        b.AddSprite("sky_portrait", Sky(576, 1024, 11), 17.5f);
        b.AddSprite("sky_landscape", Sky(1024, 576, 12), 32.5f);
        b.AddSprite("bg_star", Twinkler(), 0.5f);
        b.AddSprite("bg_cloud", CloudPic(), 4.2f);
        b.AddSprite("bg_balloon", Balloon(), 1.3f);

        var rnd = new Random(5);
        Node Stars(int count, float w, float h)
        {
            var n = new Node("Stars");
            for (int i = 0; i < count; i++)
            {
                float x = (float)(rnd.NextDouble() - 0.5) * w, y = (float)(rnd.NextDouble() - 0.5) * h;
                if (MathF.Abs(x) < 7.6f && MathF.Abs(y) < 7.6f) continue; // not behind the board
                float s = 0.5f + (float)rnd.NextDouble() * 0.8f;
                n.Child(new Node($"Star{i}").At(x, y, 1).Scale(s).Sprite("bg_star", "Background", 2)
                    .Comp("Twinkle", new JsonObject { ["period"] = 1.8f + (float)rnd.NextDouble() * 2.5f, ["phase"] = (float)rnd.NextDouble(), ["minAlpha"] = 0.2f }));
            }
            return n;
        }

        var clouds = new Node("Clouds")
            .Comp("CloudMovement", new JsonObject
            {
                ["layer1"] = Node.Ref("Clouds/Layer1", "Transform"),
                ["layer2"] = Node.Ref("Clouds/Layer2", "Transform"),
                ["layer3"] = Node.Ref("Clouds/Layer3", "Transform"),
            })
            .Comp("CloudDrift");
        float[][] layerSpots =
        {
            new[] { -6f, 12.6f, 8f, -12.4f },
            new[] { 3f, 10.6f, -9f, -10.8f, 14f, 11.8f },
            new[] { -2f, 13.4f, 11f, -13.2f },
        };
        float[] layerScale = { 1.25f, 0.95f, 0.7f };
        string[] layerTint = { "#FFFFFF55", "#E6DEFF66", "#D7CCFF80" };
        for (int l = 0; l < 3; l++)
        {
            var layer = new Node($"Layer{l + 1}");
            for (int i = 0; i < layerSpots[l].Length; i += 2)
                layer.Child(new Node($"Cloud{i / 2}").At(layerSpots[l][i], layerSpots[l][i + 1], 2).Scale(layerScale[l])
                    .Sprite("bg_cloud", "Background", 4 + l, layerTint[l]).Comp("Cloud"));
            clouds.Child(layer);
        }

        var portrait = new Node("Portrait")
            .Child(new Node("Sky").At(0, 0, 5).Sprite("sky_portrait", "Background", 0))
            .Child(Stars(46, 17f, 30f))
            .Child(new Node("Route").Child(new Node("P0").At(-11, 11.3f)).Child(new Node("P1").At(11, 12.6f)))
            .Child(new Node("Balloon").At(-11, 11.3f, 2).Sprite("bg_balloon", "Background", 3)
                .Comp("MoveOnPath", new JsonObject { ["pointsRoot"] = Node.Ref("Portrait/Route", "Transform") }));
        var landscape = new Node("Landscape").Inactive()
            .Child(new Node("Sky").At(0, 0, 5).Sprite("sky_landscape", "Background", 0))
            .Child(Stars(40, 32f, 18f));

        b.AddObject(new Node(Folder)
            .Comp("BackgroundHandler", new JsonObject { ["landscapeBG"] = Node.Obj("Landscape"), ["portraitBG"] = Node.Obj("Portrait") })
            .Child(portrait).Child(landscape).Child(clouds));
        b.Save(Path.Combine(root, Folder, Background));

        var sel = new BundleWriter(Folder + "/" + Selection);
        sel.AddSprite(Folder, SelectionPicture(512, 320), 5.12f);
        sel.Save(Path.Combine(root, Folder, Selection));
    }

    private static SKBitmap Sky(int w, int h, int seed) => Paint.Draw(w, h, c =>
    {
        using (var f = Paint.Vertical(0, h, SKColor.Parse("#140E3A"), SKColor.Parse("#2B1A70"))) c.DrawRect(0, 0, w, h, f);
        float r = MathF.Max(w, h) * 0.55f;
        using (var glow = Paint.Radial(w / 2f, h / 2f, r, SKColor.Parse("#7A5CFF").WithAlpha(120), SKColor.Parse("#7A5CFF").WithAlpha(0))) c.DrawRect(0, 0, w, h, glow);
        // A faint lattice of diamonds, like a royal cloth.
        using var line = Paint.Stroke(SKColors.White.WithAlpha(14), 1.5f);
        float step = MathF.Min(w, h) / 7f;
        for (float x = -h; x < w + h; x += step)
        {
            c.DrawLine(x, 0, x + h, h, line);
            c.DrawLine(x, h, x + h, 0, line);
        }
        var rnd = new Random(seed);
        for (int i = 0; i < w * h / 2600; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h;
            byte a = (byte)(40 + rnd.Next(120));
            using var dot = Paint.Fill(SKColors.White.WithAlpha(a));
            c.DrawCircle(x, y, 0.6f + (float)rnd.NextDouble() * 1.1f, dot);
        }
        using (var vignette = Paint.Radial(w / 2f, h / 2f, MathF.Max(w, h) * 0.75f, SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(110))) c.DrawRect(0, 0, w, h, vignette);
    });

    // The picture the private table shows for the location.
    private static SKBitmap SelectionPicture(int w, int h) => Paint.Draw(w, h, c =>
    {
        using (var sky = Sky(w, h, 13)) c.DrawBitmap(sky, 0, 0, SKSamplingOptions.Default);
        // The crescent moon with its halo.
        float mx = w * 0.78f, my = h * 0.24f, mr = h * 0.13f;
        using (var halo = Paint.Radial(mx, my, mr * 2.6f, SKColor.Parse("#FFF3C4").WithAlpha(110), SKColor.Parse("#FFF3C4").WithAlpha(0))) c.DrawCircle(mx, my, mr * 2.6f, halo);
        using (var moon = new SKPathBuilder())
        {
            moon.AddCircle(mx, my, mr);
            using var bite = new SKPathBuilder();
            bite.AddCircle(mx + mr * 0.45f, my - mr * 0.2f, mr * 0.85f);
            using var full = moon.Detach();
            using var cut = bite.Detach();
            using var crescent = full.Op(cut, SKPathOp.Difference);
            using var f = Paint.Fill(SKColor.Parse("#FFE9A8"));
            if (crescent is not null) c.DrawPath(crescent, f);
        }
        // A palace on the horizon: a big dome between two towers and two small domes, in silhouette with lit windows.
        float ground = h * 0.9f;
        var palace = SKColor.Parse("#120A33");
        using (var body = Paint.Fill(palace))
        {
            c.DrawRect(w * 0.18f, ground - h * 0.2f, w * 0.64f, h * 0.2f, body);
            c.DrawCircle(w * 0.5f, ground - h * 0.24f, h * 0.15f, body);
            c.DrawRect(w * 0.47f, ground - h * 0.5f, w * 0.06f, h * 0.14f, body);
            foreach (float x in new[] { 0.3f, 0.7f }) c.DrawCircle(w * x, ground - h * 0.2f, h * 0.08f, body);
            foreach (float x in new[] { 0.14f, 0.86f })
            {
                c.DrawRect(w * x - 9, ground - h * 0.42f, 18, h * 0.42f, body);
                using var spire = Paint.Poly(new SKPoint(w * x - 13, ground - h * 0.42f), new SKPoint(w * x + 13, ground - h * 0.42f), new SKPoint(w * x, ground - h * 0.55f));
                c.DrawPath(spire, body);
            }
            c.DrawRect(0, ground, w, h - ground, body);
        }
        using (var gold = Paint.Fill(Paint.Gold))
        {
            using var crown = Paint.Star(w * 0.5f, ground - h * 0.52f, 9, 4);
            c.DrawPath(crown, gold);
        }
        using (var lit = Paint.Fill(SKColor.Parse("#FFD36B").WithAlpha(200)))
            for (int i = 0; i < 7; i++)
                c.DrawRoundRect(new SKRect(w * (0.24f + i * 0.08f), ground - h * 0.12f, w * (0.24f + i * 0.08f) + 10, ground - h * 0.05f), 5, 5, lit);
        // A small board glowing in front, its four yards in the seats' colours.
        SmallBoard(c, w * 0.5f, ground, h * 0.3f);
        // The balloon drifting at the left.
        using (var balloon = Balloon()) c.DrawBitmap(balloon, new SKRect(w * 0.08f, h * 0.1f, w * 0.08f + 72, h * 0.1f + 96), SKSamplingOptions.Default);
    });

    /// <summary>A small board of side <paramref name="bs"/> glowing on the ground, centred at <paramref name="cx"/>, its yards in the seats' colours.</summary>
    public static void SmallBoard(SKCanvas c, float cx, float ground, float bs)
    {
        float bx = cx - bs / 2, by = ground - bs + 12;
        using (var glow = Paint.Radial(cx, by + bs / 2, bs, SKColor.Parse("#FFC107").WithAlpha(120), SKColor.Parse("#FFC107").WithAlpha(0))) c.DrawCircle(cx, by + bs / 2, bs, glow);
        using (var shadow = Paint.Shadow(SKColors.Black.WithAlpha(140), 6)) c.DrawRoundRect(new SKRect(bx, by + 6, bx + bs, by + bs + 6), 10, 10, shadow);
        using (var cream = Paint.Fill(Paint.Cream)) c.DrawRoundRect(new SKRect(bx, by, bx + bs, by + bs), 10, 10, cream);
        float q = bs * 0.4f, pad = bs * 0.05f;
        var corners = new[] { (bx + pad, by + pad), (bx + bs - pad - q, by + pad), (bx + bs - pad - q, by + bs - pad - q), (bx + pad, by + bs - pad - q) };
        int[] seat = { 1, 2, 3, 0 };
        for (int i = 0; i < 4; i++)
        {
            using var yard = Paint.Fill(Paint.Seat[seat[i]]);
            c.DrawRoundRect(new SKRect(corners[i].Item1, corners[i].Item2, corners[i].Item1 + q, corners[i].Item2 + q), 6, 6, yard);
        }
        using (var centre = Paint.Star(bx + bs / 2, by + bs / 2, bs * 0.09f, bs * 0.04f))
        using (var f = Paint.Fill(Paint.Gold)) c.DrawPath(centre, f);
    }

    public static SKBitmap Twinkler() => Paint.Draw(48, 48, c =>
    {
        using (var g = Paint.Radial(24, 24, 22, SKColors.White.WithAlpha(160), SKColors.White.WithAlpha(0))) c.DrawCircle(24, 24, 22, g);
        using var star = Paint.Star(24, 24, 20, 4, 4, -90);
        using (var f = Paint.Fill(SKColors.White)) c.DrawPath(star, f);
    });

    public static SKBitmap CloudPic() => Paint.Draw(256, 128, c =>
    {
        using var f = Paint.Shadow(SKColors.White, 6);
        foreach (var (x, y, r) in new[] { (70f, 78f, 34f), (110f, 60f, 44f), (156f, 66f, 38f), (194f, 82f, 28f), (128f, 88f, 36f) })
            c.DrawCircle(x, y, r, f);
        c.DrawRoundRect(new SKRect(44, 78, 220, 112), 18, 18, f);
    });

    public static SKBitmap Balloon() => Paint.Draw(96, 128, c =>
    {
        var env = new SKRect(10, 4, 86, 86);
        c.Save();
        using var b = new SKPathBuilder();
        b.AddOval(env, SKPathDirection.Clockwise);
        using var clip = b.Detach();
        c.ClipPath(clip, antialias: true);
        for (int i = 0; i < 4; i++)
        {
            using var f = Paint.Fill(Paint.Seat[i]);
            c.DrawRect(10 + i * 19, 0, 19, 90, f);
        }
        using (var shade = Paint.Radial(36, 30, 60, SKColors.White.WithAlpha(90), SKColors.Black.WithAlpha(70))) c.DrawRect(env, shade);
        c.Restore();
        using var rope = Paint.Stroke(SKColor.Parse("#5D4037"), 2.5f);
        c.DrawLine(30, 80, 40, 104, rope);
        c.DrawLine(66, 80, 56, 104, rope);
        using (var basket = Paint.Vertical(100, 124, SKColor.Parse("#A1887F"), SKColor.Parse("#5D4037"))) c.DrawRoundRect(new SKRect(36, 102, 60, 124), 4, 4, basket);
    });
}
