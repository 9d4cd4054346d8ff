using System.Numerics;

namespace Ludo.Engine;

/// <summary>What the host read from the devices for one frame.</summary>
public sealed class InputState
{
    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public Vector2 MousePosition;
    public bool MouseHeld;
    public bool MousePressed;
    public bool MouseReleased;

    /// <summary>
    /// The release of this frame was not made at <see cref="MousePosition"/> for sure (the window saw the pointer
    /// away after it, not where it was let go): it ends the press and its drag there and clicks nothing.
    /// </summary>
    public bool MouseReleaseUnplaced;
    public float Scroll;
    public readonly HashSet<KeyCode> KeysHeld = new();
    public readonly HashSet<KeyCode> KeysPressed = new();
    public readonly HashSet<KeyCode> KeysReleased = new();
    /// <summary>Characters typed this frame.</summary>
    public string Typed = "";

    public void ClearEdges()
    {
        MousePressed = MouseReleased = MouseReleaseUnplaced = false;
        Scroll = 0;
        KeysPressed.Clear();
        KeysReleased.Clear();
        Typed = "";
    }
}
