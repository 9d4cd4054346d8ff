using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// A camera's way from world space to screen pixels (origin top-left; z the distance in front),
/// worked out once for the many corners of a frame's quads instead of once a corner.
/// </summary>
internal readonly struct CameraProjection
{
    private readonly Matrix4x4 _worldToCamera;
    private readonly Rect _pixelRect;
    private readonly float _aspect;
    private readonly bool _orthographic;
    private readonly float _orthographicSize;
    private readonly float _fieldOfView;

    public CameraProjection(Camera camera)
    {
        _worldToCamera = camera.transform.worldToLocalMatrix;
        _pixelRect = camera.pixelRect;
        _aspect = camera.aspect;
        _orthographic = camera.orthographic;
        _orthographicSize = camera.orthographicSize;
        _fieldOfView = camera.fieldOfView;
    }

    public Vector3 ToScreen(Vector3 world)
    {
        var local = Vector3.Transform(world, _worldToCamera);
        var pr = _pixelRect;
        float nx, ny;
        if (_orthographic)
        {
            nx = local.X / (_orthographicSize * _aspect);
            ny = local.Y / _orthographicSize;
        }
        else
        {
            float z = MathF.Max(local.Z, 1e-4f);
            float t = MathF.Tan(_fieldOfView * 0.5f * MathUtil.Deg2Rad);
            nx = local.X / (z * t * _aspect);
            ny = local.Y / (z * t);
        }
        return new Vector3(pr.x + (nx + 1) * 0.5f * pr.width, pr.y + (1 - (ny + 1) * 0.5f) * pr.height, local.Z);
    }
}
