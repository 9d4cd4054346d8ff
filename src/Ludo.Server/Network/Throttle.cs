namespace Ludo.Server.Network;

/// <summary>Lets a repeated warning through once per period of the server's clock, so a flood logs a line, not a line per connection.</summary>
internal sealed class Throttle(TimeProvider time, TimeSpan period)
{
    private readonly object _gate = new();
    private long _lastAt;
    private bool _any;
    private int _held;

    /// <summary>True when the warning is due now; <paramref name="held"/> is how many were held back since the last one.</summary>
    public bool Due(out int held)
    {
        long now = time.GetTimestamp();
        lock (_gate)
        {
            if (_any && time.GetElapsedTime(_lastAt, now) < period)
            {
                _held++;
                held = 0;
                return false;
            }
            held = _held;
            _held = 0;
            _any = true;
            _lastAt = now;
            return true;
        }
    }
}
