using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Backend;
using Ludo.Server.RealTime;

namespace Ludo.Server.Messages;

/// <summary>
/// Pushes script messages (an ext code and its data) to the backend sockets of players. A player with
/// no open socket misses the message; nothing is kept for later.
/// </summary>
public sealed class ScriptMessageHub
{
    private readonly ConnectionRegistry _connections;
    private readonly RoomRegistry _rooms;

    internal ScriptMessageHub(ConnectionRegistry connections, RoomRegistry rooms)
    {
        _connections = connections;
        _rooms = rooms;
    }

    /// <summary>Sends to every open socket of the player; returns how many sockets it was queued on.</summary>
    public int SendToPlayer(string playerId, string extCode, JsonObject? data = null)
    {
        int sent = 0;
        foreach (var connection in _connections.Of(playerId))
            if (connection.Outbox.Send(Build(playerId, extCode, data))) sent++;
        return sent;
    }

    public int SendToPlayers(IEnumerable<string> playerIds, string extCode, JsonObject? data = null) =>
        playerIds.Distinct().Sum(id => SendToPlayer(id, extCode, data));

    /// <summary>Sends to the players seated in the match (bots and empty seats have no player).</summary>
    public int SendToMatch(string matchId, string extCode, JsonObject? data = null)
    {
        var room = _rooms.Find(matchId);
        return room is null ? 0 : SendToPlayers(room.PlayerIds, extCode, data);
    }

    private static string Build(string playerId, string extCode, JsonObject? data) => new JsonObject
    {
        ["type"] = "ScriptMessage",
        ["messageId"] = SecureTokens.NewId(),
        ["extCode"] = extCode,
        ["playerId"] = playerId,
        // Each socket gets its own copy: a node can have only one parent.
        ["data"] = data?.DeepClone() ?? new JsonObject(),
    }.ToJsonString();
}
