namespace Ludo.Server.Backend;

/// <summary>
/// How many board requests a logged-in player, and all the players of one address together, may make in a sliding
/// window of the server's clock. An address may make its floor, or more for the players who asked from it within the
/// window (each player's own allowance), up to its ceiling: a LAN of players behind one address each has its looks,
/// and one address's flood is held however many accounts it logs in. Quiet keys are forgotten.
/// </summary>
internal sealed class BoardRequestLimit
{
    private readonly TimeProvider _time;
    private readonly int _perPlayer, _addressFloor, _addressCeiling, _playersCounted;
    private readonly long _window;
    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<long>> _byPlayer = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Address> _byAddress = new(StringComparer.Ordinal);
    private long _nextSweep;

    public BoardRequestLimit(TimeProvider time, int perPlayer, int addressFloor, int addressCeiling, TimeSpan window)
    {
        _time = time;
        _perPlayer = Math.Max(0, perPlayer);
        _addressFloor = Math.Max(0, addressFloor);
        _addressCeiling = Math.Max(_addressFloor, addressCeiling);
        // Past this many players the address is at its ceiling: more need not be remembered.
        _playersCounted = _perPlayer == 0 ? 1 : (int)Math.Clamp(((long)_addressCeiling + _perPlayer - 1) / _perPlayer, 1, 4096);
        _window = Math.Max(1, (long)(window.TotalSeconds * time.TimestampFrequency));
    }

    /// <summary>Counts one request of the player from the address; false, counting nothing, when either is at its limit.</summary>
    public bool TryTake(string addressKey, string playerId)
    {
        long now = _time.GetTimestamp();
        lock (_gate)
        {
            Sweep(now);
            if (!_byPlayer.TryGetValue(playerId, out var made)) _byPlayer[playerId] = made = new Queue<long>();
            Forget(made, now);
            if (!_byAddress.TryGetValue(addressKey, out var address)) _byAddress[addressKey] = address = new Address();
            address.Forget(this, now);
            // The player is one of the address's as soon as it asks, so that its first request finds its room.
            if (address.Players.ContainsKey(playerId) || address.Players.Count < _playersCounted) address.Players[playerId] = now;
            if (made.Count >= _perPlayer || address.Made.Count >= CeilingOf(address.Players.Count)) return false;
            made.Enqueue(now);
            address.Made.Enqueue(now);
            return true;
        }
    }

    private int CeilingOf(int players) => (int)Math.Clamp((long)_perPlayer * players, _addressFloor, _addressCeiling);

    private void Forget(Queue<long> made, long now)
    {
        while (made.Count > 0 && now - made.Peek() >= _window) made.Dequeue();
    }

    private void Sweep(long now)
    {
        if (now < _nextSweep) return;
        _nextSweep = now + _window;
        foreach (var (key, made) in _byPlayer.ToArray())
        {
            Forget(made, now);
            if (made.Count == 0) _byPlayer.Remove(key);
        }
        foreach (var (key, address) in _byAddress.ToArray())
        {
            address.Forget(this, now);
            if (address.Made.Count == 0 && address.Players.Count == 0) _byAddress.Remove(key);
        }
    }

    private sealed class Address
    {
        public readonly Queue<long> Made = new();

        /// <summary>The players who asked from the address, and when they last did.</summary>
        public readonly Dictionary<string, long> Players = new(StringComparer.Ordinal);

        public void Forget(BoardRequestLimit limit, long now)
        {
            limit.Forget(Made, now);
            foreach (var (player, last) in Players.ToArray())
                if (now - last >= limit._window) Players.Remove(player);
        }
    }
}
