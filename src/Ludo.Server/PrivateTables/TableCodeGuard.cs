namespace Ludo.Server.PrivateTables;

/// <summary>
/// Keeps six-digit table codes from being guessed: a player, and all the players of one address, may try a
/// few wrong codes; past them each further wrong code makes the next try wait, twice as long each time up to a
/// longest wait. Misses are forgotten once none came for a while. Every try during a wait is refused unseen.
/// </summary>
internal sealed class TableCodeGuard
{
    private const int SweepAbove = 4096;

    private readonly object _gate = new();
    private readonly Dictionary<string, Misses> _players = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Misses> _addresses = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly LudoServerOptions _options;

    public TableCodeGuard(TimeProvider time, LudoServerOptions options)
    {
        _time = time;
        _options = options;
    }

    /// <summary>How long the player (or its address) must still wait before its next try; zero when it may try now.</summary>
    public TimeSpan WaitFor(string playerId, string address)
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            var wait = TimeSpan.Zero;
            foreach (var misses in new[] { Find(_players, playerId, now), Find(_addresses, address, now) })
                if (misses is not null && misses.WaitUntil - now > wait) wait = misses.WaitUntil - now;
            return wait;
        }
    }

    /// <summary>Counts a wrong code of the player and its address; the wait it now has (zero while within the free tries).</summary>
    public TimeSpan Missed(string playerId, string address)
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            if (_players.Count + _addresses.Count >= SweepAbove) Sweep(now);
            var byPlayer = Count(_players, playerId, _options.TableCodeMissesPerPlayer, now);
            var byAddress = Count(_addresses, address, _options.TableCodeMissesPerAddress, now);
            return byPlayer > byAddress ? byPlayer : byAddress;
        }
    }

    private TimeSpan Count(Dictionary<string, Misses> table, string key, int free, DateTimeOffset now)
    {
        var misses = Find(table, key, now) ?? (table[key] = new Misses());
        misses.Count++;
        misses.LastAt = now;
        int over = misses.Count - Math.Max(0, free);
        if (over <= 0) return TimeSpan.Zero;
        double ticks = _options.TableCodeFirstWait.Ticks * Math.Pow(2, Math.Min(over - 1, 40));
        var wait = TimeSpan.FromTicks((long)Math.Min(ticks, _options.TableCodeLongestWait.Ticks));
        misses.WaitUntil = now + wait;
        return wait;
    }

    private Misses? Find(Dictionary<string, Misses> table, string key, DateTimeOffset now)
    {
        if (!table.TryGetValue(key, out var misses)) return null;
        if (now - misses.LastAt < _options.TableCodeMemory || now < misses.WaitUntil) return misses;
        table.Remove(key);
        return null;
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var table in new[] { _players, _addresses })
            foreach (var key in table.Keys.ToList())
                Find(table, key, now);
    }

    private sealed class Misses
    {
        public int Count;
        public DateTimeOffset LastAt;
        public DateTimeOffset WaitUntil;
    }
}
