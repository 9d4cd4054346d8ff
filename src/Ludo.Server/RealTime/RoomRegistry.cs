using System.Collections.Concurrent;
using Ludo.Server.Accounts;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.RealTime;

/// <summary>The open real-time rooms, and the seat that each access token (by its hash) claims.</summary>
public sealed class RoomRegistry
{
    private readonly ConcurrentDictionary<string, MatchRoom> _rooms = new();
    private readonly ConcurrentDictionary<string, (MatchRoom Room, RoomSeat Seat)> _byToken = new();
    // Tokens of open rooms that a reissue replaced (by hash), so that a connect with one is told the seat is still
    // there under a newer token rather than gone; they claim nothing.
    private readonly ConcurrentDictionary<string, MatchRoom> _replaced = new();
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
    public CreatedRoom Create(IReadOnlyList<string?> players, IRoomLogic logic, string? matchId = null) => Create(players, logic, matchId, out _);

    /// <summary>As <see cref="Create(IReadOnlyList{string?}, IRoomLogic, string?)"/>, and the room made.</summary>
    internal CreatedRoom Create(IReadOnlyList<string?> players, IRoomLogic logic, string? matchId, out MatchRoom created)
    {
        if (players.Count is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(players), "A room has 1 to 8 seats.");
        matchId ??= SecureTokens.NewId();
        if (_rooms.ContainsKey(matchId)) throw new ArgumentException($"Room {matchId} is already open.", nameof(matchId));
        var tickets = new List<SeatTicket>(players.Count);
        var seats = new RoomSeat[players.Count];
        // A seat without a player (a bot's) is claimed by nobody the server knows of: its token is drawn and
        // hashed only when its ticket is read, so that a room of bots costs no secure random draws or hashes.
        int withPlayers = 0;
        for (int i = 0; i < players.Count; i++)
            if (players[i] is not null) withPlayers++;
        var tokens = withPlayers > 0 ? SecureTokens.NewTokens(withPlayers) : [];
        var room = new MatchRoom(matchId, seats, logic, _log);
        for (int i = 0, t = 0; i < players.Count; i++)
        {
            if (players[i] is null)
            {
                var seat = seats[i] = new RoomSeat(i + 1, null, null);
                tickets.Add(new SeatTicket(i + 1, this, room, seat));
                continue;
            }
            string token = tokens[t++];
            seats[i] = new RoomSeat(i + 1, players[i], SecureTokens.Hash(token));
            tickets.Add(new SeatTicket(i + 1, players[i], token));
        }
        _rooms[matchId] = room;
        foreach (var seat in seats)
            if (seat.TokenHash is { } hash) _byToken[hash] = (room, seat);
        if (_log.IsEnabled(LogLevel.Information)) _log.LogInformation("Room {Match} opened with {Seats} seats", matchId, seats.Length);
        created = room;
        return new CreatedRoom(matchId, Host, Port, tickets);
    }

    public MatchRoom? Find(string matchId) => _rooms.GetValueOrDefault(matchId);

    /// <summary>Closes the room: its tokens stop working and its connections are cut.</summary>
    public void Close(string matchId)
    {
        if (!_rooms.TryRemove(matchId, out var room)) return;
        foreach (var seat in room.Seats)
        {
            if (seat.TokenHash is { } hash) _byToken.TryRemove(hash, out _);
            lock (seat)
                foreach (var old in seat.Replaced) _replaced.TryRemove(old, out _);
            seat.Connection?.Kick();
        }
        if (_log.IsEnabled(LogLevel.Information)) _log.LogInformation("Room {Match} closed", matchId);
    }

    /// <summary>
    /// A new access token for a seat of an open room, for its player coming back from a new session; the
    /// seat's old token stops working (a connection that holds the seat keeps it until the new one comes), and a
    /// connect with it is told so (<see cref="IsReplaced"/>). Null when the room is not open or has no such seat.
    /// </summary>
    public string? ReissueToken(string matchId, int peerId)
    {
        if (Find(matchId) is not { } room || room.Seat(peerId) is not { } seat) return null;
        string token = SecureTokens.NewToken();
        string hash = SecureTokens.Hash(token);
        lock (seat)
        {
            if (seat.TokenHash is { } old)
            {
                _byToken.TryRemove(old, out _);
                // Each login of the player replaces the token: only the last few are told apart, so that logins
                // cannot grow the room without bound; an older one is refused as an unknown token.
                seat.Replaced.Enqueue(old);
                _replaced[old] = room;
                if (seat.Replaced.Count > RoomSeat.ReplacedKept) _replaced.TryRemove(seat.Replaced.Dequeue(), out _);
            }
            seat.TokenHash = hash;
            _byToken[hash] = (room, seat);
        }
        // A room closed meanwhile must not leave a token that claims it, nor one told apart as replaced.
        if (!_rooms.ContainsKey(matchId))
        {
            _byToken.TryRemove(hash, out _);
            lock (seat)
                foreach (var old in seat.Replaced) _replaced.TryRemove(old, out _);
            return null;
        }
        return token;
    }

    // The token of a seat without a player, made when its ticket is first read. A seat given a token since
    // (reissued), or a room closed, gets one that claims nothing, as the first token would by then.
    internal string IssueFirstToken(MatchRoom room, RoomSeat seat)
    {
        string token = SecureTokens.NewToken();
        string hash = SecureTokens.Hash(token);
        lock (seat)
        {
            if (seat.TokenHash is not null || !ReferenceEquals(Find(room.MatchId), room)) return token;
            seat.TokenHash = hash;
            _byToken[hash] = (room, seat);
        }
        if (!ReferenceEquals(Find(room.MatchId), room)) _byToken.TryRemove(hash, out _);
        return token;
    }

    internal (MatchRoom Room, RoomSeat Seat)? Claim(string accessToken) =>
        _byToken.TryGetValue(SecureTokens.Hash(accessToken), out var found) ? found : null;

    /// <summary>The token was a seat's of a room still open, replaced since by a reissue.</summary>
    internal bool IsReplaced(string accessToken) =>
        _replaced.TryGetValue(SecureTokens.Hash(accessToken), out var room) && ReferenceEquals(Find(room.MatchId), room);
}
