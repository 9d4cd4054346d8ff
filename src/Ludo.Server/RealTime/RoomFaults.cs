namespace Ludo.Server.RealTime;

/// <summary>
/// Faults a test puts on a room, to play a poor network: a ready that comes late or not at all, sends
/// held back for a while, a connection dropped. A room without them behaves normally.
/// </summary>
public sealed class RoomFaults(TimeProvider time)
{
    private DateTimeOffset _pausedUntil;

    public TimeProvider Time { get; } = time;

    /// <summary>A seat that connects is refused instead of getting its ready.</summary>
    public bool FailReady { get; set; }

    /// <summary>A seat that connects gets its ready (and its seat) this much later on the room's clock.</summary>
    public TimeSpan ReadyDelay { get; set; }

    private int _readiesWaiting;

    /// <summary>Connections whose ready is being held back now.</summary>
    public int ReadiesWaiting => Volatile.Read(ref _readiesWaiting);

    internal async Task DelayReadyAsync(CancellationToken token)
    {
        // The timer exists before the count says a ready is held, so a clock moved on at that moment reaches it.
        var delay = Task.Delay(ReadyDelay, Time, token);
        Interlocked.Increment(ref _readiesWaiting);
        try
        {
            await delay;
        }
        finally
        {
            Interlocked.Decrement(ref _readiesWaiting);
        }
    }

    /// <summary>Whether sends are held back now.</summary>
    public bool Paused => Time.GetUtcNow() < _pausedUntil;

    /// <summary>Holds every packet the room sends for <paramref name="duration"/>, then sends them in order.</summary>
    public void PauseSends(MatchRoom room, TimeSpan duration)
    {
        // The flush's timer exists before the pause shows, so that nothing is held without a flush to come.
        var until = Time.GetUtcNow() + duration;
        ITimer? timer = null;
        timer = Time.CreateTimer(_ =>
        {
            room.FlushHeld();
            timer?.Dispose();
        }, null, duration, Timeout.InfiniteTimeSpan);
        _pausedUntil = until;
    }
}
