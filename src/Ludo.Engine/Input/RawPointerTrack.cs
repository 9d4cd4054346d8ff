using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// The left button's presses and releases from a window system's event stream, each put at the place
/// where it was made, however many arrive between two frames. The stream brings the pointer's motion
/// and crossings over our window in order with the button's edges, except while the window library
/// holds the pointer for a press: then nothing of the pointer comes, and its place is asked of the
/// window system frame by frame. A press counts while the pointer is over our window (and nothing
/// covers it there), its release wherever the pointer is.
/// </summary>
internal sealed class RawPointerTrack
{
    /// <summary>
    /// <see cref="Kind.Moved"/>: the pointing device moved, by <see cref="Event.At"/> in window pixels, the place not
    /// told. It comes even while the window library holds the pointer, and before the motion it makes over our window;
    /// a motion with none before it was not made by the device (the pointer was put there, a warp).
    /// </summary>
    public enum Kind { Motion, Enter, Leave, Press, Release, Moved }

    /// <param name="At">
    /// The pointer's place in the window (motion and crossings); for <see cref="Kind.Moved"/>, how far the device moved
    /// (<see cref="Unmeasured"/> where the window system cannot tell).
    /// </param>
    /// <param name="Read">The event's place among all those read in its drain, counted from 0.</param>
    /// <param name="AtHoldEnd">
    /// A crossing made as the window library's hold on the pointer ended: at the place of the release that ended it.
    /// </param>
    public readonly record struct Event(Kind Kind, Vector2 At = default, int Read = 0, bool AtHoldEnd = false);

    /// <summary>A device's move of a distance not known: taken as farther than a tap may move.</summary>
    public static readonly Vector2 Unmeasured = new(float.NaN);

    /// <summary>What the track asks of the window system.</summary>
    public interface ISource
    {
        /// <summary>Where the pointer is now, in the window; null when the window system cannot tell.</summary>
        Vector2? Locate();

        /// <summary>Whether the pointer is over our window with nothing above it there.</summary>
        bool Inside();

        /// <summary>
        /// Events the window system has already delivered that the next drain will read first. An answer
        /// to <see cref="Locate"/> comes after every event made before it, so these are all older than it.
        /// </summary>
        int Delivered { get; }
    }

    private readonly ISource _source;
    private bool _inside;
    private Vector2 _at;
    // Whether _at is where the pointer is: not after a release whose place is not known, until the pointer is seen.
    private bool _known = true;
    private bool _held;
    private bool _followed;
    // Whether the device moved while held since _at was known, and since _atBeforeSample; how far it has gone from
    // there by its moves, and whether it went farther than a tap may move on the way.
    private bool _moved, _movedBeforeSample;
    private Drift _drift, _driftBeforeSample;
    private int _readBeforeSample;
    private Vector2 _atBeforeSample;

    public RawPointerTrack(ISource source)
    {
        _source = source;
        Resync();
    }

