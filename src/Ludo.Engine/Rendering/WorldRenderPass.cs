namespace Ludo.Engine;

/// <summary>Draws every camera's view of the world, back to front.</summary>
internal static class WorldRenderPass
{
    // Kept from frame to frame so that sorting a frame allocates nothing.
    private static readonly List<SortKey> s_visible = new();

    /// <summary>A renderer with what it sorts by, read once a frame instead of at every comparison.</summary>
    private readonly record struct SortKey(int Layer, int Order, float Z, long Sequence, Renderer Renderer);

    /// <summary>Sorting layer, then order in the layer, then far to near, then creation: a total order.</summary>
    private readonly struct BackToFront : IComparer<SortKey>
    {
        public int Compare(SortKey a, SortKey b)
        {
            int c = a.Layer.CompareTo(b.Layer);
            if (c == 0) c = a.Order.CompareTo(b.Order);
            if (c == 0) c = b.Z.CompareTo(a.Z);
            if (c == 0) c = a.Sequence.CompareTo(b.Sequence);
            return c;
        }
    }

    private static int s_mark;

    public static void Draw(IRenderer renderer)
    {
        var cams = Camera.DrawingCameras();
        if (cams.Count == 0) return;
        foreach (var cam in cams)
        {
            var ctx = new WorldDrawContext(renderer, cam);
            // Collecting calls no renderer, so the enabled list is read in place.
            Collect(cam, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Renderer.Enabled));
            var visible = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_visible);
            SortNearlySorted(visible);
            var order = cam.LastDrawOrder;
            order.Clear();
            foreach (ref readonly var k in visible) order.Add(k.Renderer);
            var pr = cam.pixelRect;
            bool clip = pr.width < Screen.width || pr.height < Screen.height;
            if (clip) renderer.PushClip(pr);
            foreach (ref readonly var k in visible)
            {
                try { k.Renderer.Draw(ctx); }
                catch (Exception e) { Debug.LogException(e); }
            }
            s_visible.Clear();
            if (clip) renderer.PopClip();
        }
    }

    /// <summary>
    /// The renderers the camera sees, with their keys: first those it drew last frame in the order it
    /// drew them, then the new ones. Frame to frame little changes, so the sort after it has little to do.
    /// </summary>
    private static void Collect(Camera cam, ReadOnlySpan<Renderer> all)
    {
        s_visible.Clear();
        int mark = ++s_mark;
        if (mark == int.MaxValue) s_mark = mark = 1;
        // The enabled list holds the renderers whose enabled state is on; one switched off while the world draws drops out here.
        foreach (var r in all)
            if (r.EnabledState && !r.IsDestroyed && cam.Sees(r.gameObject.layer)) r.SortMark = mark;
        foreach (var r in cam.LastDrawOrder)
        {
            if (r.SortMark != mark) continue;
            r.SortMark = 0;
            s_visible.Add(KeyOf(r));
        }
        foreach (var r in all)
        {
            if (r.SortMark != mark) continue;
            r.SortMark = 0;
            s_visible.Add(KeyOf(r));
        }
    }

    private static SortKey KeyOf(Renderer r) => new(r.sortingLayerID, r.sortingOrder, r.transform.position.Z, r.Sequence, r);

    /// <summary>An insertion sort: linear for last frame's order with a few moves, and the keys make the order total.</summary>
    private static void SortNearlySorted(Span<SortKey> keys)
    {
        var cmp = new BackToFront();
        for (int i = 1; i < keys.Length; i++)
        {
            if (cmp.Compare(keys[i - 1], keys[i]) <= 0) continue;
            var k = keys[i];
            int j = i - 1;
            while (j >= 0 && cmp.Compare(keys[j], k) > 0)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = k;
        }
    }

    public static Color ClearColor()
    {
        var cams = Camera.DrawingCameras();
        foreach (var c in cams)
            if (c.clearFlags == CameraClearFlags.SolidColor) return c.backgroundColor;
        return Color.black;
    }
}
