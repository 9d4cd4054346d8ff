using System.Net;
using Ludo.Server.Accounts;

namespace Ludo.Server.Network;

/// <summary>
/// How many requests of one kind each address (an IPv4 address, or the /64 of an IPv6 one) may make in a sliding
/// window of the server's clock. Addresses quiet for a window are forgotten, so the table stays as small as the traffic.
/// </summary>
internal sealed class RateLimit(TimeProvider time, int perWindow, TimeSpan window)
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<long>> _byAddress = new(StringComparer.Ordinal);
    private long _nextSweep;

    /// <summary>Counts one request of the address; false, counting nothing, when it is at its limit. <paramref name="retryAfter"/> is when one is free again.</summary>
    public bool TryTake(IPAddress? address, out TimeSpan retryAfter)
    {
        long now = time.GetTimestamp();
        string key = NewAccountLimits.AddressKey(address);
        lock (_gate)
        {
            Sweep(now);
            if (!_byAddress.TryGetValue(key, out var made)) _byAddress[key] = made = new Queue<long>();
            Forget(made, now);
            if (made.Count >= Math.Max(0, perWindow))
            {
                retryAfter = made.Count == 0 ? window : window - time.GetElapsedTime(made.Peek(), now);
                return false;
            }
            made.Enqueue(now);
            retryAfter = TimeSpan.Zero;
            return true;
        }
    }

    private void Forget(Queue<long> made, long now)
    {
        while (made.Count > 0 && time.GetElapsedTime(made.Peek(), now) >= window) made.Dequeue();
    }

    private void Sweep(long now)
    {
        if (now < _nextSweep) return;
        _nextSweep = now + (long)(window.TotalSeconds * time.TimestampFrequency);
        foreach (var (key, made) in _byAddress.ToArray())
        {
            Forget(made, now);
            if (made.Count == 0) _byAddress.Remove(key);
        }
    }
}
