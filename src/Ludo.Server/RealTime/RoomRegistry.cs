using System.Collections.Concurrent;
using Ludo.Server.Accounts;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.RealTime;

/// <summary>The open real-time rooms, and the seat that each access token (by its hash) claims.</summary>
public sealed class RoomRegistry
{
    private readonly ConcurrentDictionary<string, MatchRoom> _rooms = new();
    private readonly ConcurrentDictionary<string, (MatchRoom Room, RoomSeat Seat)> _byToken = new();
    private readonly ILogger _log;

    public RoomRegistry(ILogger log) => _log = log;

    /// <summary>The host and port that match descriptors name; set when the server has bound its port.</summary>
    public string Host { get; internal set; } = "127.0.0.1";

    public int Port { get; internal set; }

    /// <summary>
    /// Opens a room with one seat per entry of <paramref name="players"/> (null for a seat without a
    /// player, such as a bot's), peer ids 1 to N in that order. <paramref name="matchId"/> names it (a new
    /// id when null); an id already open is refused.
    /// </summary>
    public CreatedRoom Create(IReadOnlyList<string?> players, IRoomLogic logic, string? matchId = null)
    {
        if (players.Count is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(players), "A room has 1 to 8 seats.");
        matchId ??= SecureTokens.NewId();
        if (_rooms.ContainsKey(matchId)) throw new ArgumentException($"Room {matchId} is already open.", nameof(matchId));
        var tickets = new List<SeatTicket>();
        var seats = new RoomSeat[players.Count];
        var tokens = SecureTokens.NewTokens(players.Count);
        for (int i = 0; i < players.Count; i++)
        {
            string token = tokens[i];
            seats[i] = new RoomSeat(i + 1, players[i], SecureTokens.Hash(token));
            tickets.Add(new SeatTicket(i + 1, players[i], token));
        }
        var room = new MatchRoom(matchId, seats, logic, _log);
        _rooms[matchId] = room;
        foreach (var seat in seats) _byToken[seat.TokenHash] = (room, seat);
        _log.LogInformation("Room {Match} opened with {Seats} seats", matchId, seats.Length);
        return new CreatedRoom(matchId, Host, Port, tickets);
    }

    public MatchRoom? Find(string matchId) => _rooms.GetValueOrDefault(matchId);

    /// <summary>Closes the room: its tokens stop working and its connections are cut.</summary>
    public void Close(string matchId)
    {
        if (!_rooms.TryRemove(matchId, out var room)) return;
        foreach (int peer in room.PeerIds)
        {
            var seat = room.Seat(peer)!;
            _byToken.TryRemove(seat.TokenHash, out _);
            seat.Connection?.Kick();
        }
        _log.LogInformation("Room {Match} closed", matchId);
    }

    /// <summary>
    /// A new access token for a seat of an open room, for its player coming back from a new session; the
    /// seat's old token stops working (a connection that holds the seat keeps it until the new one comes).
    /// Null when the room is not open or has no such seat.
    /// </summary>
    public string? ReissueToken(string matchId, int peerId)
    {
        if (Find(matchId) is not { } room || room.Seat(peerId) is not { } seat) return null;
        string token = SecureTokens.NewToken();
        string hash = SecureTokens.Hash(token);
        lock (seat)
        {
            _byToken.TryRemove(seat.TokenHash, out _);
            seat.TokenHash = hash;
            _byToken[hash] = (room, seat);
        }
        // A room closed meanwhile must not leave a token that claims it.
        if (!_rooms.ContainsKey(matchId))
        {
            _byToken.TryRemove(hash, out _);
            return null;
        }
        return token;
    }

    internal (MatchRoom Room, RoomSeat Seat)? Claim(string accessToken) =>
        _byToken.TryGetValue(SecureTokens.Hash(accessToken), out var found) ? found : null;
}
