using System.IO.Compression;
using System.Numerics;
using System.Text;
using Ludo.Engine;
using SkiaSharp;

namespace Ludo.Engine.Tests;

public class WorldTests
{
    private sealed class Clicks : Behaviour
    {
        public readonly List<string> Log = new();
        protected internal override void OnMouseDown() => Log.Add("down");
        protected internal override void OnMouseUp() => Log.Add("up");
        protected internal override void OnMouseUpAsButton() => Log.Add("tap");
    }

    private static Camera MakeCamera(float size = 5)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    private static (GameObject go, Clicks clicks) MakeTarget(string name, Vector3 pos, int order, float sizeUnits = 2)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var r = go.AddComponent<SpriteRenderer>();
        r.sortingOrder = order;
        go.AddComponent<BoxCollider>().size = new Vector3(sizeUnits, sizeUnits, 1);
        return (go, go.AddComponent<Clicks>());
    }

    [Fact]
    public void A_press_reaches_the_topmost_collider_through_the_camera()
    {
        using var host = HeadlessHost.Start(540, 960);
        var cam = MakeCamera();
        var (_, under) = MakeTarget("Under", Vector3.Zero, 0);
        var (_, over) = MakeTarget("Over", new Vector3(0.5f, 0, 0), 5);
        var (_, far) = MakeTarget("Far", new Vector3(2, 3, 0), 0, 1);
        host.Step();

        host.Tap(new Vector2(270 + 20, 480)); // just right of the centre: both boxes overlap there
        Assert.Equal(new[] { "down", "up", "tap" }, over.Log);
        Assert.Empty(under.Log);

        var farScreen = cam.WorldToScreenPoint(new Vector3(2, 3, 0));
        Assert.Equal(270 + 2 / (5f * 540 / 960) * 270, farScreen.X, 2);
        Assert.Equal(480 - 3 / 5f * 480, farScreen.Y, 2);
        host.Tap(new Vector2(farScreen.X, farScreen.Y));
        Assert.Equal(new[] { "down", "up", "tap" }, far.Log);
        Assert.Equal(3, over.Log.Count);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_one_tap_on_a_collider_and_on_a_button()
    {
        using var host = HeadlessHost.Start(540, 960);
        MakeCamera();
        var (_, target) = MakeTarget("Target", Vector3.Zero, 0);
        var clicks = new List<string>();
        var canvas = UI.UIFixture.MakeCanvas();
        UI.UIFixture.MakeButton("Button", canvas.transform, new Vector2(0, 600), new Vector2(400, 200), clicks);
        host.Step();

        host.QuickTap(new Vector2(270, 480));
        host.QuickTap(new Vector2(270, 480));
        Assert.Equal(new[] { "down", "up", "tap", "down", "up", "tap" }, target.Log);
        var button = ScreenPoints.Of(host.Find("Button")!)!.Value;
        host.QuickTap(button);
        host.QuickTap(button);
        Assert.Equal(new[] { "Button", "Button" }, clicks);
        Assert.Equal(6, target.Log.Count);
    }

    [Fact]
    public void A_press_released_elsewhere_is_not_a_tap_and_a_switched_off_collider_takes_nothing()
    {
        using var host = HeadlessHost.Start(540, 960);
        MakeCamera();
        var (go, clicks) = MakeTarget("Peg", Vector3.Zero, 0);
        host.Step();
        host.PointerDown(new Vector2(270, 480));
        host.PointerUp(new Vector2(10, 10));
        Assert.Equal(new[] { "down", "up" }, clicks.Log);

        clicks.Log.Clear();
        go.GetComponent<BoxCollider>()!.enabled = false;
        host.Tap("Peg");
        Assert.Empty(clicks.Log);
    }

    [Fact]
    public void A_layer_that_takes_the_press_hides_it_from_the_world()
    {
        using var host = HeadlessHost.Start(540, 960);
        MakeCamera();
        var (_, clicks) = MakeTarget("Peg", Vector3.Zero, 0);
        EngineLoop.Layers.Add(new Blocker());
        host.Tap(new Vector2(270, 480));
        Assert.Empty(clicks.Log);
    }

    private sealed class Blocker : IScreenLayer
    {
        public bool ProcessInput(InputState input) => input.MousePressed;
        public void LateUpdate() { }
        public void Draw(IRenderer renderer) { }
    }

    [Fact]
    public void A_bundle_written_as_a_zip_reads_back_its_textures_sprites_texts_and_templates()
    {
        using var host = HeadlessHost.Start();
        BundleTypes.Register<Wiring>("Wiring");
        var tex = new Texture2D(8, 4, "atlas");
        tex.SetPixel(1, 1, Orange);
        var path = Path.Combine(host.DataDir, "board.bundle");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            using (var s = zip.CreateEntry("atlas.png").Open()) s.Write(tex.EncodeToPNG());
            using (var s = new StreamWriter(zip.CreateEntry("layout.json").Open())) s.Write("{\"size\":6}");
            using (var s = new StreamWriter(zip.CreateEntry("index.json").Open()))
                s.Write("""
                {
                  "name": "board",
                  "textures": [ { "name": "atlas", "file": "atlas.png", "filter": "point" } ],
                  "sprites": [ { "name": "tile", "texture": "atlas", "rect": [0, 0, 4, 4], "pivot": [0.5, 0.5], "ppu": 4 },
                               { "name": "corner", "texture": "atlas", "rect": [2, 1, 4, 2] } ],
                  "texts": [ { "name": "layout", "file": "layout.json" } ],
                  "objects": [
                    { "name": "Tile", "position": [1, 2, 0], "components": [
                        { "type": "SpriteRenderer", "fields": { "sprite": "tile", "sortingOrder": 3, "color": "#FF8000FF" } },
                        { "type": "BoxCollider", "fields": { "size": [1, 1, 1] } },
                        { "type": "Wiring", "fields": {
                            "star": { "object": "Star" }, "ray": { "component": "Star/Ray" },
                            "own": { "component": ".", "type": "SpriteRenderer" }, "Frames": ["tile", "corner"] } } ],
                      "children": [ { "name": "Star", "active": false, "children": [ { "name": "Ray", "position": [0, 1] } ] } ] }
                  ]
                }
                """);
        }

        var bundle = AssetBundle.LoadFromFile(path);
        Assert.NotNull(bundle);
        Assert.Equal(new[] { "atlas", "corner", "layout", "Tile", "tile" }.Order(StringComparer.Ordinal), bundle!.GetAllAssetNames());
        var atlas = bundle.LoadAsset<Texture2D>("atlas")!;
        var pixel = atlas.GetPixel(1, 1);
        Assert.Equal((Orange.R8, Orange.G8, Orange.B8, Orange.A8), (pixel.R8, pixel.G8, pixel.B8, pixel.A8));
        Assert.Equal(FilterMode.Point, atlas.filterMode);
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.75f, 0.75f), bundle.LoadAsset<Sprite>("corner")!.Uv);
        Assert.Equal(new[] { "corner", "tile" }, bundle.LoadAllAssets<Sprite>().Select(x => x.name).Order());
        Assert.Equal(new[] { atlas }, bundle.LoadAllAssets<Texture2D>());
        Assert.Equal(new[] { "layout" }, bundle.LoadAllAssets<TextAsset>().Select(x => x.name));
        Assert.Empty(bundle.LoadAllAssets<AudioClip>());
        Assert.True(bundle.Contains("layout"));
        Assert.False(bundle.Contains("Star"));
        Assert.Equal("{\"size\":6}", bundle.LoadAsset<TextAsset>("layout")!.text);
        var sprite = bundle.LoadAsset<Sprite>("tile")!;
        Assert.Equal(new Vector2(1, 1), sprite.WorldSize);

        var template = bundle.LoadAsset<GameObject>("Tile")!;
        Assert.Equal(new[] { template }, bundle.LoadAllAssets<GameObject>());
        var tile = GameObject.Instantiate(template);
        var wiring = tile.GetComponent<Wiring>()!;
        Assert.Same(tile.transform.Find("Star")!.gameObject, wiring.star);
        Assert.Same(tile.transform.Find("Star/Ray"), wiring.ray);
        Assert.Equal(new Vector3(0, 1, 0), wiring.ray!.localPosition);
        Assert.Same(tile.GetComponent<SpriteRenderer>(), wiring.own);
        Assert.Equal(new[] { "tile", "corner" }, wiring.Frames!.Select(x => x.name));
        var sr = tile.GetComponent<SpriteRenderer>()!;
        Assert.Same(sprite, sr.sprite);
        Assert.Equal(3, sr.sortingOrder);
        Assert.Equal(Color.FromHex("#FF8000"), sr.color);
        Assert.Equal(new Vector3(1, 2, 0), tile.transform.localPosition);
        Assert.False(tile.transform.Find("Star")!.gameObject.activeSelf);
        Assert.Null(bundle.LoadAsset<Sprite>("nothing"));

        bundle.Unload(true);
        Assert.True(atlas == null);

        // Closed without its objects: its pictures stay for whoever holds them, the bundle itself gives nothing.
        var again = AssetBundle.LoadFromFile(path)!;
        var held = again.LoadAsset<Texture2D>("atlas")!;
        AssetBundle.UnloadAllAssetBundles(false);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(again.LoadAsset<Texture2D>("atlas"));
        Assert.True(held != null);
    }

    private static readonly Color Orange = new(1f, 0.4f, 0.2f, 1f);

    /// <summary>A component a bundle wires to its own template's objects.</summary>
    private sealed class Wiring : Component
    {
        public GameObject? star = null;
        public Transform? ray = null;
        public SpriteRenderer? own { get; set; }
        public List<Sprite>? Frames { get; set; }
    }

    [Fact]
    public void A_bundle_picture_is_decoded_when_its_pixels_are_first_wanted_and_a_damaged_one_shows_transparent()
    {
        using var host = HeadlessHost.Start();
        var tex = new Texture2D(8, 4, "atlas");
        tex.SetPixel(1, 1, Color.red);
        var png = tex.EncodeToPNG();
        var path = Path.Combine(host.DataDir, "art.bundle");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            using (var s = zip.CreateEntry("atlas.png").Open()) s.Write(png);
            var damaged = (byte[])png.Clone();
            for (int i = damaged.Length - 20; i < damaged.Length - 12; i++) damaged[i] ^= 0x5A; // the end of the pixel data, before IEND
            using (var s = zip.CreateEntry("cut.png").Open()) s.Write(damaged);
            using (var s = new StreamWriter(zip.CreateEntry("index.json").Open()))
                s.Write("""
                {
                  "name": "art",
                  "textures": [ { "name": "atlas", "file": "atlas.png" }, { "name": "cut", "file": "cut.png" } ],
                  "sprites": [ { "name": "tile", "texture": "atlas", "ppu": 4 } ]
                }
                """);
        }

        var bundle = AssetBundle.LoadFromFile(path)!;
        var atlas = bundle.LoadAsset<Texture2D>("atlas")!;
        var cut = bundle.LoadAsset<Texture2D>("cut")!;
        Assert.Equal((8, 4), (atlas.width, atlas.height));
        Assert.Equal(new Vector2(2, 1), bundle.LoadAsset<Sprite>("tile")!.WorldSize);
        Assert.False(atlas.HasPixels);
        Assert.Equal(Color.red, atlas.GetPixel(1, 1));
        Assert.True(atlas.HasPixels);
        // Once uploaded it lets its pixels go and decodes them again when they are wanted; one made by code keeps its own.
        atlas.PixelsUploaded();
        Assert.False(atlas.HasPixels);
        Assert.Equal(Color.red, atlas.GetPixel(1, 1));
        var byCode = new Texture2D(2, 2);
        byCode.SetPixel(1, 0, Color.red);
        byCode.PixelsUploaded();
        Assert.Equal(Color.red, byCode.GetPixel(1, 0));
        Assert.Empty(host.Errors);

        Assert.Equal((8, 4), (cut.width, cut.height));
        Assert.Equal(8 * 4 * 4, cut.Rgba.Length);
        Assert.Equal(0f, cut.GetPixel(1, 1).a);
        Assert.Contains(host.Errors, e => e.Contains("'cut'"));
    }

    [Theory]
    [InlineData("a whole picture")]
    [InlineData("no bytes")]
    [InlineData("a page, not a picture")]
    [InlineData("a picture cut short")]
    public void Picture_bytes_make_a_picture_or_replace_one_only_when_they_are_whole(string what)
    {
        using var host = HeadlessHost.Start();
        var source = new Texture2D(3, 2);
        source.SetPixel(2, 1, Color.red);
        var png = source.EncodeToPNG();
        var bytes = what switch
        {
            "a whole picture" => png,
            "no bytes" => [],
            "a page, not a picture" => System.Text.Encoding.UTF8.GetBytes("<html>not found</html>"),
            _ => png[..(png.Length / 2)],
        };
        bool whole = what == "a whole picture";
        var shown = new Texture2D(1, 1, "shown");
        shown.SetPixel(0, 0, Color.blue);
        shown.Apply();
        int version = shown.Version;

        var decoded = Texture2D.Decode(bytes, "avatar");
        Assert.Equal(whole, shown.LoadImage(bytes));

        if (whole)
        {
            Assert.Equal((3, 2, Color.red), (decoded!.width, decoded.height, decoded.GetPixel(2, 1)));
            Assert.Equal((3, 2, Color.red), (shown.width, shown.height, shown.GetPixel(2, 1)));
            Assert.True(shown.Version > version); // the drawn copy is uploaded again
            Assert.Empty(host.Errors);
        }
        else
        {
            Assert.Null(decoded);
            Assert.Contains(host.Errors, e => e.Contains("'avatar'"));
            Assert.Equal((1, 1, Color.blue, version), (shown.width, shown.height, shown.GetPixel(0, 0), shown.Version));
        }
    }

    [Fact]
    public void A_drawn_picture_paints_when_its_pixels_are_wanted_and_lets_them_go_once_uploaded()
    {
        using var host = HeadlessHost.Start();
        int paints = 0;
        var picture = Texture2D.PaintOnUse(4, 2, c =>
        {
            paints++;
            using var half = new SKPaint { Color = new SKColor(255, 0, 0, 128) };
            c.DrawRect(0, 0, 2, 2, half);
        });
        Assert.Equal(0, paints);
        Assert.False(picture.HasPixels);

        // The upload gets pixels made for it (unpremultiplied) and none stay behind.
        using (var lease = picture.LeasePixels())
        {
            var first = new byte[4];
            System.Runtime.InteropServices.Marshal.Copy(lease.Pointer, first, 0, 4);
            Assert.Equal(new byte[] { 255, 0, 0, 128 }, first);
        }
        picture.PixelsUploaded();
        Assert.Equal(1, paints);
        Assert.False(picture.HasPixels);

        // A read paints it again; once uploaded the copy goes again.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, picture.Rgba[..4]);
        Assert.Equal(0f, picture.GetPixel(3, 1).a);
        picture.PixelsUploaded();
        Assert.False(picture.HasPixels);

        // Pixels changed by hand (on a third painting) stay: nothing could make them again.
        picture.SetPixel(3, 1, Color.blue);
        picture.Apply();
        picture.PixelsUploaded();
        Assert.True(picture.HasPixels);
        Assert.Equal(Color.blue, picture.GetPixel(3, 1));
        Assert.Equal(3, paints);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_drawing_that_fails_shows_transparent_is_reported_once_and_is_not_tried_again()
    {
        using var host = HeadlessHost.Start();
        int tries = 0;
        var picture = Texture2D.PaintOnUse(2, 2, _ =>
        {
            tries++;
            throw new InvalidOperationException("no font");
        }, "broken");

        using (picture.LeasePixels()) { }
        picture.PixelsUploaded();
        Assert.Equal(0f, picture.GetPixel(1, 1).a);
        picture.PixelsUploaded();
        Assert.Equal(0f, picture.GetPixel(0, 0).a);

        Assert.Equal(1, tries);
        Assert.Single(host.Errors, e => e.Contains("'broken'") && e.Contains("no font"));
    }

    [Theory]
    [InlineData("not a zip at all", null)]
    [InlineData("zip-without-index", null)]
    [InlineData("zip-with-code-component", """{ "objects": [ { "name": "X", "components": [ { "type": "System.Diagnostics.Process" } ] } ] }""")]
    [InlineData("a sprite of a texture it lacks", """{ "textures": [ { "name": "atlas", "file": "atlas.png" } ], "sprites": [ { "name": "s", "texture": "other" } ] }""")]
    [InlineData("a reference to an object its template lacks", """{ "textures": [ { "name": "atlas", "file": "atlas.png" } ], "objects": [ { "name": "X", "components": [ { "type": "Wiring", "fields": { "ray": { "component": "Nothing/Here" } } } ] } ] }""")]
    public void A_bad_bundle_is_reported_and_gives_none(string kind, string? index)
    {
        using var host = HeadlessHost.Start();
        BundleTypes.Register<Wiring>("Wiring");
        var path = Path.Combine(host.DataDir, "bad.bundle");
        if (kind == "not a zip at all")
        {
            File.WriteAllText(path, kind);
        }
        else
        {
            using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
            using (var s = zip.CreateEntry("atlas.png").Open()) s.Write(new Texture2D(2, 2).EncodeToPNG());
            if (index is not null)
                using (var s = new StreamWriter(zip.CreateEntry("index.json").Open()))
                    s.Write(index);
        }
        var before = Resources.FindTextures().Length;
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.NotEmpty(host.Errors);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(before, Resources.FindTextures().Length); // what it had read is freed
    }

    [Fact]
    public void Unload_unused_assets_frees_textures_nothing_refers_to()
    {
        using var host = HeadlessHost.Start();
        var used = new Texture2D(2, 2, "used");
        var unused = new Texture2D(2, 2, "unused") { NativeHandle = "uploaded copy" };
        var kept = new Texture2D(2, 2, "kept") { KeepLoaded = true };
        new GameObject("S").AddComponent<SpriteRenderer>().sprite = Sprite.Create(used);
        Resources.UnloadUnusedAssets();
        Assert.True(used != null);
        Assert.True(kept != null);
        Assert.True(unused == null);
        Assert.Equal(new[] { "kept", "used" }, Resources.FindTextures().Select(t => t.name).Order());
        Assert.DoesNotContain(unused, TextureRegistry.All());
        // The drawing back end is handed the freed picture's uploaded copy to release, once.
        Assert.Equal(new object[] { "uploaded copy" }, EngineLoop.TakeFreedNativeHandles());
        Assert.Empty(EngineLoop.TakeFreedNativeHandles());
    }

    [Fact]
    public void The_bundle_cache_holds_each_version_of_an_address_until_it_is_cleared()
    {
        using var host = HeadlessHost.Start();
        const string board = "http://127.0.0.1/bundles/board", dice = "http://127.0.0.1/bundles/dice";
        Assert.StartsWith(host.DataDir, Caching.Folder);
        var file = Caching.FileFor(Caching.Folder, board, 3);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "bundle");
        Assert.True(Caching.IsVersionCached(board, 3));
        Assert.False(Caching.IsVersionCached(board, 4));
        Assert.False(Caching.IsVersionCached(dice, 3));

        Assert.True(Caching.ClearCache());
        Assert.False(Caching.IsVersionCached(board, 3));
        Assert.False(Directory.Exists(Caching.Folder));
        Assert.True(Caching.ClearCache()); // nothing left to clear is cleared
    }

    private sealed class Holds : Component
    {
        public Texture2D? Picture;
        public List<Sprite>? Frames;
        public ITextureUser? User;
    }

    private sealed class Wallet(Texture2D avatar) : ITextureUser
    {
        public IEnumerable<Texture2D> UsedTextures() => [avatar];
    }

    /// <summary>Ways a picture stays in use; each keeps "held" (and gives what must stay reachable meanwhile).</summary>
    public static TheoryData<string, Func<Texture2D, string, object?>> Holders => new()
    {
        { "a component's texture field", (t, _) => new GameObject("H").AddComponent<Holds>().Picture = t },
        { "a component's list of sprites", (t, _) => new GameObject("H").AddComponent<Holds>().Frames = [Sprite.Create(t)] },
        { "a component's texture user", (t, _) => new GameObject("H").AddComponent<Holds>().User = new Wallet(t) },
        {
            "a component of a switched-off object",
            (t, _) =>
            {
                var go = new GameObject("H");
                go.AddComponent<Holds>().Picture = t;
                go.SetActive(false);
                return go;
            }
        },
        {
            "a holder outside the scenes",
            (t, _) =>
            {
                var wallet = new Wallet(t);
                Resources.AddTextureHolder(wallet);
                return wallet;
            }
        },
        {
            "a loaded bundle",
            (t, dir) =>
            {
                var path = Path.Combine(dir, "held.bundle");
                using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
                {
                    using (var s = zip.CreateEntry("held.png").Open()) s.Write(t.EncodeToPNG());
                    using (var s = new StreamWriter(zip.CreateEntry("index.json").Open()))
                        s.Write("""{ "textures": [ { "name": "held", "file": "held.png" } ] }""");
                }
                EngineObject.DestroyImmediate(t);
                return AssetBundle.LoadFromFile(path);
            }
        },
    };

    [Theory]
    [MemberData(nameof(Holders))]
    public void A_picture_in_use_survives_unloading_unused_assets(string what, Func<Texture2D, string, object?> hold)
    {
        using var host = HeadlessHost.Start();
        var keep = hold(new Texture2D(2, 2, "held"), host.DataDir);
        var loose = new Texture2D(2, 2, "loose");
        Resources.UnloadUnusedAssets();
        Assert.True(loose == null, what);
        Assert.Equal(new[] { "held" }, Resources.FindTextures().Select(t => t.name));
        GC.KeepAlive(keep);
    }

    [Theory]
    [InlineData("#FF8000", true, 255, 128, 0, 255)]
    [InlineData("80FF0040", true, 128, 255, 0, 64)]
    [InlineData("#0A141E28", true, 10, 20, 30, 40)]
    [InlineData("#12345", false, 255, 255, 255, 255)]
    [InlineData("#GG0000", false, 255, 255, 255, 255)]
    [InlineData("", false, 255, 255, 255, 255)]
    public void A_colour_written_in_hex_reads_as_its_bytes_and_a_bad_one_as_white(string hex, bool ok, int r, int g, int b, int a)
    {
        Assert.Equal(ok, Color.TryParseHex(hex, out var c));
        Assert.Equal((r, g, b, a), (c.R8, c.G8, c.B8, c.A8));
        if (ok) Assert.Equal(c.ToHex(), Color.FromHex(c.ToHex()).ToHex());
        else Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    private static string Show(Vector3 v) =>
        string.Join(" ", new[] { v.X, v.Y, v.Z }.Select(c => (MathF.Round(c, 3) + 0f).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    private static string Names(Transform parent) => string.Join(" ", parent.Children.Select(c => c.gameObject.name));

    /// <summary>
    /// Pieces on a board at (10, 0, 0), turned a quarter to the left about the view axis and twice as large,
    /// with "Peg" at (1, 0, 0) on it: what each piece's world and local values come to.
    /// </summary>
    public static TheoryData<string, Func<Transform, Transform, string>, string> Placements => new()
    {
        { "a piece's place and turn", (_, peg) => Show(peg.position) + " | " + Show(peg.up), "10 2 0 | -1 0 0" },
        { "a piece put at a place of the world", (_, peg) => { peg.position = new Vector3(10, 4, 0); return Show(peg.localPosition); }, "2 0 0" },
        {
            "a piece turned to an eighth of the world's way",
            (_, peg) =>
            {
                peg.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
                return Show(peg.up) + " | " + Show(peg.localEulerAngles);
            },
            "-0.707 0.707 0 | 0 0 315"
        },
        {
            "a piece moved from the board onto another",
            (board, peg) =>
            {
                var other = new GameObject("Other").transform;
                peg.SetParent(other, false);
                return $"[{Names(board)}] [{Names(other)}] {Show(peg.position)}";
            },
            "[] [Peg] 1 0 0"
        },
        { "a piece's size in the world", (_, peg) => { peg.localScale = new Vector3(3, 3, 3); return Show(peg.lossyScale); }, "6 6 6" },
        {
            "a piece moved onto the board keeping its place and size",
            (board, _) =>
            {
                var free = new GameObject("Free").transform;
                free.position = new Vector3(12, 0, 0);
                free.localScale = new Vector3(4, 4, 4);
                free.SetParent(board);
                return Show(free.position) + " | " + Show(free.localPosition) + " | " + Show(free.lossyScale);
            },
            "12 0 0 | 0 -1 0 | 4 4 4"
        },
        {
            "a piece stepped along its own way, then the world's",
            (_, peg) =>
            {
                peg.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                peg.Translate(new Vector3(1, 0, 0));
                var own = Show(peg.localPosition);
                peg.Translate(new Vector3(1, 0, 0), Space.World);
                return own + " | " + Show(peg.position);
            },
            "1 1 0 | 9 2 0"
        },
        {
            "a piece turned about its own axis, then the world's",
            (_, peg) =>
            {
                peg.Rotate(new Vector3(90, 0, 0));
                var own = Show(peg.forward);
                peg.Rotate(new Vector3(0, 0, 90), Space.World);
                return own + " | " + Show(peg.up);
            },
            "1 0 0 | 0 0 1"
        },
        {
            "pieces put first, at a place and last among their siblings",
            (board, peg) =>
            {
                var a = new GameObject("A").transform;
                var b = new GameObject("B").transform;
                a.SetParent(board, false);
                b.SetParent(board, false);
                b.SetAsFirstSibling();
                var first = Names(board);
                a.SetSiblingIndex(0);
                var second = Names(board);
                peg.SetAsFirstSibling();
                b.SetAsLastSibling();
                var root = new GameObject("Other").transform;
                root.SetAsFirstSibling();
                return $"{first} | {second} | {Names(board)} | {b.GetSiblingIndex()} | {root.GetSiblingIndex()} {board.GetSiblingIndex()}";
            },
            "B Peg A | A B Peg | Peg A B | 2 | 0 1"
        },
        { "what a piece belongs to", (board, peg) => $"{peg.IsChildOf(board)} {board.IsChildOf(peg)} {peg.IsChildOf(peg)}", "True False True" },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_piece_on_a_turned_and_scaled_board_is_where_the_board_puts_it(string what, Func<Transform, Transform, string> read, string expected)
    {
        using var host = HeadlessHost.Start();
        var board = new GameObject("Board").transform;
        board.position = new Vector3(10, 0, 0);
        board.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        board.localScale = new Vector3(2, 2, 2);
        var peg = new GameObject("Peg").transform;
        peg.SetParent(board, false);
        peg.localPosition = new Vector3(1, 0, 0);
        var actual = read(board, peg);
        Assert.True(expected == actual, $"{what}: {actual}");
        // Whatever was done, the piece's own turn agrees with the matrix that draws it.
        Assert.Equal(Show(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, peg.localToWorldMatrix))), Show(peg.up));
    }

    [Fact]
    public void The_dice_cube_shows_the_face_turned_to_the_camera()
    {
        using var host = HeadlessHost.Start();
        var cam = MakeCamera();
        var cube = new GameObject("Dice").AddComponent<CubeRenderer>();
        Assert.Equal(0, cube.FrontFace(cam));
        cube.transform.localEulerAngles = new Vector3(0, 90, 0);
        Assert.Equal(4, cube.FrontFace(cam)); // a quarter turn about y brings the right face round to the front
        host.Step();
        Assert.Equal(1, host.Draw().QuadsThisFrame); // one face fully towards the camera
    }

    [Fact]
    public void The_animator_plays_a_named_clip_for_its_length_and_reports_the_end()
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Hint");
        var anim = go.AddComponent<Animator>();
        anim.AddClip(new AnimationClip("Bounce", 0.5f, (g, t) => g.transform.localScale = new Vector3(1 + t, 1 + t, 1)));
        string? finished = null;
        anim.ClipFinished += n => finished = n;
        Assert.Equal(0.5f, anim.GetClipLength("Bounce"));
        anim.SetTrigger("Bounce");
        host.Advance(0.25f);
        Assert.True(anim.IsPlaying);
        host.Advance(0.5f);
        Assert.Equal("Bounce", finished);
        Assert.Equal(1.5f, go.transform.localScale.X, 3);
    }
}
