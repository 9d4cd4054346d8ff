using System.Numerics;

namespace Ludo.Engine;

/// <summary>A box that takes presses through the camera; its object's behaviours get OnMouseDown, OnMouseUp and OnMouseUpAsButton.</summary>
public class BoxCollider : Behaviour
{
    public Vector3 size = Vector3.One;
    public Vector3 center;

    private static readonly List<BoxCollider> s_enabled = new();

    internal static List<BoxCollider> Enabled => s_enabled;

    internal static void ResetAll() => s_enabled.Clear();

    internal override void EngineEnabled() => s_enabled.Add(this);

    internal override void EngineDisabled() => s_enabled.Remove(this);

    /// <summary>True when a world point (z ignored) lies inside the box, in the object's space.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        return MathF.Abs(local.X - center.X) <= size.X / 2 && MathF.Abs(local.Y - center.Y) <= size.Y / 2;
    }
}
