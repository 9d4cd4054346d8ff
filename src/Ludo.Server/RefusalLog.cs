using Microsoft.Extensions.Logging;

namespace Ludo.Server;

/// <summary>
/// Logs a refused request once per kind and subject (a player or an address) per interval of the server's
/// clock, with how many of the same were held back since, so that a client repeating a refused request
/// writes a line a minute, not a line a request.
/// </summary>
public sealed class RefusalLog
{
    private const int SweepAbove = 4096;

    private readonly object _gate = new();
    private readonly Dictionary<(string Kind, string Subject), Entry> _seen = new();
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly TimeSpan _interval;

    public RefusalLog(ILogger log, TimeProvider time, TimeSpan interval)
    {
        _log = log;
        _time = time;
        _interval = interval;
    }

    /// <summary>Notes one refusal; logs it (as a warning) unless one of its kind and subject was logged within the interval.</summary>
    public void Refused(string kind, string subject, string reason)
    {
        var now = _time.GetUtcNow();
        int held;
        lock (_gate)
        {
            if (_seen.TryGetValue((kind, subject), out var entry) && now - entry.LoggedAt < _interval)
            {
                entry.Held++;
                return;
            }
            held = entry?.Held ?? 0;
            if (_seen.Count >= SweepAbove) Sweep(now);
            _seen[(kind, subject)] = new Entry { LoggedAt = now };
        }
        if (held > 0)
            _log.LogWarning("Refused {Kind} for {Subject}: {Reason} ({Held} more held back)", kind, subject, reason, held);
        else
            _log.LogWarning("Refused {Kind} for {Subject}: {Reason}", kind, subject, reason);
    }

    // Entries past their interval only remember a count of held-back lines; dropping them bounds the table.
    private void Sweep(DateTimeOffset now)
    {
        foreach (var key in _seen.Where(e => now - e.Value.LoggedAt >= _interval).Select(e => e.Key).ToList())
            _seen.Remove(key);
    }

    private sealed class Entry
    {
        public DateTimeOffset LoggedAt;
        public int Held;
    }
}
