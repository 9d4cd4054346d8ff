using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>A peg's tap area: a box collider whose presses are reported as <see cref="thisTokenWasClicked"/>.</summary>
public class PegClick : Behaviour
{
    public BoxCollider? myCollider;

    public event Action? thisTokenWasClicked;

    private BoxCollider? Collider => myCollider ??= GetComponent<BoxCollider>();

    public void EnableCollider(bool on)
    {
        if (Collider is { } c) c.enabled = on;
    }

    /// <summary>Size (size, size, old depth) and centre (-offset, offset, old depth centre).</summary>
    public void SetColliderSize(float size, float offset)
    {
        if (Collider is not { } c) return;
        c.size = new Vector3(size, size, c.size.Z);
        c.center = new Vector3(-offset, offset, c.center.Z);
    }

    protected override void OnMouseDown() => thisTokenWasClicked?.Invoke();
}
