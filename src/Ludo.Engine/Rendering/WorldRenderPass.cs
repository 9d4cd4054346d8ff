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

    public static void Draw(IRenderer renderer)
    {
        var cams = Camera.allCameras;
        if (cams.Count == 0) return;
        using var all = new Snapshot<Renderer>(Renderer.Enabled);
        foreach (var cam in cams)
        {
            var ctx = new WorldDrawContext(renderer, cam);
            s_visible.Clear();
            foreach (var r in all.Items)
                if (r.isActiveAndEnabled && cam.Sees(r.gameObject.layer))
                    s_visible.Add(new SortKey(r.sortingLayerID, r.sortingOrder, r.transform.position.Z, r.Sequence, r));
            var visible = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_visible);
            visible.Sort(new BackToFront());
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

    public static Color ClearColor()
    {
        var cams = Camera.allCameras;
        foreach (var c in cams)
            if (c.clearFlags == CameraClearFlags.SolidColor) return c.backgroundColor;
        return Color.black;
    }
}
