namespace Ludo.Server.RealTime;

/// <summary>A seat of a room: its fixed peer id, its player (none for a bot), its token hash (replaced when the seat is given a new token) and connection.</summary>
internal sealed class RoomSeat(int peerId, string? playerId, string tokenHash)
{
    public int PeerId { get; } = peerId;
    public string? PlayerId { get; } = playerId;
    public string TokenHash { get; set; } = tokenHash;
    public RtConnection? Connection { get; set; }
}
