using Ludo.Server.Backend;

namespace Ludo.Server.Network;

/// <summary>
/// What a WebSocket's session tells the guard of its connection: that it logged in, as which player (whose seat in a
/// running match keeps the socket's place longest), and the outbox through which the guard closes it when its place
/// goes to a newcomer.
/// </summary>
internal sealed class GuardedSocket(ConnectionGuard guard, WatchedConnection connection)
{
    public void LoggedIn(string? playerId)
    {
        connection.PlayerId = playerId;
        guard.LoggedIn(connection);
    }

    public void ClosesThrough(Outbox outbox) => connection.ClosesThrough(outbox);
}
