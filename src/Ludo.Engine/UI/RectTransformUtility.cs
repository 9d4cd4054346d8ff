using System.Numerics;

namespace Ludo.Engine;

/// <summary>Conversions between screen pixels (origin top-left) and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>The canvas a rectangle is drawn by, or null when it is not under one.</summary>
    public static Canvas? CanvasOf(RectTransform rt) => rt.gameObject.GetComponentInParent<Canvas>()?.rootCanvas;

    /// <summary>A screen point in the rectangle's own space (pivot at the origin, y up); false when it is under no canvas.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = CanvasOf(rt);
        if (canvas is null) return false;
        var w = canvas.ScreenToCanvas(screen);
        var p = Vector3.Transform(w, rt.worldToLocalMatrix);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screen) =>
        ScreenPointToLocalPointInRectangle(rt, screen, out var local) && rt.rect.Contains(local);

    /// <summary>A point of the rectangle's own space on screen.</summary>
    public static Vector2 LocalPointToScreen(RectTransform rt, Vector2 local)
    {
        var canvas = CanvasOf(rt);
        if (canvas is null) return local;
        return canvas.CanvasToScreen(Vector3.Transform(new Vector3(local, 0), rt.localToWorldMatrix));
    }

    /// <summary>The screen rectangle (pixels, origin top-left) that holds the rectangle's four corners.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        var r = rt.rect;
        var a = LocalPointToScreen(rt, new Vector2(r.xMin, r.yMin));
        var b = LocalPointToScreen(rt, new Vector2(r.xMax, r.yMax));
        var c = LocalPointToScreen(rt, new Vector2(r.xMin, r.yMax));
        var d = LocalPointToScreen(rt, new Vector2(r.xMax, r.yMin));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>A point of one rectangle's space in another's (both under the same canvas).</summary>
    internal static Vector2 Convert(RectTransform from, RectTransform to, Vector2 p)
    {
        var w = Vector3.Transform(new Vector3(p, 0), from.localToWorldMatrix);
        var l = Vector3.Transform(w, to.worldToLocalMatrix);
        return new Vector2(l.X, l.Y);
    }
}
