/*
 * Guards the engine's caches against going stale: each test reads or draws once to fill a cache,
 * changes one thing, then reads or draws again and checks the result. Transforms are compared with
 * a fresh tree that had nothing cached, while labels and sprites are compared through the quads
 * that `Frame.Draw` records from `EngineLoop.Render`. The last test checks which call-backs a
 * behaviour gets, by counting them over host steps.
 */
using System.Numerics;
using static Ludo.Engine.Tests.UI.UIFixture;

namespace Ludo.Engine.Tests;

/// <summary>
/// What the engine keeps from frame to frame (world matrices and rectangles, a label's last picture,
/// the world's drawing order) follows every change in the next read or the next frame.
/// </summary>
public class DrawCacheTests
{
    /// <summary>
    /// A renderer that only records. `Quad` is a record struct, so two frames can be compared as
    /// lists by value.
    /// </summary>
    private sealed class Frame : IRenderer
    {
        public readonly record struct Quad(Texture2D? Texture, Vector2 P0, Vector2 P2, Color Tint);

        public List<Quad> Quads { get; } = new();

        public void BeginFrame(Color clear) => Quads.Clear();

        /// <summary>
        /// Only two opposite corners, the texture and the tint are kept; a change in the uvs alone
        /// would go unnoticed by these tests.
        /// </summary>
        public void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
            Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint) => Quads.Add(new Quad(texture, p0, p2, tint));

        public void PushClip(Rect screenRect) { }

        public void PopClip() { }

        public void EndFrame() { }

