using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Backend;

/// <summary>
/// The open backend sockets of each player (a player may have several windows open), at most a cap of them: a
/// socket that makes the player one more closes that player's oldest, so that one token on many sockets holds a few.
/// </summary>
internal sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<long, BackendConnection>> _byPlayer = new();
    private readonly object _gate = new();
    private readonly int _maxPerPlayer;
    private readonly ILogger _log;
    private readonly LogThrottle _refusals;

    public ConnectionRegistry(int maxPerPlayer = int.MaxValue, ILogger? log = null, LogThrottle? refusals = null)
    {
        _maxPerPlayer = Math.Max(1, maxPerPlayer);
        _log = log ?? NullLogger.Instance;
        _refusals = refusals ?? new LogThrottle(TimeProvider.System, TimeSpan.FromSeconds(10));
    }

    /// <summary>Makes <paramref name="connection"/> the player's, leaving the player it had before.</summary>
    public void Bind(BackendConnection connection, string playerId)
    {
        BackendConnection[] closed;
        lock (_gate)
        {
            string? previous = connection.PlayerId;
            if (previous == playerId) return;
            if (previous is not null) Remove(connection, previous);
            connection.PlayerId = playerId;
            var set = _byPlayer.GetOrAdd(playerId, _ => new());
            set.TryAdd(connection.Id, connection);
            int over = set.Count - _maxPerPlayer;
            if (over <= 0) return;
            // Ids grow with each socket: the smallest are the oldest.
            closed = set.Values.Where(c => c.Id != connection.Id).OrderBy(c => c.Id).Take(over).ToArray();
            foreach (var old in closed)
            {
                set.TryRemove(old.Id, out _);
                old.PlayerId = null;
            }
        }
        foreach (var old in closed)
        {
            old.Outbox.Abort();
            _refusals.Log(_log, LogLevel.Warning, "sockets-of:" + playerId,
                "Player {Player} has {Max} backend sockets open; its oldest ({Id}) was closed for a new one", playerId, _maxPerPlayer, old.Id);
        }
    }

    public void Unbind(BackendConnection connection)
    {
        lock (_gate)
        {
            if (connection.PlayerId is { } playerId) Remove(connection, playerId);
            connection.PlayerId = null;
        }
    }

    public IReadOnlyCollection<BackendConnection> Of(string playerId) =>
        _byPlayer.TryGetValue(playerId, out var set) ? set.Values.ToArray() : [];

    // Under the gate: a player's last socket leaving drops its set, which a socket binding at that moment would
    // otherwise join after the drop, bound to a set no push reads.
    private void Remove(BackendConnection connection, string playerId)
    {
        if (!_byPlayer.TryGetValue(playerId, out var set)) return;
        set.TryRemove(connection.Id, out _);
        if (set.IsEmpty) _byPlayer.TryRemove(KeyValuePair.Create(playerId, set));
    }
}
