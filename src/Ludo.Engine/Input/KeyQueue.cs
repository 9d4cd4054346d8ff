namespace Ludo.Engine;

/// <summary>
/// Adds the window's queued key presses to a frame's polled keys, so that a key pressed and released
/// between two frames still counts: it is pressed, held and released in that one frame. A key queued
/// twice before a frame counts once in it and once in the next; only its last press can still be held.
/// A key pressed again while it was down has been released in between, though the poll missed it.
/// </summary>
internal sealed class KeyQueue
{
    private readonly List<(KeyCode key, bool mayBeHeld)> _later = new();
    private readonly List<(KeyCode key, bool mayBeHeld)> _all = new();
    private readonly HashSet<KeyCode> _taken = new();
    private readonly HashSet<KeyCode> _wasDown = new();

    /// <summary>
    /// <paramref name="into"/> holds the polled keys of the frame; <paramref name="queued"/> the presses
    /// the window queued since the last frame, in order; <paramref name="isDown"/> the polled held state.
    /// </summary>
    public void Frame(InputState into, IReadOnlyList<KeyCode> queued, Func<KeyCode, bool> isDown)
    {
        _all.Clear();
        // A press still waiting from an earlier batch is no longer the last of its key once the key came again.
        foreach (var (key, mayBeHeld) in _later) _all.Add((key, mayBeHeld && !queued.Contains(key)));
        for (int i = 0; i < queued.Count; i++)
        {
            bool last = true;
            for (int j = i + 1; j < queued.Count && last; j++) last = queued[j] != queued[i];
            _all.Add((queued[i], last));
        }
        _later.Clear();
        _taken.Clear();
        foreach (var (key, mayBeHeld) in _all)
        {
            if (key == KeyCode.None) continue;
            if (!_taken.Add(key))
            {
                _later.Add((key, mayBeHeld));
                continue;
            }
            // A key down in the last frame and pressed again: its release came in between, unseen by the poll.
            if (_wasDown.Contains(key)) into.KeysReleased.Add(key);
            into.KeysPressed.Add(key);
            if (mayBeHeld && isDown(key)) continue;
            // Up already: its release came in the same batch.
            into.KeysHeld.Add(key);
            into.KeysReleased.Add(key);
        }
        // Down now by a press that has been counted (not one still waiting its frame).
        _wasDown.Clear();
        foreach (var key in into.KeysHeld)
            if (isDown(key) && !_later.Exists(l => l.key == key)) _wasDown.Add(key);
    }
}
