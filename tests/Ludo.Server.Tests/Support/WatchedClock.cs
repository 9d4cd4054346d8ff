using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Support;

/// <summary>A fake clock that also says when a timer of a watched length is set on it.</summary>
internal sealed class WatchedClock(DateTimeOffset start, Func<TimeSpan, bool> watched) : FakeTimeProvider(start)
{
    private readonly SemaphoreSlim _set = new(0);

    public WatchedClock(DateTimeOffset start, TimeSpan watched) : this(start, due => due == watched) { }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = base.CreateTimer(callback, state, dueTime, period);
        if (watched(dueTime)) _set.Release();
        return timer;
    }

    /// <summary>Waits (on the test's patience, not on the clock) until the next such timer is set.</summary>
    public async Task TimerSetAsync() => Assert.True(await _set.WaitAsync(TestSocket.Patience), "no watched timer was set");
}
