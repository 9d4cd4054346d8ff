namespace Ludo.Bench;

/// <summary>
/// A clock that jumps straight to the next timer that is due and fires it, so that a match on it runs
/// as fast as its own work allows. Single-threaded: the bench calls <see cref="RunNext"/> in a loop.
/// </summary>
internal sealed class JumpClock(DateTimeOffset start) : TimeProvider
{
    private readonly List<Timer> _timers = [];
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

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
        foreach (var t in _timers)
            if (t.Due is { } due && (next is null || due < next.Due)) next = t;
        if (next is null) return false;
        if (next.Due > _now) _now = next.Due!.Value;
        next.Fire();
        return true;
    }

    private sealed class Timer(JumpClock clock, TimerCallback callback, object? state) : ITimer
    {
        private TimeSpan _period = Timeout.InfiniteTimeSpan;

        public DateTimeOffset? Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            _period = period;
            Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
            return true;
        }

        public void Fire()
        {
            Due = _period == Timeout.InfiniteTimeSpan || _period == TimeSpan.Zero ? null : clock._now + _period;
            callback(state);
        }

        public void Dispose()
        {
            Due = null;
            clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
