using System.Collections.Concurrent;

namespace Ludo.Server.Backend;

/// <summary>The open backend sockets of each player (a player may have several windows open).</summary>
internal sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<long, BackendConnection>> _byPlayer = new();

    /// <summary>Makes <paramref name="connection"/> the player's, leaving the player it had before.</summary>
    public void Bind(BackendConnection connection, string playerId)
    {
        string? previous = connection.PlayerId;
        if (previous == playerId) return;
        if (previous is not null) Remove(connection, previous);
        connection.PlayerId = playerId;
        _byPlayer.GetOrAdd(playerId, _ => new()).TryAdd(connection.Id, connection);
    }

    public void Unbind(BackendConnection connection)
    {
        if (connection.PlayerId is { } playerId) Remove(connection, playerId);
        connection.PlayerId = null;
    }

    public IReadOnlyCollection<BackendConnection> Of(string playerId) =>
        _byPlayer.TryGetValue(playerId, out var set) ? set.Values.ToArray() : [];

    private void Remove(BackendConnection connection, string playerId)
    {
        if (!_byPlayer.TryGetValue(playerId, out var set)) return;
        set.TryRemove(connection.Id, out _);
        if (set.IsEmpty) _byPlayer.TryRemove(KeyValuePair.Create(playerId, set));
    }
}
