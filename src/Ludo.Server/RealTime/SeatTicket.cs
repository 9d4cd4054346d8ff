namespace Ludo.Server.RealTime;

/// <summary>A seat of a new room as its player learns it: the peer id and the access token that claims it.</summary>
public sealed class SeatTicket
{
    private string? _token;
    // A playerless seat's: where its token is made when first asked for.
    private readonly (RoomRegistry Registry, MatchRoom Room, RoomSeat Seat)? _issuer;

    public SeatTicket(int peerId, string? playerId, string accessToken)
    {
        PeerId = peerId;
        PlayerId = playerId;
        _token = accessToken;
    }

    // A seat without a player (a bot's) is handed no token unless one is asked for: its token is made then.
    internal SeatTicket(int peerId, RoomRegistry registry, MatchRoom room, RoomSeat seat)
    {
        PeerId = peerId;
        _issuer = (registry, room, seat);
    }

    public int PeerId { get; }

    public string? PlayerId { get; }

    public string AccessToken
    {
        get
        {
            if (Volatile.Read(ref _token) is { } token) return token;
            lock (this)
            {
                if (_token is null)
                {
                    var (registry, room, seat) = _issuer!.Value;
                    _token = registry.IssueFirstToken(room, seat);
                }
                return _token;
            }
        }
    }
}
