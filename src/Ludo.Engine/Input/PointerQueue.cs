using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// Hands the window's presses and releases to the frames one click at a time, so that none is lost.
/// A polled button state misses a press and a release that arrive between two frames (a touchpad
/// tap); a source that reports every event (the X server's raw button events) does not. Its edges
/// come first; the polled edges fill in for presses that source never reports (an emulated touch),
/// and a polled edge within a frame of a reported one is the same press, counted once. A press and
/// its release at one place in one frame make one click; a release made elsewhere (a drag off a button
/// in a slow frame) waits for the next frame, so that each edge reaches the frames at its own place and
/// a click lands only where both were made. A release whose own place the source could not tell
/// (the pointer was seen away after it) ends its press and drag where the pointer was seen, in a frame
/// of its own, and clicks nothing. A second click in the same frame waits for the next.
/// </summary>
internal sealed class PointerQueue
{
    /// <summary>Frames in which an edge of one source and an edge of the other are the same event.</summary>
    private const int MatchFrames = 1;

    /// <summary>Frames of the button up by the poll, with nothing queued, before a press left down is let go.</summary>
    private const int StuckFrames = 3;

    private readonly Queue<(bool press, Vector2 at, bool placed)> _queue = new();
    private readonly List<Pending> _pending = new();
    private int _frame;
    private bool _down;
    private bool _reportedDown;
    private bool _polledDown;
    private int _upFrames;

    /// <summary>Whether the button is down as the frames have been told.</summary>
    public bool Down => _down;

    /// <summary>A press reported by the event source, at a window point.</summary>
    public void AddPress(Vector2 at)
    {
        if (_reportedDown) return;
        _reportedDown = true;
        Add(press: true, fromPoll: false, at);
    }

    /// <summary>
    /// A release reported by the event source; one without its press (made outside the window) is ignored.
    /// <paramref name="placed"/> false: it was not made at <paramref name="at"/> for sure, and clicks nothing.
    /// </summary>
    public void AddRelease(Vector2 at, bool placed = true)
    {
        if (!_reportedDown) return;
        _reportedDown = false;
        Add(press: false, fromPoll: false, at, placed);
    }

    /// <summary>Fills one frame's pointer from the queue and the windowing library's polled state.</summary>
    public void Frame(InputState into, Vector2 polledPosition, bool polledDown, bool polledPressed, bool polledReleased)
    {
        if (polledPressed && !_polledDown)
        {
            _polledDown = true;
            Add(press: true, fromPoll: true, polledPosition);
        }
        if (polledReleased && _polledDown)
        {
            _polledDown = false;
            Add(press: false, fromPoll: true, polledPosition);
        }
        if (!polledDown && !polledPressed) _polledDown = false;

        bool pressed = false, released = false, unplaced = false;
        var at = polledPosition;
        if (_queue.TryDequeue(out var e))
        {
            at = e.at;
            if (e.press)
            {
                pressed = true;
                // The release of the same tap goes with it; one made elsewhere comes in its own frame.
                if (_queue.TryPeek(out var next) && !next.press && next.placed && next.at == e.at)
                {
                    _queue.Dequeue();
                    released = true;
                }
            }
            else
            {
                released = _down;
                unplaced = released && !e.placed;
            }
        }
        if (pressed) _down = true;
        if (released) _down = false;

        // A release that never came (the event source lost it): let go once the poll has long seen the button up.
        if (_down && !pressed && !polledDown && _queue.Count == 0)
        {
            if (++_upFrames >= StuckFrames)
            {
                _down = _reportedDown = false;
                released = true;
            }
        }
        else _upFrames = 0;

        into.MousePosition = at;
        into.MousePressed = pressed;
        into.MouseReleased = released;
        into.MouseReleaseUnplaced = unplaced;
        into.MouseHeld = _down;
        _frame++;
        _pending.RemoveAll(p => _frame - p.frame > MatchFrames);
    }

    private void Add(bool press, bool fromPoll, Vector2 at, bool placed = true)
    {
        // The other source's edge of the same kind, a frame ago or in this one, is this same event.
        int i = _pending.FindIndex(p => p.press == press && p.fromPoll != fromPoll);
        if (i >= 0)
        {
            _pending.RemoveAt(i);
            return;
        }
        _pending.Add(new Pending(press, fromPoll, _frame));
        _queue.Enqueue((press, at, placed));
    }

    private readonly record struct Pending(bool press, bool fromPoll, int frame);
}
