namespace Ludo.Engine;

/// <summary>
/// Adds the window's queued key presses to a frame's polled keys, so that a key pressed and released
/// between two frames still counts: it is pressed, held and released in that one frame. A key queued
/// twice before a frame counts once in it and once in the next.
/// </summary>
internal sealed class KeyQueue
{
    private readonly List<KeyCode> _later = new();
    private readonly HashSet<KeyCode> _taken = new();

    /// <summary>
    /// <paramref name="into"/> holds the polled keys of the frame; <paramref name="queued"/> the presses
    /// the window queued since the last frame, in order; <paramref name="isDown"/> the polled held state.
    /// </summary>
    public void Frame(InputState into, IReadOnlyList<KeyCode> queued, Func<KeyCode, bool> isDown)
    {
        _taken.Clear();
        var all = _later.Count == 0 ? queued : _later.Concat(queued).ToList();
        var later = new List<KeyCode>();
        foreach (var key in all)
        {
            if (key == KeyCode.None) continue;
            if (!_taken.Add(key))
            {
                later.Add(key);
                continue;
            }
            into.KeysPressed.Add(key);
            if (isDown(key)) continue;
            // Up already: its release came in the same batch.
            into.KeysHeld.Add(key);
            into.KeysReleased.Add(key);
        }
        _later.Clear();
        _later.AddRange(later);
    }
}
