using Microsoft.Extensions.Logging;

namespace Ludo.Server;

/// <summary>
/// Writes log lines of one kind at most <c>burst</c> times per period of the server's clock (once, unless told
/// otherwise); the next line of that kind says how many were dropped in between. One instance per connection throttles that connection's
/// per-request lines; a server-wide one, with the address or player in the kind, throttles a refusal.
/// The number of kinds kept is bounded, so that many kinds (one per address of a flood) cost no more.
/// </summary>
public sealed class LogThrottle
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _kinds = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly TimeSpan _period;
    private readonly int _maxKinds;
    private readonly int _burst;

    /// <param name="burst">Lines of one kind written in one period before the rest of it are dropped.</param>
    public LogThrottle(TimeProvider time, TimeSpan period, int maxKinds = 1024, int burst = 1)
    {
        _time = time;
        _period = period;
        _maxKinds = Math.Max(1, maxKinds);
        _burst = Math.Max(1, burst);
    }

    /// <summary>
    /// True when a line of <paramref name="kind"/> is due now; <paramref name="dropped"/> is how many of that kind
    /// were held back since the last one written.
    /// </summary>
    public bool Due(string kind, out int dropped)
    {
        long now = _time.GetTimestamp();
        lock (_gate)
        {
            if (!_kinds.TryGetValue(kind, out var entry))
            {
                if (_kinds.Count >= _maxKinds) Forget(now);
                // Still full of live kinds: the newcomers share one, so that the table stays bounded.
                if (_kinds.Count >= _maxKinds) kind = "";
                if (!_kinds.TryGetValue(kind, out entry)) _kinds[kind] = entry = new Entry { At = now };
            }
            if (_time.GetElapsedTime(entry.At, now) >= _period)
            {
                entry.At = now;
                entry.Written = 0;
            }
            if (entry.Written >= _burst)
            {
                entry.Dropped++;
                dropped = 0;
                return false;
            }
            entry.Written++;
            dropped = entry.Dropped;
            entry.Dropped = 0;
            return true;
        }
    }

    /// <summary>
    /// Writes the line when one of its kind is due, with " ({Dropped} more dropped)" added after a pause that held some
    /// back; returns whether it was written.
    /// </summary>
    public bool Log(ILogger log, LogLevel level, string kind, string message, params object?[] args) =>
        Log(log, level, null, kind, message, args);

    /// <summary>As <see cref="Log(ILogger, LogLevel, string, string, object?[])"/>, with the exception the line reports.</summary>
    public bool Log(ILogger log, LogLevel level, Exception? exception, string kind, string message, params object?[] args)
    {
        if (!Due(kind, out int dropped)) return false;
        if (dropped == 0) log.Log(level, exception, message, args);
        else log.Log(level, exception, message + " ({Dropped} more like it dropped)", [.. args, dropped]);
        return true;
    }

    private void Forget(long now)
    {
        foreach (var (kind, entry) in _kinds.ToArray())
            if (entry.Dropped == 0 && _time.GetElapsedTime(entry.At, now) >= _period) _kinds.Remove(kind);
    }

    private sealed class Entry
    {
        // The start of the entry's period and the lines written in it.
        public long At;
        public int Written;
        public int Dropped;
    }
}
