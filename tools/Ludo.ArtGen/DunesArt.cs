using System.Text.Json.Nodes;
using SkiaSharp;

namespace Ludo.ArtGen;

/// <summary>
/// The location "Golden Dunes": a warm evening sky over rolling dunes with a low sun glowing behind the
/// board, glinting sand, drifting clouds and a balloon for the portrait view, a wide sky for landscape,
/// and its selection picture: the dunes at sunset with palms round an oasis, a board glowing in front of
/// them and the balloon. Built like the first location, so the match scene handles it the same way.
/// </summary>
internal static class DunesArt
{
    public const string Location = "Golden Dunes";
    public const string Folder = "GoldenDunes";
    public const string NameKey = "key_location_golden_dunes";
    public const string Background = "goldendunesab2";
    public const string Selection = "goldendunesab1";

    private static readonly SKColor SkyTop = SKColor.Parse("#3B1C5A");
    private static readonly SKColor SkyMid = SKColor.Parse("#C8466A");
    private static readonly SKColor SkyLow = SKColor.Parse("#FFA94D");
    private static readonly SKColor Sun = SKColor.Parse("#FFE08A");
    private static readonly SKColor[] Dunes = { SKColor.Parse("#E8964A"), SKColor.Parse("#C9703A"), SKColor.Parse("#9C4F2E") };

    public static void Write(string root)
    {
        var b = new BundleWriter(Folder + "/" + Background);
        b.AddSprite("sky_portrait", Sky(576, 1024, 21), 17.5f);
        b.AddSprite("sky_landscape", Sky(1024, 576, 22), 32.5f);
        b.AddSprite("bg_glint", BackdropArt.Twinkler(), 0.4f);
        b.AddSprite("bg_cloud", BackdropArt.CloudPic(), 4.2f);
        b.AddSprite("bg_balloon", BackdropArt.Balloon(), 1.3f);

        var rnd = new Random(7);
        // Glints of the sand in the lower part of the view, never behind the board.
        Node Glints(int count, float w, float h)
        {
            var n = new Node("Glints");
            for (int i = 0; i < count; i++)
            {
                float x = (float)(rnd.NextDouble() - 0.5) * w, y = -(float)rnd.NextDouble() * h * 0.5f;
                if (MathF.Abs(x) < 7.6f && MathF.Abs(y) < 7.6f) continue;
                float s = 0.4f + (float)rnd.NextDouble() * 0.6f;
                n.Child(new Node($"Glint{i}").At(x, y, 1).Scale(s).Sprite("bg_glint", "Background", 2, "#FFF1C8FF")
                    .Comp("Twinkle", new JsonObject { ["period"] = 1.4f + (float)rnd.NextDouble() * 2f, ["phase"] = (float)rnd.NextDouble(), ["minAlpha"] = 0.1f }));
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
            new[] { -5f, 12.8f, 9f, 11.2f },
            new[] { 2f, 13.6f, -10f, 10.4f },
            new[] { 12f, 12.2f, -3f, 10.9f },
        };
        float[] layerScale = { 1.1f, 0.85f, 0.65f };
        string[] layerTint = { "#FFE3D055", "#FFC9B066", "#FFB59A80" };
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
            .Child(Glints(30, 17f, 30f))
            .Child(new Node("Route").Child(new Node("P0").At(11, 11.6f)).Child(new Node("P1").At(-11, 12.8f)))
            .Child(new Node("Balloon").At(11, 11.6f, 2).Sprite("bg_balloon", "Background", 3)
                .Comp("MoveOnPath", new JsonObject { ["pointsRoot"] = Node.Ref("Portrait/Route", "Transform") }));
        var landscape = new Node("Landscape").Inactive()
            .Child(new Node("Sky").At(0, 0, 5).Sprite("sky_landscape", "Background", 0))
            .Child(Glints(26, 32f, 18f));

        b.AddObject(new Node(Folder)
            .Comp("BackgroundHandler", new JsonObject { ["landscapeBG"] = Node.Obj("Landscape"), ["portraitBG"] = Node.Obj("Portrait") })
            .Child(portrait).Child(landscape).Child(clouds));
        b.Save(Path.Combine(root, Folder, Background));

        var sel = new BundleWriter(Folder + "/" + Selection);
        sel.AddSprite(Folder, SelectionPicture(512, 320), 5.12f);
        sel.Save(Path.Combine(root, Folder, Selection));
    }

    // The evening sky with the sun's glow in the middle (behind the board) and dunes rolling across the lower part.
    private static SKBitmap Sky(int w, int h, int seed) => Paint.Draw(w, h, c =>
    {
        using (var f = new SKPaint
               {
                   IsAntialias = true,
                   Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { SkyTop, SkyMid, SkyLow }, new[] { 0f, 0.45f, 0.72f }, SKShaderTileMode.Clamp),
               })
            c.DrawRect(0, 0, w, h, f);
        float r = MathF.Max(w, h) * 0.5f;
        using (var glow = Paint.Radial(w / 2f, h * 0.55f, r, Sun.WithAlpha(150), Sun.WithAlpha(0))) c.DrawRect(0, 0, w, h, glow);
        DrawDunes(c, w, h, h * 0.7f, seed);
        // A few early stars high in the sky.
        var rnd = new Random(seed);
        for (int i = 0; i < w * h / 9000; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h * 0.3f;
            using var dot = Paint.Fill(SKColors.White.WithAlpha((byte)(30 + rnd.Next(90))));
            c.DrawCircle(x, y, 0.6f + (float)rnd.NextDouble() * 0.9f, dot);
        }
        using (var vignette = Paint.Radial(w / 2f, h / 2f, MathF.Max(w, h) * 0.75f, SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(90))) c.DrawRect(0, 0, w, h, vignette);
    });

