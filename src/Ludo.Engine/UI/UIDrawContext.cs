using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// Handed to graphics while a canvas draws: turns rectangles in an object's local space (canvas units,
/// y up) into the renderer's screen quads.
/// </summary>
public sealed class UIDrawContext
{
    // The canvas is laid out before it draws and does not move while it draws.
    private CanvasProjection _projection;

    internal UIDrawContext(IRenderer renderer, Canvas canvas) => Begin(renderer, canvas);

    /// <summary>Sets the context up for drawing a canvas (the layer keeps one context for all its canvases).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Renderer), nameof(Canvas))]
    internal void Begin(IRenderer renderer, Canvas canvas)
    {
        Renderer = renderer;
        Canvas = canvas;
        Scale = canvas.scaleFactor;
        _projection = canvas.Projection();
    }

    public IRenderer Renderer { get; private set; }

    /// <summary>The root canvas being drawn.</summary>
    public Canvas Canvas { get; private set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; private set; }

    public Vector2 ToScreen(Matrix4x4 localToWorld, float x, float y) =>
        _projection.ToScreen(Vector3.Transform(new Vector3(x, y, 0), localToWorld));

    /// <summary>
    /// Draws a rectangle x0..x1, y0..y1 of local space; uv holds the texture coordinates of its
    /// top-left (X, Y) and bottom-right (Z, W) corners. With <paramref name="snap"/> the quad is moved
    /// to whole pixels, which keeps text sharp.
    /// </summary>
    public void DrawRect(Matrix4x4 m, float x0, float y0, float x1, float y1, Texture2D? texture, Vector4 uv, Color tint, bool snap = false)
    {
        if (tint.a <= 0) return;
        // One matrix to the canvas for the four corners: a corner is the first plus the rectangle's sides.
        var k = _projection.LocalToCanvas(m);
        var origin = Vector3.Transform(new Vector3(x0, y0, 0), k);
        var across = new Vector3(k.M11, k.M12, k.M13) * (x1 - x0);
        var up = new Vector3(k.M21, k.M22, k.M23) * (y1 - y0);
        var bl = _projection.CanvasToScreen(origin);
        var br = _projection.CanvasToScreen(origin + across);
        var tl = _projection.CanvasToScreen(origin + up);
        var tr = _projection.CanvasToScreen(origin + across + up);
        if (snap)
        {
            var d = new Vector2(MathF.Round(tl.X), MathF.Round(tl.Y)) - tl;
            tl += d; tr += d; br += d; bl += d;
        }
        Renderer.DrawQuad(texture, tl, tr, br, bl,
            new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y), new Vector2(uv.Z, uv.W), new Vector2(uv.X, uv.W), tint);
    }

    /// <summary>Draws a triangle of local space (as a quad with two equal corners).</summary>
    public void DrawTriangle(Matrix4x4 m, Vector2 a, Vector2 b, Vector2 c, Texture2D? texture, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint)
    {
        if (tint.a <= 0) return;
        var pa = ToScreen(m, a.X, a.Y);
        var pb = ToScreen(m, b.X, b.Y);
        var pc = ToScreen(m, c.X, c.Y);
        Renderer.DrawQuad(texture, pa, pb, pc, pc, uvA, uvB, uvC, uvC, tint);
    }
}
