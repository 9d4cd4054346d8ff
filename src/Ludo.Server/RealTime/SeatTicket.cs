namespace Ludo.Server.RealTime;

/// <summary>A seat of a new room as its player learns it: the peer id and the access token that claims it.</summary>
public sealed record SeatTicket(int PeerId, string? PlayerId, string AccessToken);