        /// <summary>
        /// Renders without stepping the host, so a test can see what a change does at drawing
        /// alone. Each call has its own list, so an earlier frame stays intact for comparison.
        /// </summary>
        public static List<Quad> Draw()
        {
            var f = new Frame();
            EngineLoop.Render(f);
            return f.Quads;
        }
    }

    // ----- transforms -----

    /// <summary>Root, parent and child rectangles with a world object under the child; the same values make the same tree.</summary>
    private static (RectTransform root, RectTransform parent, RectTransform child, Transform leaf) Tree(string name)
    {
        // Sizes are anchor span times parent size plus `sizeDelta`: the parent is 0.5 * 800 - 300
        // = 100 wide and 600 - 200 = 400 high, the child 100 - 20 = 80 by 0.5 * 400 = 200. Both
        // depend on their ancestors, so a change higher up has to reach them.
        var root = GameObject.CreateWithRect(name + "Root").rectTransform!;
        root.RootSize = new Vector2(800, 600);
        var parent = MakeRect(name + "Parent", root, new Vector2(10, 20), new Vector2(-300, -200));
        parent.anchorMin = new Vector2(0.1f, 0);
        parent.anchorMax = new Vector2(0.6f, 1);
        var child = GameObject.CreateWithRect(name + "Child", parent).rectTransform!;
        child.anchorMin = new Vector2(0, 0);
        child.anchorMax = new Vector2(1, 0.5f);
        child.sizeDelta = new Vector2(-20, 0);
        var leaf = new GameObject(name + "Leaf").transform;
        leaf.SetParent(child, false);
        leaf.localPosition = new Vector3(5, 6, 0);
        return (root, parent, child, leaf);
    }

    /// <summary>
    /// Each name needs a case in `Change`. A name without one changes neither tree, and the test
    /// would pass without checking anything.
    /// </summary>
    public static TheoryData<string> AncestorChanges => new()
    {
        "root size", "root scaled", "parent moved", "parent resized", "parent scaled", "parent turned", "parent pivot", "child reparented",
    };

    private static void Change(string change, RectTransform root, RectTransform parent, RectTransform child, RectTransform other)
    {
        switch (change)
        {
            case "root size": root.RootSize = new Vector2(1000, 500); break;
            case "root scaled": root.localScale = new Vector3(0.5f, 0.5f, 1); break;
            case "parent moved": parent.anchoredPosition = new Vector2(-40, 7); break;
            case "parent resized": parent.sizeDelta = new Vector2(120, 90); break;
            case "parent scaled": parent.localScale = new Vector3(2, 0.5f, 1); break;
            case "parent turned": parent.localEulerAngles = new Vector3(0, 0, 30); break;
            case "parent pivot": parent.pivot = new Vector2(0, 1); break;
            // With false the local values stay and the world ones move, so the child must now be
            // measured against the other parent.
            case "child reparented": child.SetParent(other, false); break;
        }
    }

    [Theory]
    [MemberData(nameof(AncestorChanges))]
    public void A_world_matrix_and_rectangle_read_before_an_ancestor_changed_follow_the_change(string change)
    {
        using var host = HeadlessHost.Start(800, 600);
        var (root, parent, child, leaf) = Tree("Kept");
        var other = MakeRect("KeptOther", root, new Vector2(-100, -50), new Vector2(400, 100));
        // These reads fill the caches before the change; without them there would be nothing stale
        // to catch.
        _ = child.rect;
        _ = child.localToWorldMatrix;
        _ = leaf.position;

        Change(change, root, parent, child, other);

        // A tree that never read anything before the change is the truth.
        var (freshRoot, freshParent, freshChild, freshLeaf) = Tree("Fresh");
        var freshOther = MakeRect("FreshOther", freshRoot, new Vector2(-100, -50), new Vector2(400, 100));
        Change(change, freshRoot, freshParent, freshChild, freshOther);
        Assert.Equal(freshChild.rect, child.rect);
        Assert.Equal(freshChild.localToWorldMatrix, child.localToWorldMatrix);
        Assert.Equal(freshLeaf.position, leaf.position);
        // Rules out both trees agreeing only because they give zero.
        Assert.NotEqual(Vector3.Zero, leaf.position);
    }

    // ----- labels -----

    public static TheoryData<string> LabelChanges => new()
    {
        "text", "colour", "font size", "bold", "alignment", "box resized", "outline colour", "shadow added", "shadow disabled",
    };

    [Theory]
    [MemberData(nameof(LabelChanges))]
    public void A_label_changed_after_it_was_drawn_is_drawn_changed_in_the_next_frame(string change)
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var canvas = MakeCanvas();
        var rt = MakeRect("Label", canvas.transform, Vector2.Zero, new Vector2(600, 200));
        var label = rt.gameObject.AddComponent<Engine.Text>();
        label.text = "Ready";
        label.color = Color.white;
        var outline = rt.gameObject.AddComponent<Outline>();
        outline.effectColor = Color.black;
        host.Step(2);
        var before = Frame.Draw();
        // The baseline: if two unchanged frames differed, the inequality checked after the change
        // would prove nothing.
        Assert.Equal(before, Frame.Draw()); // unchanged, drawn the same

        // As with `Change`, every name in `LabelChanges` needs its case here; a missing one fails
        // at the inequality below.
        switch (change)
        {
            case "text": label.text = "Go"; break;
            case "colour": label.color = new Color(1, 0, 0, 1); break;
            case "font size": label.fontSize = 60; break;
            case "bold": label.bold = true; break;
            case "alignment": label.alignment = TextAnchor.MiddleRight; break;
            case "box resized": rt.sizeDelta = new Vector2(200, 200); break;
            case "outline colour": outline.effectColor = new Color(0, 0, 1, 1); break;
            case "shadow added": rt.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(4, -4); break;
            case "shadow disabled": outline.enabled = false; break;
        }
        host.Step(1);
        var after = Frame.Draw();
        Assert.NotEqual(before, after);
        // The quads would also differ if one were only moved or tinted; this asks for a newly made
        // picture.
        Assert.NotSame(before[^1].Texture, after[^1].Texture);
    }

    [Fact]
    public void A_fading_label_keeps_its_picture_and_fades_the_quad()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var canvas = MakeCanvas();
        var label = MakeRect("Label", canvas.transform, Vector2.Zero, new Vector2(600, 200)).gameObject.AddComponent<Engine.Text>();
        label.text = "Fade";
        host.Step(1);
        var before = Frame.Draw().Single();
        // No step follows, so the new alpha has to reach the quad's tint at drawing, with the same
        // texture still in use.
        label.color = new Color(1, 1, 1, 0.5f);
        var after = Frame.Draw().Single();
        Assert.Same(before.Texture, after.Texture);
        Assert.Equal(0.5f, after.Tint.a, 3);
    }

    [Fact]
    public void A_label_whose_picture_the_text_cache_let_go_is_drawn_again()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var canvas = MakeCanvas();
        var label = MakeRect("Label", canvas.transform, Vector2.Zero, new Vector2(600, 200)).gameObject.AddComponent<Engine.Text>();
        label.text = "Kept";
        host.Step(1);
        var before = Frame.Draw().Single().Texture!;
        // Clearing destroys the texture while the label may still hold it, so the next drawing
        // must notice that and make another.
        TextTextures.Cache.Clear(); // what a full cache does to its oldest entries
        Assert.True(before.IsDestroyed);
        var after = Frame.Draw().Single().Texture!;
        Assert.False(after.IsDestroyed);
        Assert.Equal(before.width, after.width);
    }

    // ----- world order -----

    [Fact]
    public void The_world_is_drawn_in_the_order_of_this_frame_after_orders_depths_and_enabling_change()
    {
        using var host = HeadlessHost.Start(540, 960);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var sprites = new Dictionary<string, SpriteRenderer>();
        // Names each texture after its sprite, which lets `Order` read the drawing order back from
        // the recorded quads.
        SpriteRenderer Make(string name, int order, float z)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(0, 0, z);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = Sprite.Create(new Texture2D(2, 2, name));
            r.sortingOrder = order;
            sprites[name] = r;
            return r;
        }
        Make("a", 0, 0);
        Make("b", 1, 0);
        Make("c", 1, 5); // farther: before b
        List<string> Order() => Frame.Draw().Select(q => q.Texture!.name).ToList();
        host.Step(1);
        // The lower sorting order comes first: a has 0. Between b and c, both 1, depth decides: c
        // at z 5 is farther from the camera at z -10 than b at z 0, so it is drawn first.
        Assert.Equal(new[] { "a", "c", "b" }, Order());

        sprites["a"].sortingOrder = 2;
        Assert.Equal(new[] { "c", "b", "a" }, Order());

        // Within order 1, b at z 9 is now farther than c at z 5 and goes before it; a stays last
        // with order 2.
        sprites["b"].transform.position = new Vector3(0, 0, 9);
        Assert.Equal(new[] { "b", "c", "a" }, Order());

        sprites["c"].enabled = false;
        // The new sprite joins after frames were already drawn, and its order of -1 puts it first.
        Make("d", -1, 0);
        Assert.Equal(new[] { "d", "b", "a" }, Order());

        sprites["c"].enabled = true;
        // Hides b through its object, where c was hidden through its component; both ways must
        // take a sprite out of the kept order.
        sprites["b"].gameObject.SetActive(false);
        Assert.Equal(new[] { "d", "c", "a" }, Order());
    }

    // ----- call-backs -----

    private class Counter : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// Has no `Update` of its own, so a search limited to the methods declared in the class itself
    /// would miss the inherited one.
    /// </summary>
    private sealed class Inherits : Counter;

    private sealed class LateOnly : Behaviour
    {
        public int Late;
        protected internal override void LateUpdate() => Late++;
    }

    [Fact]
    public void A_behaviour_gets_the_call_backs_its_class_or_a_base_class_has_a_body_for()
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Counted");
        var own = go.AddComponent<Counter>();
        var inherited = go.AddComponent<Inherits>();
        var late = go.AddComponent<LateOnly>();
        host.Step(3);
        Assert.Equal(3, own.Updates);
        Assert.Equal(3, inherited.Updates);
        Assert.Equal(3, late.Late);

        go.SetActive(false);
        host.Step(2);
        Assert.Equal(3, inherited.Updates);
        // Disabled while its object is inactive, so activating the object must not bring its
        // updates back: `own` goes from 3 to 5 while `inherited` stays at 3.
        inherited.enabled = false;
        go.SetActive(true);
        host.Step(2);
        Assert.Equal(5, own.Updates);
        Assert.Equal(3, inherited.Updates);
        Assert.Equal(5, late.Late);
    }
}
