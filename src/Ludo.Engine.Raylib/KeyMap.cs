/*
 * Pairs the game's key codes with raylib's in one table and derives a lookup for each direction
 * from it. RaylibHost polls the table every frame, turns raylib's queued presses into game keys
 * through Ours, and goes back through Theirs to ask whether a key is down.
 */
using Raylib_cs;

namespace Ludo.Engine.Raylib;

/// <summary>The keys the game reads, mapped to raylib's.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above the two dictionaries: static fields are initialised in the order they are
    /// written, and both read this one.
    /// </summary>
    public static readonly (KeyCode ours, KeyboardKey theirs)[] Keys = Build();

    /// <summary>
    /// ToDictionary throws on a repeated key, so a key may stand in the table once only, on either
    /// side.
    /// </summary>
    public static readonly Dictionary<KeyboardKey, KeyCode> Ours = Keys.ToDictionary(k => k.theirs, k => k.ours);

    public static readonly Dictionary<KeyCode, KeyboardKey> Theirs = Keys.ToDictionary(k => k.ours, k => k.theirs);

    private static (KeyCode, KeyboardKey)[] Build()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Return, KeyboardKey.Enter), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        };
        // The three loops rely on both enums numbering these runs without gaps: i = 2 pairs C with
        // C.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
