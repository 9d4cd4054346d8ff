using System.Runtime.InteropServices;

namespace Ludo.Bench;

/// <summary>
/// A clock that jumps straight to the next timer that is due and fires it, so that a match on it runs
/// as fast as its own work allows. Single-threaded: the bench calls <see cref="RunNext"/> in a loop.
/// Times are kept as UTC ticks: the clock is the bench's stand-in for the system's timers, and
/// date arithmetic on every change and comparison would weigh on the rooms' figure.
/// </summary>
internal sealed class JumpClock(DateTimeOffset start) : TimeProvider
{
    private const long NotSet = long.MaxValue;

    private readonly List<Timer> _timers = [];
    private long _now = start.UtcTicks;
    private DateTimeOffset _nowOffset = new(start.UtcTicks, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _nowOffset;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        _timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves to the earliest due timer and fires it; false when no timer is set.</summary>
    public bool RunNext()
    {
        Timer? next = null;
        long first = NotSet;
        // Read as a span: the timers change only once the one found has fired.
        foreach (var t in CollectionsMarshal.AsSpan(_timers))
            if (t.Due < first)
            {
                next = t;
                first = t.Due;
            }
        if (next is null) return false;
        if (first > _now)
        {
            _now = first;
            _nowOffset = new DateTimeOffset(first, TimeSpan.Zero);
        }
        next.Fire();
        return true;
    }

    private sealed class Timer(JumpClock clock, TimerCallback callback, object? state) : ITimer
    {
        private TimeSpan _period = Timeout.InfiniteTimeSpan;

        public long Due { get; private set; } = NotSet;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            _period = period;
            Due = dueTime == Timeout.InfiniteTimeSpan ? NotSet : clock._now + dueTime.Ticks;
            return true;
        }

        public void Fire()
        {
            Due = _period == Timeout.InfiniteTimeSpan || _period == TimeSpan.Zero ? NotSet : clock._now + _period.Ticks;
            callback(state);
        }

        public void Dispose()
        {
            Due = NotSet;
            clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
