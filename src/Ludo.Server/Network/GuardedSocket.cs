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

    /// <summary>The real-time socket proved its seat, played by <paramref name="playerId"/>.</summary>
    public void Seated(string? playerId)
    {
        connection.RealTime = true;
        LoggedIn(playerId);
    }

    public void ClosesThrough(Outbox outbox) => connection.ClosesThrough(outbox);
}
