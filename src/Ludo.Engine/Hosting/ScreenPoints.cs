using System.Numerics;

namespace Ludo.Engine;

/// <summary>Finds where an object appears on screen, so a test can press it: world objects through the camera, UI through its canvas.</summary>
public static class ScreenPoints
{
    /// <summary>Resolvers added by layers (the UI adds one for its rectangles); the first answer wins.</summary>
    public static readonly List<Func<GameObject, Vector2?>> Resolvers = new();

    public static Vector2? Of(GameObject go)
    {
        foreach (var r in Resolvers)
        {
            var p = r(go);
            if (p is not null) return p;
        }
        var col = go.GetComponent<BoxCollider>();
        var centre = col is not null ? go.transform.TransformPoint(col.center) : go.transform.position;
        foreach (var cam in Camera.allCameras.Reverse())
        {
            if (!cam.Sees(go.layer)) continue;
            var s = cam.WorldToScreenPoint(centre);
            return new Vector2(s.X, s.Y);
        }
        return null;
    }
}
