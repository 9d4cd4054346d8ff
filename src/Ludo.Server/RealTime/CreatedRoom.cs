namespace Ludo.Server.RealTime;

/// <summary>
/// A room just made: where to connect and each seat's ticket. The tokens are shown only here; the room
/// keeps their hashes.
/// </summary>
public sealed record CreatedRoom(string MatchId, string Host, int Port, IReadOnlyList<SeatTicket> Seats);
