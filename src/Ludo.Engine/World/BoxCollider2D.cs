using System.Numerics;

namespace Ludo.Engine;

/// <summary>The flat form of <see cref="BoxCollider"/>: a size and an offset in the object's plane.</summary>
public class BoxCollider2D : BoxCollider
{
    public Vector2 offset
    {
        get => new(center.X, center.Y);
        set => center = new Vector3(value, center.Z);
    }

    public Vector2 size2D
    {
        get => new(size.X, size.Y);
        set => size = new Vector3(value, size.Z);
    }
}
