using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// A root canvas's way from the world space of its tree to screen pixels (origin top-left), worked
/// out once for the many corners of a frame's quads instead of once a corner.
/// </summary>
internal readonly struct CanvasProjection
{
    private readonly Matrix4x4 _worldToCanvas;
    private readonly Vector2 _rectMin;
    private readonly Vector2 _screenOffset;
    private readonly float _scale;
    private readonly float _screenHeight;

    public CanvasProjection(Matrix4x4 worldToCanvas, Vector2 rectMin, Vector2 screenOffset, float scale)
    {
        _worldToCanvas = worldToCanvas;
        _rectMin = rectMin;
        _screenOffset = screenOffset;
        _scale = scale;
        _screenHeight = Screen.height;
    }

    public Vector2 ToScreen(Vector3 world) => CanvasToScreen(Vector3.Transform(world, _worldToCanvas));

    /// <summary>From an object's local space straight to the root canvas's space (the object's matrix times the projection's).</summary>
    public Matrix4x4 LocalToCanvas(in Matrix4x4 localToWorld) => localToWorld * _worldToCanvas;

    /// <summary>A point of the root canvas's space in screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector3 q)
    {
        float cx = q.X - _rectMin.X + _screenOffset.X, cy = q.Y - _rectMin.Y + _screenOffset.Y;
        return new Vector2(cx * _scale, _screenHeight - cy * _scale);
    }
}
