using System.Text.Json.Nodes;
using Ludo.Protocol;
using Ludo.Server.RealTime;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class RealTimeServerTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private CreatedRoom NewRoom(int seats = 2) =>
        _server.Services.Rooms.Create(Enumerable.Range(1, seats).Select(i => (string?)("player-" + i)).ToList(), new EchoRoomLogic());

    private async Task<TestSocket> JoinAsync(string token, int expectedPeer, int[]? peersThere = null, string? matchId = null)
    {
        var socket = await TestSocket.OpenAsync(_server.Url, "/rt");
        await socket.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = token });
        var ready = await socket.ReceiveAsync();
        Assert.Equal("ready", (string?)ready["type"]);
        Assert.Equal(expectedPeer, (int)ready["peerId"]!);
        if (peersThere is not null) Assert.Equal(peersThere, ready["peers"]!.AsArray().Select(p => (int)p!));
        if (matchId is not null) Assert.Equal(matchId, (string?)ready["matchId"]);
        return socket;
    }

    private static JsonObject Packet(int opCode, JsonObject? data = null, params int[] targets) => new()
    {
        ["type"] = "packet",
        ["opCode"] = opCode,
        ["intent"] = "reliable",
        ["targets"] = new JsonArray(targets.Select(t => (JsonNode)t).ToArray()),
        ["data"] = data ?? new JsonObject(),
    };

    [Fact]
    public void Descriptor_names_the_servers_host_and_port_and_a_token_per_seat()
    {
        var room = NewRoom(4);
        Assert.Equal("127.0.0.1", room.Host);
        // A room opened under a match's id keeps it, and a second room of that id is refused.
        var named = _server.Services.Rooms.Create(["player-1"], new EchoRoomLogic(), "match-named");
        Assert.Equal("match-named", named.MatchId);
        Assert.NotNull(_server.Services.Rooms.Find("match-named"));
        Assert.Throws<ArgumentException>(() => _server.Services.Rooms.Create(["player-2"], new EchoRoomLogic(), "match-named"));
        Assert.Equal(_server.Port, room.Port);
        Assert.Equal([1, 2, 3, 4], room.Seats.Select(s => s.PeerId));
        Assert.Equal(4, room.Seats.Select(s => s.AccessToken).Distinct().Count());
    }

    [Theory]
    [InlineData("{\"type\":\"connect\",\"accessToken\":\"wrong\"}", "INVALID_TOKEN")]
    [InlineData("{\"type\":\"connect\",\"accessToken\":\"\"}", "MALFORMED")]
    [InlineData("{\"type\":\"packet\",\"opCode\":1}", "MALFORMED")]
    [InlineData("garbage", "MALFORMED")]
    [InlineData("{\"type\":\"connect\",\"accessToken\":\"\\uD800\"}", "MALFORMED")]
    public async Task Connection_without_a_seats_token_is_refused_and_closed(string hello, string error)
    {
        NewRoom();
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/rt");
        await socket.SendTextAsync(hello);
        var refused = await socket.ReceiveAsync();
        Assert.Equal("refused", (string?)refused["type"]);
        Assert.Equal(error, (string?)refused["error"]);
        Assert.Null(await socket.ReceiveTextAsync());
    }

    [Fact]
    public async Task Right_token_gets_its_peer_id_and_ready_before_any_packet_and_peers_are_reported()
    {
        var room = NewRoom();
        // The ready names the match and the peers connected before, the seat itself not among them.
        await using var first = await JoinAsync(room.Seats[0].AccessToken, 1, peersThere: [], matchId: room.MatchId);

        await using (var second = await JoinAsync(room.Seats[1].AccessToken, 2, peersThere: [1], matchId: room.MatchId))
        {
            var joined = await first.ReceiveAsync();
            Assert.Equal("peerConnected", (string?)joined["type"]);
            Assert.Equal(2, (int)joined["peerId"]!);

            await second.SendAsync(Packet(117, new JsonObject { ["2"] = new JsonObject { ["i"] = 4 } }));
            var echoed = await first.ReceiveAsync();
            Assert.Equal("packet", (string?)echoed["type"]);
            Assert.Equal(2, (int)echoed["sender"]!);
        }

        var left = await first.ReceiveAsync();
        Assert.Equal("peerDisconnected", (string?)left["type"]);
        Assert.Equal(2, (int)left["peerId"]!);
    }

    [Fact]
    public async Task Sender_is_the_seat_of_the_connection_whatever_the_message_claims()
    {
        var room = NewRoom();
        await using var first = await JoinAsync(room.Seats[0].AccessToken, 1);
        var spoof = Packet(105);
        spoof["sender"] = 2;
        await first.SendAsync(spoof);
        var echoed = await first.ReceiveAsync();
        Assert.Equal(1, (int)echoed["sender"]!);
    }

    [Fact]
    public async Task Keyed_data_of_every_kind_round_trips_through_the_room()
    {
        var room = NewRoom();
        await using var socket = await JoinAsync(room.Seats[0].AccessToken, 1);
        var data = new KeyedData()
            .SetInt(1, int.MinValue).SetInt(2, int.MaxValue).SetLong(3, long.MinValue).SetLong(4, long.MaxValue)
            .SetString(5, "").SetString(6, "مرحبا नमस्ते \"quoted\" \\ \n")
            .SetData(10, new KeyedData().SetInt(1, 0).SetData(2, new KeyedData().SetLong(7, 1700000000123)));
        await socket.SendAsync(Packet(101, data.ToJson()));

        var echoed = await socket.ReceiveAsync();
        Assert.Equal(101, (int)echoed["opCode"]!);
        var back = KeyedData.FromJson(echoed["data"]);
        Assert.Equal(data.ToString(), back.ToString());
        Assert.Equal(long.MaxValue, back.GetLong(4));
        Assert.Equal(KeyedValueKind.Int, back.Get(1)!.Value.Kind);
        Assert.Equal(KeyedValueKind.Long, back.Get(3)!.Value.Kind);
        Assert.Equal(1700000000123, back.GetData(10)!.GetData(2)!.GetLong(7));
        Assert.True((int)echoed["size"]! > 0);
    }

    public static TheoryData<string> BadPackets => new()
    {
        "not json",
        "{\"type\":\"packet\"}",
        "{\"type\":\"packet\",\"opCode\":\"101\"}",
        "{\"type\":\"packet\",\"opCode\":101,\"intent\":\"sometimes\"}",
        "{\"type\":\"packet\",\"opCode\":101,\"targets\":[99]}",
        "{\"type\":\"packet\",\"opCode\":101,\"targets\":\"all\"}",
        "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"0\":{\"i\":1}}}",
        "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"x\":{\"i\":1}}}",
        "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"1\":{\"i\":4294967296}}}",
        "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"1\":{\"f\":1.5}}}",
        "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"1\":{\"i\":1,\"s\":\"x\"}}}",
        "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"1\":{\"d\":{\"1\":{\"d\":{\"1\":{\"d\":{\"1\":{\"d\":{\"1\":{\"d\":{\"1\":{\"d\":{\"1\":{\"d\":{\"1\":{\"d\":{}}}}}}}}}}}}}}}}}}}",
        "{\"type\":\"chat\",\"text\":\"hi\"}",
        "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"1\":{\"s\":\"\\uD800\"}}}",
        "{\"type\":\"packet\",\"opCode\":101,\"\\uD800\":1}",
        "{\"type\":\"packet\",\"opCode\":101,\"opCode\":102}",
    };

    [Theory]
    [MemberData(nameof(BadPackets))]
    public async Task Malformed_packet_gets_an_error_and_the_connection_stays_usable(string text)
    {
        var room = NewRoom();
        await using var socket = await JoinAsync(room.Seats[0].AccessToken, 1);
        await socket.SendTextAsync(text);
        var error = await socket.ReceiveAsync();
        Assert.Equal("error", (string?)error["type"]);

        await socket.SendAsync(Packet(151, new JsonObject { ["1"] = new JsonObject { ["l"] = 5 } }));
        var echoed = await socket.ReceiveAsync();
        Assert.Equal(151, (int)echoed["opCode"]!);
    }

    [Fact]
    public async Task Oversized_packet_is_refused_and_the_connection_stays_usable()
    {
        var room = NewRoom();
        await using var socket = await JoinAsync(room.Seats[0].AccessToken, 1);
        await socket.SendAsync(Packet(116, new JsonObject { ["1"] = new JsonObject { ["s"] = new string('x', 100_000) } }));
        Assert.Equal("TOO_LARGE", (string?)(await socket.ReceiveAsync())["error"]);
        await socket.SendAsync(Packet(116));
        Assert.Equal(116, (int)(await socket.ReceiveAsync())["opCode"]!);
    }

    [Fact]
    public async Task Packets_addressed_to_a_peer_reach_only_that_peer_in_the_order_sent()
    {
        var room = NewRoom(3);
        await using var one = await JoinAsync(room.Seats[0].AccessToken, 1);
        await using var two = await JoinAsync(room.Seats[1].AccessToken, 2);
        Assert.Equal("peerConnected", (string?)(await one.ReceiveAsync())["type"]);
        await using var three = await JoinAsync(room.Seats[2].AccessToken, 3);
        Assert.Equal("peerConnected", (string?)(await one.ReceiveAsync())["type"]);
        Assert.Equal("peerConnected", (string?)(await two.ReceiveAsync())["type"]);

        for (int i = 0; i < 100; i++)
            await one.SendAsync(Packet(200, new JsonObject { ["1"] = new JsonObject { ["i"] = i } }, 3));
        await one.SendAsync(Packet(201, null, 2));

        for (int i = 0; i < 100; i++)
        {
            var p = await three.ReceiveAsync();
            Assert.Equal(i, (int)p["data"]!["1"]!["i"]!);
        }
        // Peer 2 gets only the packet addressed to it.
        Assert.Equal(201, (int)(await two.ReceiveAsync())["opCode"]!);
    }

    // The link that loses the seat is told why before its close, so that its client can tell the seat played on
    // another device (the same token, or the newer one a login of the player's other device got) from its own drop.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_new_connection_with_the_seats_token_takes_the_seat_over_and_the_old_one_is_told(bool reissued)
    {
        var room = NewRoom();
        await using var other = await JoinAsync(room.Seats[1].AccessToken, 2);
        await using var old = await JoinAsync(room.Seats[0].AccessToken, 1);
        Assert.Equal("peerConnected", (string?)(await other.ReceiveAsync())["type"]);
        string token = reissued ? _server.Services.Rooms.ReissueToken(room.MatchId, 1)! : room.Seats[0].AccessToken;
        await using var fresh = await JoinAsync(token, 1, peersThere: [2]);
        var told = await old.ReceiveAsync();
        Assert.Equal(("refused", SeatRefusal.SeatTaken), ((string?)told["type"], (string?)told["error"]));
        Assert.Null(await old.ReceiveTextAsync());

        // The seat stays with the newer connect: the other seat sees it come again, not go, and the two talk.
        Assert.Equal("peerConnected", (string?)(await other.ReceiveAsync())["type"]);
        await fresh.SendAsync(Packet(118, null, 2));
        var relayed = await other.ReceiveAsync();
        Assert.Equal((118, 1), ((int)relayed["opCode"]!, (int)relayed["sender"]!));
        await other.SendAsync(Packet(119, null, 1));
        Assert.Equal(119, (int)(await fresh.ReceiveAsync())["opCode"]!);
        Assert.True(_server.Services.Rooms.Find(room.MatchId)!.IsConnected(1));
    }

    // Connects with the seat's token from many sockets at once: the newest takes the seat and every other is told
    // SEAT_TAKEN. The connection guard must see the same newest, or it cuts the room's holder as the old link it
    // replaced, and the seat is lost while every other client was told to leave it alone.
    [Fact]
    public async Task Connects_of_one_seat_at_once_leave_it_with_the_one_the_room_gave_it_to()
    {
        var room = NewRoom();
        string seat = room.MatchId + "/1";
        // As many as may wait for their word at once, and the one that takes the seat.
        const int Sockets = Network.ConnectionGuard.ToldKept + 1;
        for (int round = 0; round < 40; round++)
        {
            var sockets = await Task.WhenAll(Enumerable.Range(0, Sockets).Select(_ => TestSocket.OpenAsync(_server.Url, "/rt")));
            try
            {
                await Task.WhenAll(sockets.Select(s => s.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = room.Seats[0].AccessToken })));
                var readies = await Task.WhenAll(sockets.Select(s => s.ReceiveAsync()));
                Assert.All(readies, r => Assert.Equal("ready", (string?)r["type"]));
                // Each told one answers the close that follows, as the game's socket does.
                var told = sockets.Select(async s =>
                {
                    var seen = (Word: await s.ReceiveTextAsync(), Then: await s.ReceiveTextAsync());
                    await s.DisposeAsync();
                    return seen;
                }).ToArray();
                await Wait.UntilAsync(() => told.Count(t => t.IsCompleted) == Sockets - 1, "every connect but the newest to be told its seat was taken");
                Assert.All(told.Where(t => t.IsCompleted), t => Assert.Equal((true, null), (t.Result.Word!.Contains(SeatRefusal.SeatTaken), t.Result.Then)));
                await Wait.UntilAsync(() => _server.Services.Guard.Open.Count(c => c.RealTime && c.Seat == seat) == 1,
                    "the links that lost the seat to end");
                var holder = _server.Services.Guard.Open.Single(c => c.RealTime && c.Seat == seat);
                Assert.False(holder.Uncounted, $"round {round}: the guard let go of the link the room gave the seat to");
                Assert.True(_server.Services.Rooms.Find(room.MatchId)!.IsConnected(1));
            }
            finally
            {
                foreach (var s in sockets) await s.DisposeAsync();
            }
        }
    }

    // A link told that its seat was taken lingers until its client answers the close, no longer counted by the
    // connection guard though the server's own WebSocket limit still counts it: one seat taken again and again by links
    // that never read must not pile such links up and so keep newcomers out. Past the newest few, one still lingering is cut.
    [Fact]
    public async Task Links_told_their_seat_was_taken_do_not_pile_up_when_they_never_answer()
    {
        var room = NewRoom();
        string seat = room.MatchId + "/1";
        var links = new List<TestSocket>();
        try
        {
            for (int i = 0; i < 3 * Network.ConnectionGuard.ToldKept; i++)
            {
                // Each reads its ready and nothing more.
                links.Add(await JoinAsync(room.Seats[0].AccessToken, 1));
                Assert.InRange(_server.Services.Guard.Open.Count(c => c.RealTime && c.Seat == seat && !c.Aborted), 1, 1 + Network.ConnectionGuard.ToldKept);
            }
            Assert.True(_server.Services.Rooms.Find(room.MatchId)!.IsConnected(1));
        }
        finally
        {
            foreach (var link in links) await link.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_closed_room_refuses_its_tokens()
    {
        var room = NewRoom();
        await using (var socket = await JoinAsync(room.Seats[0].AccessToken, 1))
        {
            _server.Services.Rooms.Close(room.MatchId);
            Assert.Null(await socket.ReceiveTextAsync());
        }
        await using var again = await TestSocket.OpenAsync(_server.Url, "/rt");
        await again.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = room.Seats[0].AccessToken });
        Assert.Equal("refused", (string?)(await again.ReceiveAsync())["type"]);
    }

    // A seat without a player (a bot's) has its token made only when its ticket is read: read while the room
    // is open it claims its seat, as any seat's does, and read once the room has closed it claims nothing.
    [Fact]
    public async Task A_playerless_seats_token_claims_its_seat_while_the_room_is_open()
    {
        var open = _server.Services.Rooms.Create(["player-1", null, null], new EchoRoomLogic());
        Assert.Equal([1, 2, 3], open.Seats.Select(s => s.PeerId));
        Assert.Equal(3, open.Seats.Select(s => s.AccessToken).Distinct().Count());
        Assert.Equal(open.Seats[2].AccessToken, open.Seats[2].AccessToken);
        await using (var bot = await JoinAsync(open.Seats[2].AccessToken, 3)) { }

        var closed = _server.Services.Rooms.Create(["player-1", null], new EchoRoomLogic());
        _server.Services.Rooms.Close(closed.MatchId);
        await using var late = await TestSocket.OpenAsync(_server.Url, "/rt");
        await late.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = closed.Seats[1].AccessToken });
        Assert.Equal("INVALID_TOKEN", (string?)(await late.ReceiveAsync())["error"]);
    }

    private async Task<string?> RefusalOf(string token)
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/rt");
        await socket.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = token });
        var answer = await socket.ReceiveAsync();
        Assert.Equal("refused", (string?)answer["type"]);
        Assert.Null(await socket.ReceiveTextAsync());
        return (string?)answer["error"];
    }

    // A login gives a running seat a new token: a connect with the old one is told that the seat is there under a
    // newer token (the client then waits for its login's reply instead of taking the match for gone), yet takes nothing.
    [Fact]
    public async Task A_replaced_token_is_refused_with_its_own_word_and_claims_nothing()
    {
        var room = NewRoom();
        string first = room.Seats[0].AccessToken;
        await using var holder = await JoinAsync(first, 1);
        string second = _server.Services.Rooms.ReissueToken(room.MatchId, 1)!;

        Assert.Equal(SeatRefusal.TokenReplaced, await RefusalOf(first));
        // The refused connect took the seat from nobody: the connection that holds it carries on.
        await holder.SendAsync(Packet(101));
        Assert.Equal(101, (int)(await holder.ReceiveAsync())["opCode"]!);
        Assert.Equal(SeatRefusal.InvalidToken, await RefusalOf("never-issued"));

        // Only the last few replaced tokens are told apart: logins cannot grow the room without bound.
        for (int i = 0; i < 8; i++) _server.Services.Rooms.ReissueToken(room.MatchId, 1);
        Assert.Equal(SeatRefusal.InvalidToken, await RefusalOf(first));
        Assert.Equal(SeatRefusal.TokenReplaced, await RefusalOf(second));

        // Once the room is closed, its tokens are unknown, replaced or not: the match is gone.
        _server.Services.Rooms.Close(room.MatchId);
        Assert.Equal(SeatRefusal.InvalidToken, await RefusalOf(second));
    }
}
