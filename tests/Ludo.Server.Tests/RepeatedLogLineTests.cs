using System.Text.Json.Nodes;
using Ludo.Server.RealTime;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// One connection that sends the same bad request or packet again and again writes a line a while, not a line each,
/// through the server's one refusal log, and the next line after the pause counts those dropped: by player once the
/// socket has one, else by address, so that another socket of the same address is counted with it and another
/// seat's player has lines of its own.
/// </summary>
public sealed class RepeatedLogLineTests
{
    [Theory]
    [InlineData("/ws", "not json", "Refused message for address 127.0.0.1: malformed")]
    [InlineData("/ws", "{\"type\":\"NoSuchRequest\",\"requestId\":\"r\"}", "Refused request for address 127.0.0.1: NoSuchRequest: type UNRECOGNISED")]
    [InlineData("/rt", "{\"type\":\"bogus\"}", "Refused real-time message for player player-")]
    public async Task Repeated_refusals_of_one_kind_are_logged_once_a_while_with_a_count_of_those_dropped(string path, string message, string line)
    {
        await using var server = await TestServer.StartAsync();
        var options = server.Services.Options;
        var room = server.Services.Rooms.Create(["player-1", "player-2"], new EchoRoomLogic());

        async Task<TestSocket> OpenAsync(int seat)
        {
            var socket = await TestSocket.OpenAsync(server.Url, path);
            if (path != "/rt") return socket;
            await socket.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = room.Seats[seat].AccessToken });
            Assert.Equal("ready", (string?)(await socket.ReceiveAsync())["type"]);
            return socket;
        }

        async Task SendAsync(TestSocket socket, int times)
        {
            for (int i = 0; i < times; i++)
            {
                await socket.SendTextAsync(message);
                // Each is answered with its error (a peer's arrival may come between): once all are answered, all are
                // logged or dropped.
                while ((string?)(await socket.ReceiveAsync())["type"] == "peerConnected") { }
            }
        }

        int Lines() => server.Log.Lines.Count(l => l.Contains(line, StringComparison.Ordinal));

        await using var noisy = await OpenAsync(0);
        await SendAsync(noisy, 40);
        Assert.Equal(1, Lines());

        // Another socket: of the same address before a login, of another player on a seat.
        bool ownLines = path == "/rt";
        await using var other = await OpenAsync(1);
        await SendAsync(other, 1);
        Assert.Equal(ownLines ? 2 : 1, Lines());

        server.Clock.Advance(options.RefusalLogInterval);
        await SendAsync(noisy, 1);
        Assert.Equal(ownLines ? 3 : 2, Lines());
        Assert.Contains(server.Log.Lines, l => l.Contains(line, StringComparison.Ordinal)
                                               && l.Contains($"({(ownLines ? 39 : 40)} more like it dropped)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_kinds_kept_are_bounded_and_newcomers_past_them_share_one()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var throttle = new LogThrottle(clock, TimeSpan.FromSeconds(10), maxKinds: 3);
        Assert.All(new[] { "a", "b", "c" }, k => Assert.True(throttle.Due(k, out _)));
        Assert.True(throttle.Due("d", out _));
        Assert.False(throttle.Due("e", out _));
        Assert.False(throttle.Due("a", out _));
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.True(throttle.Due("f", out int dropped));
        Assert.Equal(0, dropped);
        Assert.True(throttle.Due("a", out dropped));
        Assert.Equal(1, dropped);
    }
}
