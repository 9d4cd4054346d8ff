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
    /// <summary>A press and release this quick is a tap, made in one place.</summary>
    private const uint TapMilliseconds = 200;

    public enum Kind { Motion, Enter, Leave, Press, Release }

    /// <param name="At">The pointer's place in the window (motion and crossings).</param>
    /// <param name="Time">The window system's time in milliseconds (presses and releases).</param>
    /// <param name="Read">The event's place among all those read in its drain, counted from 0.</param>
    public readonly record struct Event(Kind Kind, Vector2 At = default, uint Time = 0, int Read = 0);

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
    private bool _held;
    private bool _followed;
    private uint _pressTime;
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
                    if (!_inside) break;
                    _held = true;
                    _followed = false;
                    _pressTime = e.Time;
                    into.AddPress(_at);
                    break;
                case Kind.Release:
                    released = true;
                    if (!_held) break;
                    _held = false;
                    into.AddRelease(ReleasePlace(events, i));
                    break;
                default:
                    _inside = e.Kind != Kind.Leave;
                    _at = e.At;
                    break;
            }
        }
        // After a release, learn where the pointer went; while held, follow it frame by frame.
        _readBeforeSample = 0;
        if (released) Resync();
        else if (_held)
        {
            _atBeforeSample = _at;
            Locate();
            _readBeforeSample = _source.Delivered;
            _followed = true;
        }
    }

    /// <summary>
    /// Where the release at <paramref name="index"/> was made: with nothing after the release, the
    /// pointer is still where it was let go; before the next press, it has not moved since; otherwise
    /// the last place known while it was held stands (the press's own for a tap), and for a longer hold
    /// that spanned no frame, the first place known after it. A place asked while it was held is the
    /// one when the window system answered: where the release came before that answer (a slow frame,
    /// the release and the moves after it all made by then), the place asked before it stands.
    /// </summary>
    private Vector2 ReleasePlace(IReadOnlyList<Event> events, int index)
    {
        var release = events[index];
        if (_followed && release.Read < _readBeforeSample) return _atBeforeSample;
        for (int j = index + 1; j < events.Count; j++)
        {
            var next = events[j];
            if (next.Kind == Kind.Press) return _at;
            if (next.Kind == Kind.Release) continue;
            bool tap = release.Time - _pressTime <= TapMilliseconds;
            return _followed || tap ? _at : next.At;
        }
        // Nothing came after it yet: the pointer is where it was let go, unless events made before the
        // answer (a move after the release) are waiting, when the last place known before it stands.
        var before = _at;
        Locate();
        if (_source.Delivered > 0) _at = before;
        return _at;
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
        _inside = _source.Inside();
    }
}
