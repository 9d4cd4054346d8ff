using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Store.Dice;

namespace Ludo.Game.Tests.Store;

/// <summary>The dice tab's 3D preview in the lobby, and the touch rotation of its model.</summary>
public class DicePreviewTests
{
    private static List<int> Counts(DiceStoreFixture f, string name) => f.Reports
        .Where(r => r.name == DicePreviewHandler.PreviewEvent && (string?)r.parameters["dice_name"] == name)
        .Select(r => Convert.ToInt32(r.parameters["dice_preview_count"])).ToList();

    [Fact]
    public void The_preview_shows_the_skins_model_at_scale_2_counts_each_opening_and_the_back_key_closes_it()
    {
        using var f = new DiceStoreFixture();
        f.OpenTab();
        var preview = f.Tab.dicePreviewHandler!;
        int back = BackButtonHandler.Instance.BackButtonCount;

        f.Host.TapControl(f.TilePath("d2") + "/PreviewButton");
        f.Host.Advance(0.7f);
        Assert.True(preview.IsOpen);
        Assert.True(preview.previewPanel!.gameObject.activeInHierarchy);
        Assert.Equal(Vector3.One, preview.previewPanel.localScale);
        Assert.Equal("Gold", preview.diceNameTxt!.text);
        Assert.True(preview.buyButton!.activeSelf);
        Assert.False(preview.useButton!.activeSelf || preview.selectedButton!.activeSelf);
        Assert.Equal("40", preview.amountTxt!.text);
        // The skin's own model, drawn by the preview rather than by a camera.
        Assert.False(preview.loader!.activeSelf);
        var cube = preview.dice3d!.GetComponent<CubeRenderer>()!;
        Assert.Equal("d2_face1", cube.faces[0]!.name);
        Assert.False(cube.enabled);
        Assert.Equal(new Vector3(2), preview.dice3dParent!.localScale);
        Assert.Equal(DicePreviewHandler.PreviewLayer, preview.dice3d.layer);
        Assert.Equal(back + 1, BackButtonHandler.Instance.BackButtonCount);
        Assert.Equal("Lobby", (string?)f.Reports.Last(r => r.name == DicePreviewHandler.PreviewEvent).parameters["view"]);

        f.Host.PressBack();
        f.Host.Advance(0.5f);
        Assert.False(preview.IsOpen);
        Assert.False(preview.previewPanel.gameObject.activeInHierarchy);
        Assert.Null(preview.dice3d);
        Assert.Equal(back, BackButtonHandler.Instance.BackButtonCount);

        for (int i = 0; i < 2; i++)
        {
            f.Host.TapControl(f.TilePath("d2") + "/PreviewButton");
            f.Host.Advance(0.7f);
            f.Host.TapControl(f.PreviewPath + "/Panel/CloseButton");
            f.Host.Advance(0.5f);
        }
        f.Host.TapControl(f.TilePath("d4") + "/PreviewButton");
        Assert.Equal(new[] { 1, 2, 3 }, Counts(f, "key_dice_gold"));
        Assert.Equal(new[] { 1 }, Counts(f, "key_dice_emerald"));
    }

    [Fact]
    public void The_previews_price_button_takes_the_colour_of_each_skins_currency()
    {
        using var f = new DiceStoreFixture();
        f.OpenTab();
        var preview = f.Tab.dicePreviewHandler!;
        // One button serves every skin: a coins skin after a gems one turns it back to gold.
        foreach (var (id, style, label) in new[] { ("d2", ButtonStyle.Gems, Palette.TextLight), ("d1", ButtonStyle.Reward, Palette.TextDark),
                     ("d4", ButtonStyle.Gems, Palette.TextLight) })
        {
            f.Host.TapControl(f.TilePath(id) + "/PreviewButton");
            f.Host.Advance(0.7f);
            Assert.True(preview.buyButton!.activeSelf);
            Assert.Same(ThemeSprites.Button(style), preview.buyButton.GetComponent<Image>()!.sprite);
            Assert.Equal(label, preview.amountTxt!.color);
            f.Host.TapControl(f.PreviewPath + "/Panel/CloseButton");
            f.Host.Advance(0.5f);
        }
    }

