using Ludo.Game.Platform.RealTime;
using Ludo.Protocol;
using CreatedRoom = Ludo.Server.RealTime.CreatedRoom;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

[Collection(MainThreadCollection.Name)]
public sealed class RealTimeClientTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private readonly List<RealTimeSession> _sessions = [];

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var s in _sessions) s.Disconnect();
        await _server.DisposeAsync();
    }

    /// <summary>What one session reported, in order, as the game would see it.</summary>
    private sealed class Recorder
    {
        public List<string> Events { get; } = [];
        public List<RTPacket> Packets { get; } = [];
        public bool? Ready { get; private set; }

        public void Configure(RealTimeSession session, CreatedRoom room, string token) =>
            session.Configure(room.Host, room.Port, token,
                p => Events.Add("connected " + p), p => Events.Add("disconnected " + p),
                ok => { Ready = ok; Events.Add("ready " + ok); },
                p => { Packets.Add(p); Events.Add("packet " + p.OpCode); });
    }

    private RealTimeSession NewSession()
    {
        var s = new RealTimeSession();
        _sessions.Add(s);
        return s;
    }

    private CreatedRoom NewRoom() => _server.Services.Rooms.Create(["a", "b"], new EchoRoomLogic());

    [Fact]
    public void Wrong_token_reports_not_ready()
    {
        var room = NewRoom();
        var session = NewSession();
        var rec = new Recorder();
        rec.Configure(session, room, "not-the-token");
        session.Connect();
        Pump.Until(() => rec.Ready is not null, "the ready report");
        Assert.False(rec.Ready);
        Assert.False(session.IsReady);
        Assert.Null(session.PeerId);
    }

    [Fact]
    public void Right_token_is_ready_with_its_peer_id_before_any_packet_and_keyed_data_round_trips()
    {
        var room = NewRoom();
        var session = NewSession();
        var rec = new Recorder();
        rec.Configure(session, room, room.Seats[1].AccessToken);
        session.Connect();
        Pump.Until(() => rec.Ready == true, "the ready report");
        Assert.Equal(2, session.PeerId);

        using (var data = RTData.Get())
        {
            data.SetInt(1, -7).SetLong(2, 1_700_000_000_123).SetString(3, "d12 & ü")
                .SetRTData(10, RTData.Get().SetInt(1, 3).SetRTData(2, RTData.Get().SetLong(1, long.MinValue)));
            Assert.True(session.SendData(101, DeliveryIntent.RELIABLE, data, []));
        }
        Pump.Until(() => rec.Packets.Count == 1, "the echoed packet");

        Assert.Equal(["ready True", "packet 101"], rec.Events);
        var p = rec.Packets[0];
        Assert.Equal(2, p.Sender);
        Assert.Equal(-7, p.Data.GetInt(1));
        Assert.Equal(1_700_000_000_123, p.Data.GetLong(2));
        Assert.Equal("d12 & ü", p.Data.GetString(3));
        Assert.Equal(3, p.Data.GetRTData(10)!.GetInt(1));
        Assert.Equal(long.MinValue, p.Data.GetRTData(10)!.GetRTData(2)!.GetLong(1));
        Assert.Null(p.Data.GetInt(4));
        Assert.Null(p.Data.GetString(1));
        Assert.True(p.PacketSize > 0);
    }

    [Fact]
    public void Peers_joining_and_leaving_are_reported_and_targets_are_honoured()
    {
        var room = NewRoom();
        var one = NewSession();
        var two = NewSession();
        var rec1 = new Recorder();
        var rec2 = new Recorder();
        rec1.Configure(one, room, room.Seats[0].AccessToken);
        rec2.Configure(two, room, room.Seats[1].AccessToken);
        one.Connect();
        Pump.Until(() => rec1.Ready == true, "peer 1 ready");
        two.Connect();
        Pump.Until(() => rec2.Ready == true && rec1.Events.Contains("connected 2"), "peer 2 ready");

        using (var ping = RTData.Get().SetLong(1, 42).SetLong(2, 1))
            one.SendData(151, DeliveryIntent.UNRELIABLE, ping, [2]);
        Pump.Until(() => rec2.Packets.Count == 1, "the packet for peer 2");
        Assert.Equal(1, rec2.Packets[0].Sender);
        Assert.Empty(rec1.Packets);

        two.Disconnect();
        Pump.Until(() => rec1.Events.Contains("disconnected 2"), "peer 2 leaving");
    }

    [Fact]
    public void A_new_connect_drops_the_call_backs_of_the_old_one()
    {
        var room = NewRoom();
        var session = NewSession();
        var first = new Recorder();
        first.Configure(session, room, room.Seats[0].AccessToken);
        session.Connect();
        Pump.Until(() => first.Ready == true, "the first ready");

        var second = new Recorder();
        second.Configure(session, room, room.Seats[0].AccessToken);
        session.Connect();
        Pump.Until(() => second.Ready == true, "the second ready");
        Assert.Equal(["ready True"], first.Events);

        Assert.False(new RealTimeSession().SendData(1, DeliveryIntent.RELIABLE, RTData.Get(), []));
    }

    [Fact]
    public void Server_closing_the_room_reports_not_ready()
    {
        var room = NewRoom();
        var session = NewSession();
        var rec = new Recorder();
        rec.Configure(session, room, room.Seats[0].AccessToken);
        session.Connect();
        Pump.Until(() => rec.Ready == true, "ready");
        _server.Services.Rooms.Close(room.MatchId);
        Pump.Until(() => rec.Ready == false, "the ready report with false");
        Assert.False(session.IsReady);
    }
}