    /// <summary>Hands the presses and releases among <paramref name="events"/> (one drain's, in order) to the queue.</summary>
    public void Drain(IReadOnlyList<Event> events, PointerQueue into)
    {
        bool released = false;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case Kind.Press:
                    // A press where the pointer is not known is left out with its release: a lost tap is made
                    // again, one put in the wrong place acts.
                    if (!_inside || !_known) break;
                    _held = true;
                    _followed = false;
                    _moved = false;
                    _drift = default;
                    into.AddPress(_at);
                    break;
                case Kind.Release:
                    released = true;
                    if (!_held) break;
                    _held = false;
                    var (at, placed) = ReleasePlace(events, i);
                    into.AddRelease(at, placed);
                    _at = at;
                    _known = placed;
                    break;
                case Kind.Moved:
                    if (!_held) break;
                    _movedBeforeSample = true;
                    _driftBeforeSample = _driftBeforeSample.Add(e.At);
                    // A move read before the frame's answer about the pointer is in that answer.
                    if (e.Read < _readBeforeSample) break;
                    _moved = true;
                    _drift = _drift.Add(e.At);
                    break;
                default:
                    _inside = e.Kind != Kind.Leave;
                    _at = e.At;
                    _known = true;
                    break;
            }
        }
        // After a release, learn where the pointer went; while held, follow it frame by frame.
        _readBeforeSample = 0;
        if (released) Resync();
        else if (_held)
        {
            _atBeforeSample = _at;
            _movedBeforeSample = _moved;
            _driftBeforeSample = _drift;
            Locate();
            _moved = false;
            _drift = default;
            _readBeforeSample = _source.Delivered;
            _followed = true;
        }
    }

    /// <summary>
    /// Where the release at <paramref name="index"/> was made, and whether it may click there. The release carries
    /// no place, and while the button was held nothing of the pointer's place came, only the device's moves: the last
    /// place known while held (the press's, or the one asked at a frame) is the release's where it did not move, and
    /// the pointer's next motion is the device's. Otherwise the first place the pointer is seen at after the release
    /// tells: where it is still (within the distance a tap may move), the release was there; where it is away, the
    /// release is placed there but is no click, as it may have been made anywhere on the way (a flick off a button;
    /// a pointer that is put in places may have been put elsewhere while held, unseen). A crossing made as the hold
    /// ended is at the release's own place. A place asked while it was held is the one when the window system
    /// answered: where the release came before that answer (a slow frame), the place asked before it is the last one
    /// known held. Where the device's moves went farther than a tap may move from the last place known held, the
    /// frames never saw the drag: the release is no click wherever the pointer is seen after it (a flick that comes
    /// back onto its press), and is placed where those moves took it, or where the pointer is seen where they do not
    /// tell. A pointer put in places while held brings no moves: one put away and back onto the press before a frame
    /// saw it leaves no trace, and stays a click.
    /// </summary>
    private (Vector2 at, bool placed) ReleasePlace(IReadOnlyList<Event> events, int index)
    {
        bool askedAfter = _followed && events[index].Read < _readBeforeSample;
        var held = askedAfter ? _atBeforeSample : _at;
        bool still = !(askedAfter ? _movedBeforeSample : _moved);
        var drift = askedAfter ? _driftBeforeSample : _drift;
        bool pressedAgain = false, deviceMoved = false;
        for (int j = index + 1; j < events.Count; j++)
        {
            var next = events[j];
            switch (next.Kind)
            {
                case Kind.Press:
                    pressedAgain = true;
                    continue;
                case Kind.Release:
                    continue;
                case Kind.Moved:
                    deviceMoved = true;
                    continue;
            }
            if (next.AtHoldEnd && !pressedAgain) return (next.At, !drift.Far);
            return still && deviceMoved ? (held, true) : Seen(held, drift, next.At);
        }
        // Nothing came after it: where the pointer is now is where it was let go, unless it has been held again
        // since or moves made before the answer are waiting.
        if (_source.Locate() is not { } now) return (held, !drift.Far);
        if (_source.Delivered == 0 && !pressedAgain) return (now, !drift.Far);
        return still ? (held, true) : Seen(held, drift, now);
    }

    private static (Vector2 at, bool placed) Seen(Vector2 held, Drift drift, Vector2 after)
    {
        if (drift.Far) return (!drift.Unknown ? held + drift.Offset : after, false);
        return Vector2.Distance(held, after) < EventSystem.pixelDragThreshold ? (held, true) : (after, false);
    }

    /// <summary>How far the device's moves have taken the pointer from a place, and whether they went farther than a tap may move.</summary>
    private readonly record struct Drift(Vector2 Offset, bool Far, bool Unknown)
    {
        public Drift Add(Vector2 move)
        {
            if (float.IsNaN(move.X) || float.IsNaN(move.Y)) return this with { Far = true, Unknown = true };
            var offset = Offset + move;
            return this with { Offset = offset, Far = Far || offset.Length() >= EventSystem.pixelDragThreshold };
        }
    }

    private void Locate()
    {
        if (_source.Locate() is { } at) _at = at;
    }

    private void Resync()
    {
        if (_source.Locate() is not { } at)
        {
            _inside = false;
            return;
        }
        _at = at;
        _known = true;
        _inside = _source.Inside();
    }
}
