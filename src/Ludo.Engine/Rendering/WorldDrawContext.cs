using System.Numerics;

namespace Ludo.Engine;

/// <summary>Passed to world renderers: projects world quads through the current camera onto the back end.</summary>
public sealed class WorldDrawContext
{
    // The camera does not move while the world draws.
    private readonly CameraProjection _projection;

    internal WorldDrawContext(IRenderer renderer, Camera camera)
    {
        Renderer = renderer;
        Camera = camera;
        _projection = new CameraProjection(camera);
    }

    public IRenderer Renderer { get; }
    public Camera Camera { get; }

    public Vector2 ToScreen(Vector3 world)
    {
        var s = _projection.ToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Draws a quad given in world space (corners top-left, top-right, bottom-right, bottom-left).</summary>
    public void DrawQuad(Texture2D? tex, Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl, Vector4 uv, Color tint)
    {
        Renderer.DrawQuad(tex, ToScreen(tl), ToScreen(tr), ToScreen(br), ToScreen(bl),
            new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y), new Vector2(uv.Z, uv.W), new Vector2(uv.X, uv.W), tint);
    }

    /// <summary>Draws a sprite-shaped rectangle in an object's local space (x0..x1, y0..y1, y up).</summary>
    public void DrawLocalRect(Matrix4x4 m, float x0, float y0, float x1, float y1, Texture2D? tex, Vector4 uv, Color tint)
    {
        DrawQuad(tex,
            Vector3.Transform(new Vector3(x0, y1, 0), m),
            Vector3.Transform(new Vector3(x1, y1, 0), m),
            Vector3.Transform(new Vector3(x1, y0, 0), m),
            Vector3.Transform(new Vector3(x0, y0, 0), m), uv, tint);
    }
}
