namespace Ludo.Engine;

/// <summary>Draws every camera's view of the world, back to front.</summary>
internal static class WorldRenderPass
{
    public static void Draw(IRenderer renderer)
    {
        var cams = Camera.allCameras;
        var all = Renderer.Enabled.ToArray();
        foreach (var cam in cams)
        {
            var ctx = new WorldDrawContext(renderer, cam);
            var list = all.Where(r => r.isActiveAndEnabled && cam.Sees(r.gameObject.layer))
                .Select(r => (r, z: r.transform.position.Z))
                .OrderBy(x => x.r.sortingLayerID)
                .ThenBy(x => x.r.sortingOrder)
                .ThenByDescending(x => x.z)
                .ThenBy(x => x.r.Sequence);
            var pr = cam.pixelRect;
            bool clip = pr.width < Screen.width || pr.height < Screen.height;
            if (clip) renderer.PushClip(pr);
            foreach (var (r, _) in list)
            {
                try { r.Draw(ctx); }
                catch (Exception e) { Debug.LogException(e); }
            }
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
