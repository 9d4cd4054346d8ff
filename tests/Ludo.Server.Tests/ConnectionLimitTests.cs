using System.Net;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// The server against floods and silent sockets: its connection limits, the handshake time, the cap on
/// sockets of one address that have not logged in and the idle limit, on a real Kestrel on a loopback
/// port and on the server's fake clock. Loopback addresses other than 127.0.0.1 stand for other machines.
/// </summary>
public sealed class ConnectionLimitTests
{
    private static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.2");

    private static async Task AssertAnsweredAsync(TestSocket player, string token)
    {
        var details = await player.RequestAsync(new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = token });
        Assert.Null(details["error"]);
    }

    private static int OpenFrom(TestServer server, IPAddress address) =>
        server.Services.Guard.Open.Count(c => c.Address.Equals(address));

    [Fact]
    public async Task A_flood_past_the_connection_limit_is_shed_and_the_server_answers_again_once_it_stops()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxConnections = 40, MaxPendingSocketsPerAddress = 1000 });
        await using var player = await TestSocket.OpenAsync(server.Url, "/ws");
        string token = (string)(await player.LoginAsync("flood-player"))["authToken"]!;

        var flood = new List<RawConnection>();
        try
        {
            for (int i = 0; i < 120; i++) flood.Add(await RawConnection.OpenAsync(server.Port, Flooder));
            // It holds what its limit allows (the player's WebSocket is counted apart) and closes the rest as they come.
            await Wait.UntilAsync(() => flood.Count(c => c.Closed.IsCompleted) == 120 - 40, "the flood past the limit to be closed");
            Assert.Equal(40, OpenFrom(server, Flooder));
            // A newcomer of another address is let in in place of the flood's oldest.
            Assert.Equal(Health.Ok, await Health.GetAsync(server.Url, IPAddress.Parse("127.0.0.3")));
            await Wait.UntilAsync(() => flood.Count(c => c.Closed.IsCompleted) == 120 - 40 + 1, "one of the flood to make room");
            await AssertAnsweredAsync(player, token);

            // Silent past the handshake time, the flood is let go.
            server.Clock.Advance(server.Services.Options.HandshakeTimeout + TimeSpan.FromSeconds(1));
            await Task.WhenAll(flood.Select(c => c.ReadToCloseAsync()));
            Assert.Equal(Health.Ok, await Health.GetAsync(server.Url));
            await AssertAnsweredAsync(player, token);
            await using var late = await TestSocket.OpenAsync(server.Url, "/ws", Flooder);
            await late.LoginAsync("after-the-flood");
        }
        finally
        {
            foreach (var c in flood) c.Dispose();
        }
    }

    [Fact]
    public async Task One_address_keeps_only_its_cap_of_connections_that_have_not_logged_in()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxPendingSocketsPerAddress = 8 });
        var quiet = new List<RawConnection>();
        var players = new List<TestSocket>();
        try
        {
            for (int i = 0; i < 30; i++) quiet.Add(await RawConnection.OpenAsync(server.Port, Flooder));
            await Wait.UntilAsync(() => quiet.Count(c => c.Closed.IsCompleted) == 22, "the address's connections over its cap to be closed");
            Assert.Equal(8, OpenFrom(server, Flooder));

            // Another address is not held up by it.
            var other = IPAddress.Parse("127.0.0.3");
            Assert.Equal(Health.Ok, await Health.GetAsync(server.Url, other));
            await using (var socket = await TestSocket.OpenAsync(server.Url, "/ws", other)) await socket.LoginAsync("other-address");

            // Sockets that logged in no longer count, nor those that proved their player by a session token alone (as
            // the game's does when its link comes back): their address may open as many again.
            var busy = IPAddress.Parse("127.0.0.4");
            for (int i = 0; i < 8; i++)
            {
                string? token = null;
                if (i % 2 == 1)
                    await using (var elsewhere = await TestSocket.OpenAsync(server.Url, "/ws", other))
                        token = (string)(await elsewhere.LoginAsync("busy-" + i))["authToken"]!;
                var socket = await TestSocket.OpenAsync(server.Url, "/ws", busy);
                players.Add(socket);
                if (token is null) await socket.LoginAsync("busy-" + i);
                else await AssertAnsweredAsync(socket, token);
            }
            for (int i = 0; i < 8; i++) quiet.Add(await RawConnection.OpenAsync(server.Port, busy));
            await Wait.UntilAsync(() => OpenFrom(server, busy) == 16, "the address's logged-in and new connections");
            Assert.DoesNotContain(quiet.Skip(30), c => c.Closed.IsCompleted);

            // Those that closed without logging in count no more: the address is let in again.
            foreach (var c in quiet.Take(30)) c.Dispose();
            quiet.RemoveRange(0, 30);
            await Wait.UntilAsync(async () => await Health.GetAsync(server.Url, Flooder) == Health.Ok, "the address to be let in again");
        }
        finally
        {
            foreach (var c in quiet) c.Dispose();
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    [Theory]
    // No file table known: the settings as they are, at least one each.
    [InlineData(1000, 1000, -1, 0, 1000, 1000)]
    [InlineData(0, 0, -1, 0, 1, 1)]
    // 4096 files, 200 open: a quarter kept back leaves room for 2524 of the pair, Kestrel's margins included.
    [InlineData(1262, 1262, 4096, 200, 1262, 1262)]
    [InlineData(1263, 1262, 4096, 200, 1262, 1262)]
    // 1024 files, 100 open: 565 in proportion to what was asked.
    [InlineData(1000, 1000, 1024, 100, 282, 283)]
    [InlineData(1500, 500, 1024, 100, 423, 142)]
    // Past the end of a small table: one of each still.
    [InlineData(1000, 1000, 256, 100, 1, 1)]
    public void The_connection_limits_fit_in_the_file_table_and_shrink_in_proportion(int connections, int upgraded, long files, int openNow,
        int plain, int sockets)
    {
        var limits = Ludo.Server.Network.FileLimits.ConnectionLimits(connections, upgraded, files < 0 ? null : files, openNow);
        Assert.Equal((plain, sockets), limits);
        if (files > 1024)
            Assert.True(Ludo.Server.Network.ConnectionGuard.BackstopOf(plain) + Ludo.Server.Network.ConnectionGuard.BackstopOf(sockets)
                        <= files - openNow - files / 4, "Kestrel's limits fit beside what the process keeps");
    }

    public enum Flood { Silent, UnloggedSockets }

    /// <summary>
    /// A few addresses fill the server with connections that never log in, each re-opened as soon as it is closed:
    /// a newcomer of another address logs in at its first try, every time, and the flood takes back nothing of it.
    /// </summary>
    [Theory]
    [InlineData(Flood.Silent)]
    [InlineData(Flood.UnloggedSockets)]
    public async Task A_newcomer_logs_in_at_its_first_try_while_a_few_addresses_fill_the_server_with_connections_that_never_log_in(Flood kind)
    {
        await using var server = await TestServer.StartAsync(settings: o => o with
        {
            MaxConnections = 24, MaxUpgradedConnections = 24, MaxPendingSocketsPerAddress = 10, MaxSocketsPerAddress = 10,
        });
        var flooders = Enumerable.Range(20, 4).Select(n => IPAddress.Parse("127.0.0.1" + n)).ToList();
        var raw = new List<(IPAddress From, RawConnection Connection)>();
        var sockets = new List<(IPAddress From, TestSocket Socket, Task<string?> Closed)>();
        var players = new List<TestSocket>();

        async Task OpenAsync(IPAddress from)
        {
            if (kind == Flood.Silent)
            {
                raw.Add((from, await RawConnection.OpenAsync(server.Port, from)));
                return;
            }
            try
            {
                var socket = await TestSocket.OpenAsync(server.Url, "/ws", from, keepAlive: TimeSpan.Zero);
                sockets.Add((from, socket, socket.ReceiveTextAsync()));
            }
            catch (WebSocketException)
            {
                // Refused (503), as a flood past its share is.
            }
        }

        // Re-opens every connection of the flood that the server closed, once over; how many it re-opened.
        async Task<int> ReopenAsync()
        {
            int reopened = 0;
            foreach (var (from, c) in raw.Where(r => r.Connection.Closed.IsCompleted).ToList())
            {
                raw.Remove((from, c));
                c.Dispose();
                await OpenAsync(from);
                reopened++;
            }
            foreach (var s in sockets.Where(s => s.Closed.IsCompleted).ToList())
            {
                sockets.Remove(s);
                await s.Socket.DisposeAsync();
                await OpenAsync(s.From);
                reopened++;
            }
            return reopened;
        }

        try
        {
            // 40 connections of four addresses for 24 places: the server is full of them, shared about evenly.
            foreach (var from in flooders)
                for (int i = 0; i < 10; i++) await OpenAsync(from);
            await Wait.UntilAsync(() => server.Services.Guard.Open.Count(c => !c.Aborted && (kind == Flood.Silent || c.IsUpgraded)) == 24,
                "the flood to fill the server");

            for (int round = 0; round < 3; round++)
            {
                var newcomer = IPAddress.Parse("127.0.0." + (30 + round));
                var player = await TestSocket.OpenAsync(server.Url, "/ws", newcomer);
                players.Add(player);
                await player.LoginAsync("newcomer-" + round);
                // The flood takes back the places it lost; it gets none of the newcomers'.
                await ReopenAsync();
                await ReopenAsync();
            }
            foreach (var (player, i) in players.Select((p, i) => (p, i)))
                await AssertAnsweredAsync(player, (string)(await player.LoginAsync("newcomer-" + i))["authToken"]!);
            Assert.All(flooders, f => Assert.InRange(server.Services.Guard.Open.Count(c => c.Address.Equals(f) && !c.Aborted), 1, 10));
        }
        finally
        {
            foreach (var (_, c) in raw) c.Dispose();
            foreach (var s in sockets) await s.Socket.DisposeAsync();
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    /// <summary>
    /// At a full limit, once the flood's own next connection was refused, an address with none of its own waiting still
    /// takes the place of the oldest of the flood's two not logged in: the newcomer's own connection is not counted
    /// among its address's.
    /// </summary>
    [Theory]
    [InlineData(Flood.Silent)]
    [InlineData(Flood.UnloggedSockets)]
    public async Task At_a_full_limit_a_newcomer_takes_the_place_of_the_oldest_of_an_address_holding_two(Flood kind)
    {
        bool sockets = kind == Flood.UnloggedSockets;
        await using var server = await TestServer.StartAsync(settings: o => sockets ? o with { MaxUpgradedConnections = 2 } : o with { MaxConnections = 2 });
        var newcomer = IPAddress.Parse("127.0.0.3");
        var raw = new List<RawConnection>();
        var flood = new List<(TestSocket Socket, Task<string?> Closed)>();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                if (!sockets)
                {
                    raw.Add(await RawConnection.OpenAsync(server.Port, Flooder));
                    continue;
                }
                var socket = await TestSocket.OpenAsync(server.Url, "/ws", Flooder, keepAlive: TimeSpan.Zero);
                flood.Add((socket, socket.ReceiveTextAsync()));
            }
            await Wait.UntilAsync(() => server.Services.Guard.Open.Count(c => c.Address.Equals(Flooder) && (!sockets || c.IsUpgraded)) == 2,
                "the flood to fill the server");

            if (!sockets)
            {
                using (var third = await RawConnection.OpenAsync(server.Port, Flooder)) Assert.Equal("", await third.ReadToCloseAsync());
                Assert.Equal(Health.Ok, await Health.GetAsync(server.Url, newcomer));
                Assert.Equal("", await raw[0].ReadToCloseAsync());
                Assert.False(raw[1].Closed.IsCompleted);
                return;
            }
            // The newcomer's connection is open before the flood's third WebSocket is refused, and asks for its own after.
            using var player = await RawConnection.OpenAsync(server.Port, newcomer);
            await Wait.UntilAsync(() => OpenFrom(server, newcomer) == 1, "the newcomer's connection to be accepted");
            var refused = await Assert.ThrowsAsync<WebSocketException>(() => TestSocket.OpenAsync(server.Url, "/ws", Flooder));
            Assert.Contains("503", refused.Message);
            await player.SendAsync("GET /ws HTTP/1.1\r\nHost: ludo\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                                   "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n");
            Assert.StartsWith("HTTP/1.1 101", await player.ReceiveAsync());
            Assert.Null(await flood[0].Closed.WaitAsync(TestSocket.Patience));
            Assert.False(flood[1].Closed.IsCompleted);
        }
        finally
        {
            foreach (var c in raw) c.Dispose();
            foreach (var (socket, _) in flood) await socket.DisposeAsync();
        }
    }

    /// <summary>
    /// At a full plain limit, an arrival is refused without a look only when the look would refuse it: the address's
    /// WebSocket that waits for its login is no plain connection, so its health check still takes the place of the
    /// oldest of a flood holding two, whether or not an earlier look at the full limit was made.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_address_whose_WebSocket_waits_for_its_login_takes_a_plain_place_from_a_flood_holding_two(bool lookedBefore)
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxConnections = 2 });
        var newcomer = IPAddress.Parse("127.0.0.3");
        var flood = new List<RawConnection>();
        try
        {
            await using var waiting = await TestSocket.OpenAsync(server.Url, "/ws", newcomer);
            await Wait.UntilAsync(() => server.Services.Guard.Open.Any(c => c.Address.Equals(newcomer) && c.IsUpgraded), "the WebSocket to be upgraded");
            // One at a time, so that the first is the oldest.
            for (int i = 0; i < 2; i++)
            {
                flood.Add(await RawConnection.OpenAsync(server.Port, Flooder));
                await Wait.UntilAsync(() => OpenFrom(server, Flooder) == i + 1, "the flood's connection to be let in");
            }
            if (lookedBefore)
                using (var third = await RawConnection.OpenAsync(server.Port, Flooder)) Assert.Equal("", await third.ReadToCloseAsync());

            Assert.Equal(Health.Ok, await Health.GetAsync(server.Url, newcomer));
            Assert.Equal("", await flood[0].ReadToCloseAsync());
            Assert.False(flood[1].Closed.IsCompleted);
        }
        finally
        {
            foreach (var c in flood) c.Dispose();
        }
    }

    /// <summary>
    /// An address's count of connections that have not logged in drops by one for each that goes, refused at a full
    /// server or closed: it is let in again up to its cap, and no further.
    /// </summary>
    [Fact]
    public async Task An_address_counts_one_less_for_each_of_its_connections_that_goes_refused_or_closed()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxConnections = 3, MaxPendingSocketsPerAddress = 2 });
        var other = IPAddress.Parse("127.0.0.3");
        var open = new List<RawConnection>();
        async Task<RawConnection> LetInAsync(IPAddress from, int nowOpen)
        {
            var c = await RawConnection.OpenAsync(server.Port, from);
            open.Add(c);
            await Wait.UntilAsync(() => OpenFrom(server, from) == nowOpen, "the connection to be let in");
            return c;
        }
        async Task RefusedAsync(IPAddress from)
        {
            using var c = await RawConnection.OpenAsync(server.Port, from);
            Assert.Equal("", await c.ReadToCloseAsync());
        }
        void Close(RawConnection c)
        {
            open.Remove(c);
            c.Dispose();
        }
        try
        {
            var first = await LetInAsync(Flooder, 1);
            var second = await LetInAsync(Flooder, 2);
            var mine = await LetInAsync(other, 1);
            // Full, and holding no more than one, the other address cannot take a place.
            await RefusedAsync(other);
            Close(first);
            Close(second);
            await Wait.UntilAsync(() => OpenFrom(server, Flooder) == 0, "the flood's connections to close");

            // The refused one counts no more: the address holds one, and may open one more before its cap.
            await LetInAsync(other, 2);
            await RefusedAsync(other);
            Close(mine);
            await Wait.UntilAsync(() => OpenFrom(server, other) == 1, "its first connection to close");
            await LetInAsync(other, 2);
            await RefusedAsync(other);
        }
        finally
        {
            foreach (var c in open) c.Dispose();
        }
    }

    /// <summary>
    /// Connections and WebSockets that came and went, many more than the limits, count no more: the server is busy (and
    /// lets go soon those that do not log in) only while the open ones fill the busy share of a limit.
    /// </summary>
    [Fact]
    public async Task Connections_that_closed_count_no_more_toward_the_busy_share()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxConnections = 8, MaxUpgradedConnections = 8, BusyShare = 0.75 });
        var guard = server.Services.Guard;
        for (int i = 0; i < 20; i++) Assert.Equal(Health.Ok, await Health.GetAsync(server.Url));
        for (int i = 0; i < 12; i++)
            await using (var socket = await TestSocket.OpenAsync(server.Url, "/ws")) await socket.LoginAsync("came-and-went-" + i);
        await Wait.UntilAsync(() => guard.Open.Count == 0 && !guard.Busy, "the closed connections to count no more");

        var held = new List<RawConnection>();
        try
        {
            for (int i = 0; i < 5; i++) held.Add(await RawConnection.OpenAsync(server.Port));
            await Wait.UntilAsync(() => guard.Open.Count == 5, "five of the eight connections to be open");
            Assert.False(guard.Busy);
            held.Add(await RawConnection.OpenAsync(server.Port));
            await Wait.UntilAsync(() => guard.Busy, "the sixth of eight to fill the busy share");
        }
        finally
        {
            foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public async Task A_connection_must_send_a_whole_request_within_the_handshake_time()
    {
        await using var server = await TestServer.StartAsync();
        var handshake = server.Services.Options.HandshakeTimeout;
        using var patient = await RawConnection.OpenAsync(server.Port);
        using var silent = await RawConnection.OpenAsync(server.Port);
        using var slow = await RawConnection.OpenAsync(server.Port);
        await slow.SendAsync("GET /health HTTP/1.1\r\nHost: lud");
        await Wait.UntilAsync(() => server.Services.Guard.Open.Count == 3, "the three connections to be accepted");

        server.Clock.Advance(handshake - TimeSpan.FromMilliseconds(100));
        await patient.SendAsync("GET /health HTTP/1.1\r\nHost: ludo\r\nConnection: close\r\n\r\n");
        Assert.Contains(LudoServerHost.HealthText, await patient.ReadToCloseAsync());

        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("", await silent.ReadToCloseAsync());
        Assert.Equal("", await slow.ReadToCloseAsync());
    }

    [Fact]
    public async Task A_socket_silent_past_the_idle_limit_is_closed_and_one_that_pings_is_kept()
    {
        var idle = TimeSpan.FromMinutes(5);
        await using var server = await TestServer.StartAsync(settings: o => o with { IdleTimeout = idle });
        var quietAddress = IPAddress.Parse("127.0.0.5");
        var pingingAddress = IPAddress.Parse("127.0.0.6");
        await using var quiet = await TestSocket.OpenAsync(server.Url, "/ws", quietAddress, keepAlive: TimeSpan.Zero);
        await quiet.LoginAsync("idle-quiet");
        // Not logged in, like a player still reading the terms: its keep-alive frames are what the server hears.
        await using var pinging = await TestSocket.OpenAsync(server.Url, "/ws", pingingAddress, keepAlive: TimeSpan.FromMilliseconds(20));
        await Wait.UntilAsync(() => OpenFrom(server, pingingAddress) == 1, "the pinging socket to be accepted");
        var watched = server.Services.Guard.Open.Single(c => c.Address.Equals(pingingAddress));

        for (int round = 0; round < 3; round++)
        {
            server.Clock.Advance(idle - TimeSpan.FromMinutes(1));
            long now = server.Clock.GetTimestamp();
            await Wait.UntilAsync(() => watched.LastHeard >= now, "a keep-alive frame");
        }
        Assert.Null(await quiet.ReceiveTextAsync());
        Assert.Equal(WebSocketState.Open, pinging.State);
        await pinging.LoginAsync("idle-pinging");
    }

    [Fact]
    public async Task WebSockets_past_the_upgrade_limit_are_refused_until_one_closes()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxUpgradedConnections = 3 });
        var open = new List<TestSocket>();
        try
        {
            for (int i = 0; i < 3; i++) open.Add(await TestSocket.OpenAsync(server.Url, "/ws"));
            var refused = await Assert.ThrowsAsync<WebSocketException>(() => TestSocket.OpenAsync(server.Url, "/ws"));
            Assert.Contains("503", refused.Message);
            // The server is otherwise fine, and takes a socket again once one has closed.
            Assert.Equal(Health.Ok, await Health.GetAsync(server.Url));
            await open[0].DisposeAsync();
            open.RemoveAt(0);
            await Wait.UntilAsync(() => server.Services.Guard.Open.Count == 2, "the closed socket to end");
            open.Add(await TestSocket.OpenAsync(server.Url, "/ws"));
            await open[^1].LoginAsync("after-the-limit");
        }
        finally
        {
            foreach (var s in open) await s.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(1000, HttpStatusCode.OK)]
    [InlineData(20 * 1024, HttpStatusCode.RequestHeaderFieldsTooLarge)]
    public async Task Request_headers_over_the_limit_are_refused(int headerBytes, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url + "/health");
        request.Headers.Add("X-Padding", new string('p', headerBytes));
        using var response = await http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
    }
}
