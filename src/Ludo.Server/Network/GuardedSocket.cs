using Ludo.Server.Backend;

namespace Ludo.Server.Network;

/// <summary>
/// What a WebSocket's session tells the guard of its connection: that it logged in, as which player (whose seat in a
/// running match keeps the socket's place), whether it is a seat's real-time socket (which takes no share of its
/// address's places), and the outbox through which the guard closes it when its place goes to a newcomer.
/// </summary>
internal sealed class GuardedSocket(ConnectionGuard guard, WatchedConnection connection)
{
    public void LoggedIn(string? playerId)
    {
        connection.PlayerId = playerId;
        guard.LoggedIn(connection);
    }

    /// <summary>The backend socket proved a session by its token: a seated player's takes the place of the one it kept.</summary>
    public void Resumed(string playerId)
    {
        connection.PlayerId = playerId;
        guard.LoggedIn(connection, resumed: true);
    }

    /// <summary>
    /// The real-time socket proved <paramref name="seat"/> (its match and peer), played by <paramref name="playerId"/>:
    /// it takes the place of the seat's old socket.
    /// </summary>
    public void Seated(string? playerId, string seat)
    {
        connection.RealTime = true;
        connection.Seat = seat;
        LoggedIn(playerId);
    }

    public void ClosesThrough(Outbox outbox) => connection.ClosesThrough(outbox);
}
