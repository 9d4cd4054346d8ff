using System.Net.WebSockets;
using Ludo.Server.Backend;

namespace Ludo.Server.Tests;

public sealed class ConnectionRegistryTests
{
    private static BackendConnection NewConnection() =>
        new(new Outbox(WebSocket.CreateFromStream(new MemoryStream(), new WebSocketCreationOptions { IsServer = true }), CancellationToken.None));

    /// <summary>
    /// A player's socket that ends while its new one binds (a return through a cut connection, the old socket's end
    /// seen late): the new one stays the player's, so the pushes of a match made meanwhile reach it.
    /// </summary>
    [Fact]
    public void A_socket_bound_while_the_players_last_one_leaves_stays_the_players()
    {
        var registry = new ConnectionRegistry();
        const int rounds = 2_000;
        int lost = 0;
        using var start = new Barrier(2);
        for (int i = 0; i < rounds; i++)
        {
            string player = "p" + i;
            var old = NewConnection();
            var returning = NewConnection();
            registry.Bind(old, player);
            var leaving = new Thread(() =>
            {
                start.SignalAndWait();
                registry.Unbind(old);
            });
            leaving.Start();
            start.SignalAndWait();
            registry.Bind(returning, player);
            leaving.Join();
            if (!registry.Of(player).Contains(returning)) lost++;
        }
        Assert.Equal(0, lost);
    }
}