    // Three rows of dunes from <paramref name="horizon"/> down, each nearer one darker, with a lit crest.
    private static void DrawDunes(SKCanvas c, int w, int h, float horizon, int seed)
    {
        var rnd = new Random(seed * 31);
        float band = (h - horizon) / 3f;
        for (int row = 0; row < 3; row++)
        {
            float top = horizon + row * band * 0.8f;
            float amp = band * (0.35f + row * 0.15f);
            float waves = 1.5f + row * 0.6f;
            float phase = (float)rnd.NextDouble() * MathF.PI * 2;
            using var pb = new SKPathBuilder();
            pb.MoveTo(0, h);
            for (int x = 0; x <= w; x += 8)
            {
                float t = x / (float)w;
                pb.LineTo(x, top + amp * (0.5f + 0.5f * MathF.Sin(t * waves * MathF.PI * 2 + phase)));
            }
            pb.LineTo(w, h);
            pb.Close();
            using var dune = pb.Detach();
            using (var f = Paint.Vertical(top, h, Dunes[row], Paint.Darker(Dunes[row], 0.35f))) c.DrawPath(dune, f);
            using (var crest = Paint.Stroke(Paint.Lighter(Dunes[row], 0.45f).WithAlpha(120), 2f)) c.DrawPath(dune, crest);
        }
    }

    // The picture the private table shows for the location.
    private static SKBitmap SelectionPicture(int w, int h) => Paint.Draw(w, h, c =>
    {
        using (var sky = Paint.Draw(w, h, s =>
               {
                   using var f = new SKPaint
                   {
                       IsAntialias = true,
                       Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { SkyTop, SkyMid, SkyLow }, new[] { 0f, 0.4f, 0.7f }, SKShaderTileMode.Clamp),
                   };
                   s.DrawRect(0, 0, w, h, f);
               }))
            c.DrawBitmap(sky, 0, 0, SKSamplingOptions.Default);
        // The low sun with its halo, half behind the far dunes.
        float sx = w * 0.7f, sy = h * 0.56f, sr = h * 0.16f;
        using (var halo = Paint.Radial(sx, sy, sr * 3f, Sun.WithAlpha(140), Sun.WithAlpha(0))) c.DrawCircle(sx, sy, sr * 3f, halo);
        using (var disc = Paint.Fill(Sun)) c.DrawCircle(sx, sy, sr, disc);
        DrawDunes(c, w, h, h * 0.58f, 23);

        // Palms round a small oasis on the left.
        float ground = h * 0.9f;
        using (var water = Paint.Vertical(h * 0.78f, h * 0.86f, SKColor.Parse("#4FC3F7"), SKColor.Parse("#0277BD")))
            c.DrawOval(new SKRect(w * 0.06f, h * 0.78f, w * 0.34f, h * 0.86f), water);
        foreach (var (x, lean, size) in new[] { (0.1f, -0.6f, 1f), (0.22f, 0.4f, 0.85f), (0.31f, 0.8f, 0.7f) })
            Palm(c, w * x, h * 0.82f, h * 0.36f * size, lean);

        // A small board glowing in front, its four yards in the seats' colours.
        BackdropArt.SmallBoard(c, w * 0.5f, ground, h * 0.3f);
        // The balloon drifting at the right.
        using (var balloon = BackdropArt.Balloon()) c.DrawBitmap(balloon, new SKRect(w * 0.8f, h * 0.08f, w * 0.8f + 64, h * 0.08f + 85), SKSamplingOptions.Default);
    });

    // A palm in silhouette: a slightly bent trunk and a crown of fronds.
    private static void Palm(SKCanvas c, float x, float foot, float height, float lean)
    {
        var trunkColour = SKColor.Parse("#3E1F2E");
        float topX = x + lean * height * 0.25f, topY = foot - height;
        using (var trunk = Paint.Stroke(trunkColour, height * 0.06f))
        {
            using var pb = new SKPathBuilder();
            pb.MoveTo(x, foot);
            pb.QuadTo(x + lean * height * 0.05f, foot - height * 0.5f, topX, topY);
            using var path = pb.Detach();
            c.DrawPath(path, trunk);
        }
        using var frond = Paint.Stroke(trunkColour, height * 0.045f);
        for (int i = 0; i < 6; i++)
        {
            float a = (-170 + i * 34) * MathF.PI / 180f;
            float len = height * 0.38f;
            using var pb = new SKPathBuilder();
            pb.MoveTo(topX, topY);
            pb.QuadTo(topX + MathF.Cos(a) * len * 0.6f, topY + MathF.Sin(a) * len * 0.6f - len * 0.15f,
                topX + MathF.Cos(a) * len, topY + MathF.Sin(a) * len + len * 0.35f);
            using var path = pb.Detach();
            c.DrawPath(path, frond);
        }
    }
}