    [Fact]
    public void Closing_the_preview_takes_off_its_own_back_action_even_when_another_lies_above_it()
    {
        using var f = new DiceStoreFixture(coins: 500, gems: 0);
        f.OpenTab();
        var preview = f.Tab.dicePreviewHandler!;
        var stack = BackButtonHandler.Instance.actionlist;
        int back = stack.Count;

        f.Host.TapControl(f.TilePath("d2") + "/PreviewButton");
        f.Host.Advance(0.7f);
        // Buying from the preview with too few gems: the low-funds popup opens above the preview, which closes.
        f.Host.TapControl(f.PreviewPath + "/Panel/Body/BuyButton");
        f.Host.Advance(0.5f);
        Assert.False(preview.IsOpen);
        Assert.Equal(back + 1, stack.Count);
        Assert.True(PopUpManager.Instance!.currentPopup!.gameObject.activeInHierarchy);
        // What is left on top is the popup's: the back key closes the popup, not a preview already gone.
        f.Host.PressBack();
        f.Host.Advance(0.5f);
        Assert.False(PopUpManager.Instance.currentPopup?.gameObject.activeInHierarchy == true);
        Assert.Equal(back, stack.Count);

        // An action pushed over an open preview stays when the preview closes.
        f.Host.TapControl(f.TilePath("d1") + "/PreviewButton");
        f.Host.Advance(0.7f);
        Action marker = () => { };
        BackButtonHandler.Instance.AddBackbuttonEvent(marker);
        f.Host.TapControl(f.PreviewPath + "/Panel/CloseButton");
        Assert.Equal(back + 1, stack.Count);
        Assert.Same(marker, stack[^1]);
        BackButtonHandler.Instance.RemoveEvent(marker);

        // The store closing under an open preview takes the preview's action with it.
        f.Host.Advance(0.5f);
        f.Host.TapControl(f.TilePath("d1") + "/PreviewButton");
        f.Host.Advance(0.7f);
        Assert.Equal(back + 1, stack.Count);
        f.Tab.Hide();
        Assert.False(preview.IsOpen);
        Assert.Equal(back, stack.Count);
    }

    [Fact]
    public void The_model_idles_at_a_degree_a_frame_follows_a_drag_and_keeps_the_capped_release_speed()
    {
        using var host = HeadlessHost.Start(540, 960);
        var go = new GameObject("Model");
        var child = new GameObject("PlayOnly");
        child.transform.SetParent(go.transform, false);
        child.AddComponent<GameplayDiceTag>();
        var rotate = go.AddComponent<Rotate3DObjectWithTouch>();
        host.Step();
        Assert.False(child.activeSelf);
        Assert.Equal(new Vector3(2), go.transform.localScale);

        var start = go.transform.rotation;
        host.Step(10);
        float turned = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(start, go.transform.rotation)), 0, 1)) * 180 / MathF.PI;
        Assert.InRange(turned, 9.5f, 10.5f);

        host.Drag(new Vector2(100, 500), new Vector2(400, 500), frames: 10, release: false);
        Assert.True(rotate.dragging);
        Assert.True(rotate.speed.X < -0.1f, "a fast drag turns faster than the idle spin");
        host.PointerUp(new Vector2(400, 500));
        Assert.False(rotate.dragging);
        var released = rotate.speed;
        Assert.InRange(released.Length(), 0.09f, 0.1001f);
        host.Step(30);
        Assert.Equal(released, rotate.speed); // at the cap it never slows down
    }

    /// <summary>The faces of one model a frame draws, by the pictures of its faces.</summary>
    private sealed class FaceQuads(CubeRenderer cube) : IRenderer
    {
        public readonly List<(Vector2[] Corners, Color Tint)> Faces = new();

        public void BeginFrame(Color clear) => Faces.Clear();

        public void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
            Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
        {
            if (cube.faces.Any(f => f is not null && ReferenceEquals(f.texture, texture) && new Vector2(f.Uv.X, f.Uv.Y) == uv0))
                Faces.Add(([p0, p1, p2, p3], tint));
        }

        public void PushClip(Rect screenRect) { }

        public void PopClip() { }

        public void EndFrame() { }
    }

    [Fact]
    public void Spinning_the_model_reads_as_a_die_lit_from_above_with_its_far_edges_drawn_shorter()
    {
        using var f = new DiceStoreFixture();
        f.OpenTab();
        f.Host.TapControl(f.TilePath("d2") + "/PreviewButton");
        f.Host.Advance(0.7f);
        var preview = f.Tab.dicePreviewHandler!;
        var frame = new FaceQuads(preview.dice3d!.GetComponent<CubeRenderer>()!);
        var problems = new List<string>();
        // A whole idle turn, face-on included (0, 90, ...), where a flat, evenly shaded drawing reads as a cut block.
        for (int degrees = 0; degrees < 360; degrees += 15)
        {
            preview.dice3dParent!.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
            EngineLoop.Render(frame);
            if (frame.Faces.Count < 2) { problems.Add($"{degrees}: {frame.Faces.Count} faces drawn"); continue; }
            // The top face is the one drawn highest on screen (screen y grows downwards).
            var top = frame.Faces.OrderBy(q => q.Corners.Average(c => c.Y)).First();
            static float Brightness(Color c) => c.r + c.g + c.b;
            if (frame.Faces.Any(q => q != top && Brightness(q.Tint) >= Brightness(top.Tint)))
                problems.Add($"{degrees}: the top face is not the brightest");
            // Its far edge (the higher one on screen) is shorter than its near edge.
            var edges = Enumerable.Range(0, 4).Select(i => (a: top.Corners[i], b: top.Corners[(i + 1) % 4])).ToList();
            var far = edges.OrderBy(e => e.a.Y + e.b.Y).First();
            var nearest = edges.OrderBy(e => e.a.Y + e.b.Y).Last();
            if (Vector2.Distance(far.a, far.b) >= Vector2.Distance(nearest.a, nearest.b) - 0.5f)
                problems.Add($"{degrees}: the top's far edge is as long as its near edge");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
