using System.Numerics;

namespace Ludo.Engine;

/// <summary>One press of the pointer as the UI sees it. Positions are screen pixels, origin top-left, like <see cref="Input.mousePosition"/>.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous frame, screen pixels.</summary>
    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    /// <summary>The topmost UI object under the pointer when the press began.</summary>
    public GameObject? pointerPressRaycast { get; internal set; }

    /// <summary>The topmost UI object under the pointer now.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }

    /// <summary>The object that took the press (pointer down or click handler).</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object that takes the drag, if any.</summary>
    public GameObject? pointerDrag { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>False once the press turned into a drag: releasing it is then no tap.</summary>
    public bool eligibleForClick { get; internal set; }

    /// <summary>Mouse wheel turn this frame (positive: away from the user).</summary>
    public float scrollDelta { get; internal set; }

    /// <summary>Set by a handler that does not want the event to go further.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;
}
