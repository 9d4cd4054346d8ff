using System.Text;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Platform.RealTime;
using Ludo.Protocol;
using Ludo.Server.RealTime;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// The wire's limits hold on both ends of a real connection: what one side would refuse the other
/// does not send, a packet over a limit is refused with an error and the connection carries on.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class PacketLimitTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private readonly List<RealTimeSession> _sessions = [];
    private readonly List<string> _errors = [];

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        Debug.MessageLogged += OnLogged;
    }

    public async Task DisposeAsync()
    {
        Debug.MessageLogged -= OnLogged;
        foreach (var s in _sessions) s.Disconnect();
        await _server.DisposeAsync();
    }

    private void OnLogged(LogType type, string message)
    {
        if (type == LogType.Error)
            lock (_errors) _errors.Add(message);
    }

    private string[] Errors()
    {
        lock (_errors) return _errors.ToArray();
    }

    private async Task<(CreatedRoom Room, TestSocket Socket)> JoinAsync(IRoomLogic logic)
    {
        var room = _server.Services.Rooms.Create(["player-1"], logic);
        var socket = await TestSocket.OpenAsync(_server.Url, "/rt");
        await socket.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = room.Seats[0].AccessToken });
        Assert.Equal("ready", (string?)(await socket.ReceiveAsync())["type"]);
        return (room, socket);
    }

    /// <summary>Keyed data of texts whose message, as <paramref name="encode"/> writes it, is exactly <paramref name="bytes"/> long.</summary>
    private static KeyedRecord FillTo(int bytes, Func<KeyedRecord, string> encode)
    {
        var r = new KeyedRecord();
        for (int key = 1; ; key++)
        {
            r.SetString(key, "");
            int room = bytes - Encoding.UTF8.GetByteCount(encode(r));
            if (room <= KeyedCodec.MaxTextLength)
            {
                r.SetString(key, new string('x', room));
                return r;
            }
            r.SetString(key, new string('x', KeyedCodec.MaxTextLength));
        }
    }

    /// <summary>Keeps what reaches the room, without answering.</summary>
    private sealed class Inbox : IRoomLogic
    {
        public readonly List<RtPacket> Packets = [];
        public void OnPeerConnected(MatchRoom room, int peerId) { }
        public void OnPeerDisconnected(MatchRoom room, int peerId) { }
        public void OnPacket(MatchRoom room, RtPacket packet) { lock (Packets) Packets.Add(packet); }
    }

    [Fact]
    public async Task A_seats_message_of_the_largest_size_is_taken_and_one_byte_more_is_refused()
    {
        var inbox = new Inbox();
        var (_, socket) = await JoinAsync(inbox);
        await using (socket)
        {
            var data = FillTo(KeyedCodec.MaxMessageBytes, r => PacketMessage.ToServer(OpCodes.ChatRequest, DeliveryIntent.RELIABLE, [], r));
            string largest = PacketMessage.ToServer(OpCodes.ChatRequest, DeliveryIntent.RELIABLE, [], data);
            Assert.Equal(KeyedCodec.MaxMessageBytes, Encoding.UTF8.GetByteCount(largest));

            await socket.SendTextAsync(" " + largest);
            Assert.Equal("TOO_LARGE", (string?)(await socket.ReceiveAsync())["error"]);
            await socket.SendTextAsync(largest);
            await socket.SendTextAsync("{\"type\":\"packet\",\"opCode\":1,\"data\":{\"1\":{\"s\":\"" + new string('x', KeyedCodec.MaxTextLength + 1) + "\"}}}");
            Assert.StartsWith("BAD_DATA: key 1: a text of 8193 characters", (string?)(await socket.ReceiveAsync())["error"]);

            lock (inbox.Packets)
            {
                var only = Assert.Single(inbox.Packets);
                Assert.Equal(KeyedCodec.Encode(data), KeyedCodec.Encode(only.Data.Record));
            }
        }
    }

    [Fact]
    public async Task A_room_does_not_send_what_a_seat_would_refuse()
    {
        var (created, socket) = await JoinAsync(new Inbox());
        await using (socket)
        {
            var room = _server.Services.Rooms.Find(created.MatchId)!;
            Assert.False(room.Send(OpCodes.GameOver, new KeyedData().SetString(1, new string('x', KeyedCodec.MaxTextLength + 1))));
            var nested = new KeyedData();
            for (int i = 0; i < KeyedCodec.MaxDepth; i++) nested = new KeyedData().SetData(1, nested);
            Assert.False(room.Send(OpCodes.Turn, nested));
            var tooMuch = new KeyedData();
            for (int key = 1; key <= 9; key++) tooMuch.SetString(key, new string('x', KeyedCodec.MaxTextLength));
            Assert.False(room.Send(OpCodes.Turn, tooMuch));

            Assert.True(room.Send(OpCodes.UpdateResult, new KeyedData().SetInt(1, 0)));
            Assert.Equal(OpCodes.UpdateResult, (int)(await socket.ReceiveAsync())["opCode"]!);
        }
    }

    private RealTimeSession Session()
    {
        var s = new RealTimeSession();
        _sessions.Add(s);
        return s;
    }

    [Fact]
    public void The_game_does_not_send_what_the_server_would_refuse_and_its_session_carries_on()
    {
        var room = _server.Services.Rooms.Create(["a"], new EchoRoomLogic());
        var session = Session();
        var packets = new List<RTPacket>();
        bool? ready = null;
        session.Configure(room.Host, room.Port, room.Seats[0].AccessToken, null, null, ok => ready = ok, packets.Add);
        session.Connect();
        Pump.Until(() => ready == true, "the ready report");

        using (var text = RTData.Get().SetString(1, new string('x', KeyedCodec.MaxTextLength + 1)))
            Assert.False(session.SendData(OpCodes.DiceChange, DeliveryIntent.RELIABLE, text, []));
        using (var many = RTData.Get().SetInt(1, 1))
            Assert.False(session.SendData(OpCodes.ChatRequest, DeliveryIntent.RELIABLE, many, Enumerable.Repeat(1, PacketMessage.MaxTargets + 1).ToList()));
        using (var big = RTData.Get())
        {
            for (int key = 1; key <= 9; key++) big.SetString(key, new string('x', KeyedCodec.MaxTextLength));
            Assert.False(session.SendData(OpCodes.ChatRequest, DeliveryIntent.RELIABLE, big, []));
        }
        Assert.Equal(3, Errors().Count(e => e.Contains("not sent")));
        Assert.Contains(Errors(), e => e.Contains("a text of 8193 characters, more than 8192"));

        using (var chat = RTData.Get().SetInt(1, 4))
            Assert.True(session.SendData(OpCodes.ChatRequest, DeliveryIntent.RELIABLE, chat, []));
        Pump.Until(() => packets.Count == 1, "the echoed chat");
        Assert.Equal(OpCodes.ChatRequest, packets[0].OpCode);
        Assert.True(session.IsReady);
    }

    [Fact]
    public async Task Packets_over_a_limit_or_malformed_are_dropped_by_the_game_and_the_next_one_arrives()
    {
        string[] bad =
        [
            "{\"type\":\"packet\",\"opCode\":109,\"data\":{\"1\":{\"s\":\"" + new string('x', KeyedCodec.MaxTextLength + 1) + "\"}}}",
            "{\"type\":\"packet\",\"opCode\":101,\"data\":" + string.Concat(Enumerable.Repeat("{\"1\":{\"d\":", KeyedCodec.MaxDepth)) + "{}"
                + string.Concat(Enumerable.Repeat("}}", KeyedCodec.MaxDepth)) + "}",
            "{\"type\":\"packet\",\"opCode\":101,\"data\":{" + string.Join(",", Enumerable.Range(1, KeyedCodec.MaxKeys + 1).Select(k => $"\"{k}\":{{\"i\":0}}")) + "}}",
            "{\"type\":\"packet\",\"opCode\":101,\"opCode\":102,\"data\":{}}",
            "{\"type\":\"packet\",\"opCode\":118,\"data\":{\"1\":{\"i\":2},\"1\":{\"i\":3}}}",
            "{\"type\":\"packet\",\"opCode\":118,\"data\":{\"2\":{\"s\":\"\\uD800\"}}}",
            "{\"type\":\"packet\",\"\\uDC00\":1}",
            "{\"type\":\"packet\",\"data\":{}}",
            "not json",
        ];
        await using var site = await ScriptedRtSite.StartAsync([.. bad, GoldenPackets.Read("115-seat-result.json")]);
        var session = Session();
        var packets = new List<RTPacket>();
        bool? ready = null;
        session.Configure(site.Host, site.Port, "token", null, null, ok => ready = ok, packets.Add);
        session.Connect();
        Pump.Until(() => packets.Count == 1, "the good packet after the bad ones");

        Assert.Equal(OpCodes.UpdateResult, packets[0].OpCode);
        Assert.Equal(3, packets[0].Data.GetInt(3));
        Assert.True(ready);
        Assert.True(session.IsReady);
        Assert.Equal(bad.Length, Errors().Count(e => e.StartsWith("Real-time session:") && e.Contains("dropped")));
        Assert.Contains(Errors(), e => e.Contains("nested deeper than 8 levels"));
        Assert.Contains(Errors(), e => e.Contains("1025 keys, more than 1024"));
    }

    [Fact]
    public async Task A_message_over_the_size_limit_ends_the_games_session_with_an_error()
    {
        string huge = "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"1\":{\"s\":\"" + new string('x', KeyedCodec.MaxMessageBytes) + "\"}}}";
        await using var site = await ScriptedRtSite.StartAsync([huge]);
        var session = Session();
        var reports = new List<bool>();
        session.Configure(site.Host, site.Port, "token", null, null, reports.Add, _ => Assert.Fail("no packet may arrive"));
        session.Connect();
        Pump.Until(() => reports.Count == 2, "ready, then its end");

        Assert.Equal([true, false], reports);
        Assert.Contains(Errors(), e => e.Contains($"a message over {KeyedCodec.MaxMessageBytes} bytes"));
    }
}
