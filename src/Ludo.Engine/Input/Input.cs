using System.Numerics;

namespace Ludo.Engine;

/// <summary>The frame's input: the mouse stands for touch, Escape (and Backspace outside a text field) for the device back key.</summary>
public static class Input
{
    internal static InputState State { get; set; } = new();

    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public static Vector2 mousePosition => State.MousePosition;

    public static bool GetMouseButton(int button) => button == 0 && State.MouseHeld;

    public static bool GetMouseButtonDown(int button) => button == 0 && State.MousePressed;

    public static bool GetMouseButtonUp(int button) => button == 0 && State.MouseReleased;

    public static float mouseScrollDelta => State.Scroll;

    public static bool GetKey(KeyCode key) => State.KeysHeld.Contains(key);

    public static bool GetKeyDown(KeyCode key) => State.KeysPressed.Contains(key);

    public static bool GetKeyUp(KeyCode key) => State.KeysReleased.Contains(key);

    public static string inputString => State.Typed;

    /// <summary>Set while a text field has the keyboard, so Backspace edits text instead of going back.</summary>
    public static bool TextFieldFocused { get; set; }

    /// <summary>True in the frame the device back key was released.</summary>
    public static bool BackKeyUp =>
        State.KeysReleased.Contains(KeyCode.Escape) || (!TextFieldFocused && State.KeysReleased.Contains(KeyCode.Backspace));

    public static bool BackKeyDown =>
        State.KeysPressed.Contains(KeyCode.Escape) || (!TextFieldFocused && State.KeysPressed.Contains(KeyCode.Backspace));

    /// <summary>The text the host's clipboard holds; the headless host keeps its own.</summary>
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();
}
