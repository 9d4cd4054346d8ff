namespace Ludo.Engine;

/// <summary>Draws every camera's view of the world, back to front.</summary>
internal static class WorldRenderPass
{
    // Kept from frame to frame so that sorting a frame allocates nothing.
    private static readonly List<(Renderer r, float z)> s_visible = new();

    /// <summary>Sorting layer, then order in the layer, then far to near, then creation: a total order.</summary>
    private static readonly Comparison<(Renderer r, float z)> s_backToFront = static (a, b) =>
    {
        int c = a.r.sortingLayerID.CompareTo(b.r.sortingLayerID);
        if (c == 0) c = a.r.sortingOrder.CompareTo(b.r.sortingOrder);
        if (c == 0) c = b.z.CompareTo(a.z);
        if (c == 0) c = a.r.Sequence.CompareTo(b.r.Sequence);
        return c;
    };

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
                if (r.isActiveAndEnabled && cam.Sees(r.gameObject.layer)) s_visible.Add((r, r.transform.position.Z));
            s_visible.Sort(s_backToFront);
            var pr = cam.pixelRect;
            bool clip = pr.width < Screen.width || pr.height < Screen.height;
            if (clip) renderer.PushClip(pr);
            foreach (var (r, _) in s_visible)
            {
                try { r.Draw(ctx); }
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
