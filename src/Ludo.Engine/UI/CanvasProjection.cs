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

    public Vector2 ToScreen(Vector3 world)
    {
        var q = Vector3.Transform(world, _worldToCanvas);
        float cx = q.X - _rectMin.X + _screenOffset.X, cy = q.Y - _rectMin.Y + _screenOffset.Y;
        return new Vector2(cx * _scale, _screenHeight - cy * _scale);
    }
}
