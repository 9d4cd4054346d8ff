using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// The frame's input: the mouse stands for touch, Escape and Backspace for the device back key. While a
/// text field has the keyboard neither is: Backspace edits, and Escape leaves the field (as a phone's
/// first back press hides its keyboard), so only the next Escape goes back.
/// </summary>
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

    /// <summary>Set while a text field has the keyboard: Escape leaves the field and Backspace edits, neither is the back key.</summary>
    public static bool TextFieldFocused { get; set; }

    // A text field took this press of Escape to leave the field, so neither it nor its release goes back.
    private static bool s_escapeTaken;

    /// <summary>A text field took the Escape pressed this frame; it is not the back key, up to its release.</summary>
    internal static void TakeEscape() => s_escapeTaken = true;

    /// <summary>Called by the frame once its input is set: a fresh press of Escape is free again.</summary>
    internal static void BeginFrame()
    {
        if (State.KeysPressed.Contains(KeyCode.Escape)) s_escapeTaken = false;
    }

    internal static void ResetBackKey() => s_escapeTaken = false;

    /// <summary>True in the frame the device back key was released.</summary>
    public static bool BackKeyUp => IsBackKey(State.KeysReleased);

    public static bool BackKeyDown => IsBackKey(State.KeysPressed);

    private static bool IsBackKey(HashSet<KeyCode> keys) =>
        !TextFieldFocused && ((keys.Contains(KeyCode.Escape) && !s_escapeTaken) || keys.Contains(KeyCode.Backspace));

    /// <summary>The text the host's clipboard holds; the headless host keeps its own.</summary>
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();
}
