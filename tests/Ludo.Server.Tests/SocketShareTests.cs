/*
 * Drives a real server through test sockets and checks what it does when one socket, account or
 * address goes past a configured limit. Most tests start their own server with one limit turned
 * down, so that a few sockets or a short flood reach it, and then compare what the client sees
 * with the server's own state in server.Services and with its log. Closing happens in the
 * background, so state that follows a close is often polled with Wait.UntilAsync instead of being
 * read at once. Time limits are crossed by advancing the server's fake clock. The last test uses
 * no server and hands made-up connections straight to a ConnectionGuard.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// No one client holds more than its share of the server's sockets or memory: a socket that does not read its replies,
/// one account on many sockets, one address on many, and sockets that never log in while the server is near its limit.
/// A real server on a loopback port and its fake clock; loopback addresses other than 127.0.0.1 stand for other machines.
/// </summary>
public sealed class SocketShareTests
{
    /// <summary>
    /// Given to OpenAsync as the address a client comes from. The guard reports it as the
    /// connection's Address, which is how the tests pick these sockets out of Guard.Open.
    /// </summary>
    private static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress Newcomer = IPAddress.Parse("127.0.0.3");

    /// <summary>
    /// Sends a request that needs a login, so an answer without an error shows both that the socket
    /// is still served and that the token still holds.
    /// </summary>
    private static async Task AssertAnsweredAsync(TestSocket socket, string token)
    {
        var details = await socket.RequestAsync(new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = token });
        Assert.Null(details["error"]);
    }

    /// <summary>
    /// Called from finally blocks, so sockets opened before a failed assertion are let go too. The
    /// lists can hold sockets the server has already closed.
    /// </summary>
    private static async Task DisposeAllAsync(IEnumerable<TestSocket> sockets)
    {
        foreach (var s in sockets) await s.DisposeAsync();
    }

    [Fact]
    public async Task A_socket_that_asks_and_never_reads_is_closed_at_its_bound_and_its_queue_let_go()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxQueuedBytesPerSocket = 64 * 1024 });
        await using var reader = await TestSocket.OpenAsync(server.Url, "/ws", Flooder);
        string player = (string)(await reader.LoginAsync("slow-reader"))["userId"]!;
        // The outbox is taken before the flood because the cut socket later leaves the player's
        // connections, and Single() would then find nothing. The reference stays readable after
        // that.
        var outbox = server.Services.Connections.Of(player).Single().Outbox;
        // A short request with a much longer reply, so the client writes little while the server
        // queues a lot. It repeats the device id of the first login, so the flood stays with the
        // player being watched.
        string ask = new JsonObject { ["type"] = "DeviceAuthenticationRequest", ["deviceId"] = "slow-reader" }.ToJsonString();
        // Each login reply is several KB; none is read, so the system's buffers fill, then the server's queue.
        for (int i = 0; i < 20_000 && !outbox.CutOff; i++)
        {
            // A send can fail before the loop sees CutOff, because the server closes the socket
            // while the client is still writing. That is an expected end of the flood; the waits
            // below decide whether the test passes. The loop's count is only a ceiling, so a
            // server that never cuts fails there and does not loop forever.
            try
            {
                await reader.SendTextAsync(ask);
            }
            catch (WebSocketException)
            {
                break;
            }
        }
        // Being cut off is not enough: replies still in the queue would go on holding memory, so
        // the queued bytes must fall to zero as well.
        await Wait.UntilAsync(() => outbox.CutOff, "the socket to be cut off");
        await Wait.UntilAsync(() => outbox.QueuedBytes == 0, "its queue to be let go");
        Assert.Single(server.Log.Lines, l => l.Contains("wait unread"));
        // The socket leaves the player's connections as its handler ends, a little after the cut.
        await Wait.UntilAsync(() => server.Services.Connections.Of(player).Count == 0, "the cut socket to leave the player's connections");

        // Another address and another device, to show that the cut touched only the socket that
        // did not read.
        await using var bystander = await TestSocket.OpenAsync(server.Url, "/ws", Newcomer);
        await AssertAnsweredAsync(bystander, (string)(await bystander.LoginAsync("bystander"))["authToken"]!);
    }

    // The real-time socket keeps to the same configured bound: a seat whose echoes pile up unread is let go.
    [Fact]
    public async Task A_real_time_seat_that_never_reads_is_closed_at_the_configured_bound()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxQueuedBytesPerSocket = 64 * 1024 });
        // The room is made directly through the service, so no matchmaking is needed; its seat's
        // access token is what the connect message must carry. The "ready" reply is the last thing
        // this client reads.
        var room = server.Services.Rooms.Create(["player-1"], new EchoRoomLogic());
        await using var seat = await TestSocket.OpenAsync(server.Url, "/rt", Flooder);
        await seat.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = room.Seats[0].AccessToken });
        Assert.Equal("ready", (string?)(await seat.ReceiveAsync())["type"]);
        // Four texts of the greatest length allowed make each echo large, so the bound is reached
        // in fewer sends. The packet is built once and sent again unchanged.
        var data = new Ludo.Protocol.KeyedRecord();
        for (int key = 1; key <= 4; key++) data.SetString(key, new string('x', Ludo.Protocol.KeyedCodec.MaxTextLength));
        string packet = Ludo.Protocol.PacketMessage.ToServer(Ludo.Protocol.OpCodes.ChatRequest, Ludo.Protocol.DeliveryIntent.RELIABLE, [], data);
        // This test holds no outbox to look at, so the log is its signal that the seat was cut.
        // Both phrases must stand in the same line.
        bool CutOff() => server.Log.Lines.Any(l => l.Contains("Real-time socket closed") && l.Contains("wait unread"));
        // Each packet comes back to its sender; none is read, so the system's buffers fill, then the server's queue.
        for (int i = 0; i < 4000 && !CutOff(); i++)
        {
            try
            {
                await seat.SendTextAsync(packet);
            }
            catch (WebSocketException)
            {
                break;
            }
        }
        await Wait.UntilAsync(CutOff, "the seat to be cut off");
        // 64 * 1024 is 65536, so the number in the log shows that the configured bound reached the
        // real-time socket.
        Assert.Single(server.Log.Lines, l => l.Contains("wait unread") && l.Contains("bound of 65536"));
    }

    [Fact]
    public async Task One_account_on_many_sockets_keeps_its_newest_and_a_newcomer_still_logs_in()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxSocketsPerPlayer = 3 });
        var sockets = new List<TestSocket>();
        try
        {
            sockets.Add(await TestSocket.OpenAsync(server.Url, "/ws", Flooder));
            string token = (string)(await sockets[0].LoginAsync("one-account"))["authToken"]!;
            // With the first login this makes eight sockets on one account against a cap of three.
            // The fourth pushes out the first, the fifth the second, and so on until the eighth
            // pushes out the fifth.
            for (int i = 0; i < 7; i++)
            {
                var socket = await TestSocket.OpenAsync(server.Url, "/ws", Flooder);
                sockets.Add(socket);
                // Opening a socket does not tie it to an account; resuming with the token does. It
                // also keeps one token in use for all eight sockets.
                var resumed = await socket.RequestAsync(new JsonObject { ["type"] = "ResumeSessionRequest", ["authToken"] = token });
                Assert.Null(resumed["error"]);
            }
            // Each socket past three closed the account's oldest: the five first are gone, the newest three answer.
            foreach (var old in sockets.Take(5)) Assert.Null(await old.ReceiveTextAsync());
            // These run after the five reads above have each returned null, the sign of a closed
            // socket, so the closures are done by now.
            foreach (var kept in sockets.Skip(5)) await AssertAnsweredAsync(kept, token);
            // Five closures leave a single log line, so a client that keeps opening sockets cannot
            // flood the log.
            Assert.Single(server.Log.Lines, l => l.Contains("its oldest"));

            await using var newcomer = await TestSocket.OpenAsync(server.Url, "/ws", Newcomer);
            await newcomer.LoginAsync("newcomer");
        }
        finally
        {
            await DisposeAllAsync(sockets);
        }
    }

    [Fact]
    public async Task One_address_holds_only_its_cap_of_WebSockets_logged_in_or_not()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxSocketsPerAddress = 6 });
        var sockets = new List<TestSocket>();
        try
        {
            // Fills the cap with both kinds: sockets 0 to 2 log in, each as its own account, and 3
            // to 5 stay silent. Neither the account nor the login may matter to the count.
            for (int i = 0; i < 6; i++)
            {
                var socket = await TestSocket.OpenAsync(server.Url, "/ws", Flooder);
                sockets.Add(socket);
                if (i < 3) await socket.LoginAsync("address-" + i);
            }
            for (int i = 0; i < 3; i++)
            {
                // The refusal comes during the handshake: the server answers 503 instead of
                // upgrading, and the client's connect throws with that status in its message.
                var refused = await Assert.ThrowsAsync<WebSocketException>(() => TestSocket.OpenAsync(server.Url, "/ws", Flooder));
                Assert.Contains("503", refused.Message);
            }
            Assert.Single(server.Log.Lines, l => l.Contains("a new one is refused"));

            await using (var newcomer = await TestSocket.OpenAsync(server.Url, "/ws", Newcomer)) await newcomer.LoginAsync("newcomer");
            // A socket of the address that ends gives its place back.
            await sockets[0].DisposeAsync();
            sockets.RemoveAt(0);
            // The server sees the close a little after the client makes it. Opening the next
            // socket before the count falls from 6 to 5 could still meet a full address and a 503.
            await Wait.UntilAsync(() => server.Services.Guard.Open.Count(c => c.Address.Equals(Flooder) && c.IsUpgraded) == 5, "the closed socket to end");
            sockets.Add(await TestSocket.OpenAsync(server.Url, "/ws", Flooder));
            await sockets[^1].LoginAsync("address-again");
            // Only that place: the address is at its cap again.
            var past = await Assert.ThrowsAsync<WebSocketException>(() => TestSocket.OpenAsync(server.Url, "/ws", Flooder));
            Assert.Contains("503", past.Message);
        }
        finally
        {
            await DisposeAllAsync(sockets);
        }
    }

    // A real-time socket that holds its seat counts as logged in: near the limit it stays while the silent ones go.
    [Fact]
    public async Task Near_the_limit_a_real_time_socket_that_holds_its_seat_is_kept()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxUpgradedConnections = 10 });
        var room = server.Services.Rooms.Create(["player-1"], new EchoRoomLogic());
        // Opened without a source address, so it does not count as Flooder's; the Single() below
        // finds it by that difference.
        await using var seat = await TestSocket.OpenAsync(server.Url, "/rt");
        await seat.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = room.Seats[0].AccessToken });
        Assert.Equal("ready", (string?)(await seat.ReceiveAsync())["type"]);
        var idle = new List<TestSocket>();
        try
        {
            // Seven silent sockets and the seat make 8 of 10, past the three quarters (7.5) at
            // which the shorter login timeout applies.
            for (int i = 0; i < 7; i++) idle.Add(await TestSocket.OpenAsync(server.Url, "/ws", Flooder));
            await Wait.UntilAsync(() => server.Services.Guard.Open.Count(c => c.IsUpgraded) == 8, "the sockets to be upgraded");
            // Held from before the clock moves, so its Aborted flag can be read whatever becomes
            // of the connection.
            var held = server.Services.Guard.Open.Single(c => !c.Address.Equals(Flooder));

            server.Clock.Advance(server.Services.Options.LoginTimeoutWhenBusy + TimeSpan.FromSeconds(1));
            foreach (var s in idle) Assert.Null(await s.ReceiveTextAsync());
            Assert.False(held.Aborted);
            // An echo of the same opCode shows that the seat still works in both directions, which
            // Aborted being false would not prove alone.
            await seat.SendAsync(new JsonObject { ["type"] = "packet", ["opCode"] = 7, ["intent"] = "reliable", ["targets"] = new JsonArray(), ["data"] = new JsonObject() });
            Assert.Equal(7, (int)(await seat.ReceiveAsync())["opCode"]!);
        }
        finally
        {
            await DisposeAllAsync(idle);
        }
    }

    /// <summary>
    /// With the player's own socket, 6 waiting make 7, below the mark of 7.5, and 7 waiting make 8,
    /// above it. The two cases thus stand on either side of the busy mark.
    /// </summary>
    [Theory]
    // The player's socket and the waiting ones, against a limit of 10 WebSockets: busy from three quarters of it.
    [InlineData(6, false)]
    [InlineData(7, true)]
    public async Task Near_the_limit_sockets_that_do_not_log_in_are_closed_soon_and_the_room_kept_for_players(int waiting, bool busy)
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxUpgradedConnections = 10 });
        await using var player = await TestSocket.OpenAsync(server.Url, "/ws");
        string token = (string)(await player.LoginAsync("busy-player"))["authToken"]!;
        var idle = new List<TestSocket>();
        try
        {
            for (int i = 0; i < waiting; i++) idle.Add(await TestSocket.OpenAsync(server.Url, "/ws", Flooder));
            await Wait.UntilAsync(() => server.Services.Guard.Open.Count(c => c.IsUpgraded) == waiting + 1, "the sockets to be upgraded");
            // ToList keeps the connections themselves, so Aborted can still be read after they
            // have left Guard.Open.
            var watched = server.Services.Guard.Open.Where(c => c.Address.Equals(Flooder)).ToList();

            // Stops one second short of the timeout, then goes one second past it, to pin the
            // moment of closing from both sides.
            server.Clock.Advance(server.Services.Options.LoginTimeoutWhenBusy - TimeSpan.FromSeconds(1));
            Assert.DoesNotContain(watched, c => c.Aborted);
            server.Clock.Advance(TimeSpan.FromSeconds(2));
            // Read without polling, so the aborts must have happened by the time Advance returns.
            // Below the busy mark the same wait closes none of them.
            Assert.All(watched, c => Assert.Equal(busy, c.Aborted));
            if (busy)
            {
                foreach (var s in idle) Assert.Null(await s.ReceiveTextAsync());
                Assert.Single(server.Log.Lines, l => l.Contains("did not log in within"));
            }
            // The player was silent just as long, but it is logged in, so it is kept in both
            // cases.
            await AssertAnsweredAsync(player, token);
            await using var newcomer = await TestSocket.OpenAsync(server.Url, "/ws", Newcomer);
            await newcomer.LoginAsync("newcomer");
        }
        finally
        {
            await DisposeAllAsync(idle);
        }
    }

    [Fact]
    public async Task The_addresses_of_one_IPv6_64_share_one_WebSocket_cap_and_another_64_has_its_own()
    {
        // The other limits are set to 100, so that only the cap of two WebSockets per address can
        // refuse anything here.
        using var guard = new Ludo.Server.Network.ConnectionGuard(new LudoServerOptions
        {
            // The guard alone: no server opens these folders.
            DataDir = "unused",
            ContentDir = "unused",
            MaxSocketsPerAddress = 2,
            MaxPendingSocketsPerAddress = 100,
            Time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(),
        }, maxConnections: 100, maxUpgradedConnections: 100);
        var close = new TaskCompletionSource();
        var open = new List<Task>();
        // Registers a made-up connection with the guard, then asks for a WebSocket place for it
        // and returns whether one was given. A refused connection stays registered until its round
        // is closed.
        bool Socket(string address)
        {
            var context = new Microsoft.AspNetCore.Connections.DefaultConnectionContext(Guid.NewGuid().ToString("N"))
            {
                RemoteEndPoint = new IPEndPoint(IPAddress.Parse(address), 50000),
                Transport = new Pipes(new System.IO.Pipelines.Pipe().Reader, new System.IO.Pipelines.Pipe().Writer),
            };
            // Copied to a local because the lambda would otherwise read the variable close, which
            // is replaced for the second round. Each connection stays bound to the signal of its
            // own round.
            var closed = close.Task;
            // Not awaited, since the task ends only when the connection does. The guard must have
            // registered the connection by the time this call returns, or Find on the next line
            // would give null.
            open.Add(guard.OnConnectionAsync(context, _ => closed));
            return guard.TryTakeSocket(guard.Find(context.ConnectionId)!);
        }

        Assert.True(Socket("2001:db8:1:2::1"));
        Assert.True(Socket("2001:db8:1:2::ffff"));
        // Another address of the same /64, as one subscriber may pick any: over the cap.
        Assert.False(Socket("2001:db8:1:2:aaaa:bbbb:cccc:7"));
        // The fourth group is 3 instead of 2, so the first 64 bits differ and the count is a
        // separate one.
        Assert.True(Socket("2001:db8:1:3::1"));
        Assert.True(Socket("192.0.2.7"));

        // Once they close, the /64 has its share again.
        close.SetResult();
        // The places are free only once the guard's own handling of each connection has ended, so
        // the second round must wait for it.
        await Task.WhenAll(open);
        // The first signal is already complete; a connection given that one would end at once and
        // hold no place.
        close = new TaskCompletionSource();
        Assert.True(Socket("2001:db8:1:2::9"));
        Assert.True(Socket("2001:db8:1:2::a"));
        Assert.False(Socket("2001:db8:1:2::b"));
        close.SetResult();
        await Task.WhenAll(open);
    }

    /// <summary>
    /// Joins a reader and a writer into the duplex transport a connection context takes. They come
    /// from two unrelated pipes, as no bytes are sent in this test.
    /// </summary>
    private sealed class Pipes(System.IO.Pipelines.PipeReader input, System.IO.Pipelines.PipeWriter output) : System.IO.Pipelines.IDuplexPipe
    {
        public System.IO.Pipelines.PipeReader Input => input;

        public System.IO.Pipelines.PipeWriter Output => output;
    }
}
