using System.Net;
using Ludo.Server.Accounts;

namespace Ludo.Server.Network;

/// <summary>
/// How many requests of one kind each key (an address, counted as an IPv4 address or the /64 of an IPv6 one, or
/// any other name a caller counts by) may make in a sliding window of the server's clock. Keys quiet for a window
/// are forgotten, so the table stays as small as the traffic.
/// </summary>
internal sealed class RateLimit(TimeProvider time, int perWindow, TimeSpan window)
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<long>> _byKey = new(StringComparer.Ordinal);
    private long _nextSweep;

    /// <summary>Counts one request of the address; false, counting nothing, when it is at its limit. <paramref name="retryAfter"/> is when one is free again.</summary>
    public bool TryTake(IPAddress? address, out TimeSpan retryAfter) => TryTake(NewAccountLimits.AddressKey(address), out retryAfter);

    /// <summary>Counts one request under the key; false, counting nothing, when it is at its limit.</summary>
    public bool TryTake(string key, out TimeSpan retryAfter)
    {
        long now = time.GetTimestamp();
        lock (_gate)
        {
            var made = Recent(key, now);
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

    /// <summary>
    /// Counts one request under each limit's key, or under none when any of them is at its limit: a request
    /// refused by one limit costs nothing under the others.
    /// </summary>
    public static bool TryTakeAll(params ReadOnlySpan<(RateLimit Limit, string Key)> takes)
    {
        // One lock for every joint take, so two callers cannot both see the last free place of a key.
        lock (s_jointGate)
        {
            foreach (var (limit, key) in takes)
                if (!limit.HasRoom(key)) return false;
            foreach (var (limit, key) in takes)
                limit.TryTake(key, out _);
            return true;
        }
    }

    private static readonly object s_jointGate = new();

    private bool HasRoom(string key)
    {
        long now = time.GetTimestamp();
        lock (_gate) return Recent(key, now).Count < Math.Max(0, perWindow);
    }

    private Queue<long> Recent(string key, long now)
    {
        Sweep(now);
        if (!_byKey.TryGetValue(key, out var made)) _byKey[key] = made = new Queue<long>();
        Forget(made, now);
        return made;
    }

    private void Forget(Queue<long> made, long now)
    {
        while (made.Count > 0 && time.GetElapsedTime(made.Peek(), now) >= window) made.Dequeue();
    }

    private void Sweep(long now)
    {
        if (now < _nextSweep) return;
        _nextSweep = now + (long)(window.TotalSeconds * time.TimestampFrequency);
        foreach (var (key, made) in _byKey.ToArray())
        {
            Forget(made, now);
            if (made.Count == 0) _byKey.Remove(key);
        }
    }
}
