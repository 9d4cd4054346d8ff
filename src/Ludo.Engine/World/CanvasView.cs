using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// How a cube drawn on a canvas is seen: <see cref="Light"/> is the direction towards the light in the
/// view's space (x right, y up, z away from the viewer), none to shade by how the faces face the viewer;
/// <see cref="EyeDistance"/> is the viewer's distance from the cube's centre in the turned cube's units,
/// 0 for a flat view without perspective.
/// </summary>
public readonly record struct CanvasView(Vector3? Light, float EyeDistance)
{
    public static readonly CanvasView Flat = new(null, 0);
}
