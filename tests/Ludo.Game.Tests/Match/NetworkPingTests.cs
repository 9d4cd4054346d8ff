/*
 * Drives NetworkPingHandler over a fake session, with the host's time stepped by the tests and the
 * epoch clock read from _now. The constructor puts the handler on the codec's object and collects
 * its updates. Tests of sending start the pinging and read what the session sent. Tests of the
 * statistics feed answers through Reply, which enter at the session and pass the codec before they
 * reach the handler's counters.
 */
using Ludo.Engine;
using Ludo.Game.Match;
using Ludo.Protocol;

namespace Ludo.Game.Tests.Match;

/// <summary>The ping every two seconds on the manual clock, and the statistics of its replies.</summary>
public sealed class NetworkPingTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start(540, 960);
    private readonly FakeRealTimeSession _session = new();
    private readonly RTPacketHandler _codec;
    private readonly NetworkPingHandler _ping;
    private readonly List<NetworkPingHandler.PingData> _updates = new();
    /// <summary>
    /// Epoch milliseconds. Advancing the host does not move it; only a test that assigns it does.
    /// </summary>
    private long _now = 1_700_000_000_000;

    public NetworkPingTests()
    {
        _codec = _session.Codec();
        _ping = _codec.gameObject.AddComponent<NetworkPingHandler>();
        _ping.epochClock = () => _now;
        _ping.Init(_codec);
        _ping.onPingUpdate += _updates.Add;
    }

    public void Dispose()
    {
        // Static state that outlives the host, so it is put back for the tests that run after this
        // one.
        Application.runInBackground = true;
        _host.Dispose();
    }

    /// <summary>
    /// Keys 1 and 2 echo the ping's send time and id, and key 3 adds the server's clock, all as
    /// 64-bit values.
    /// </summary>
    private void Reply(long sentAt, int id, long serverTime) =>
        _session.OnPacket!(FakeRealTimeSession.Packet(OpCodes.Ping,
            "{\"1\":{\"l\":" + sentAt + "},\"2\":{\"l\":" + id + "},\"3\":{\"l\":" + serverTime + "}}"));

    [Fact]
    public void Pings_leave_at_once_and_every_two_seconds_with_ids_in_order_and_the_send_time()
    {
        _ping.StartPinging();
        // The step lets the first ping out; the 4.5 seconds then cover those due at 2 and 4
        // seconds, three in all.
        _host.Step();
        _host.Advance(4.5f);
        Assert.Equal(3, _session.Sent.Count);
        Assert.All(_session.Sent, s => Assert.Equal((OpCodes.Ping, DeliveryIntent.UNRELIABLE), (s.opCode, s.intent)));
        Assert.Equal(
            new[] { 0, 1, 2 }.Select(id => "{\"1\":{\"l\":" + _now + "},\"2\":{\"l\":" + id + "}}"),
            _session.Sent.Select(s => s.data));
        Assert.Equal([0, 1, 2], _ping.pingIds);
    }

    [Fact]
    public void Pings_while_the_session_is_down_write_no_error_line_but_another_packet_does()
    {
        var errors = new List<string>();
        void OnLog(LogType type, string text) { if (type == LogType.Error && text.StartsWith("RtPacket", StringComparison.Ordinal)) errors.Add(text); }
        Debug.MessageLogged += OnLog;
        try
        {
            _session.IsReady = false;
            _ping.StartPinging();
            _host.Step();
            _host.Advance(10f);
            Assert.Empty(errors);
            // The same dead session does log a dice change, which proves the listener works and
            // the empty list above means something.
            _codec.ChangeDice("dice_classic");
            Assert.Single(errors);
        }
        finally
        {
            // The event is static: a listener left on it would go on collecting in later tests.
            Debug.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void A_reply_300_ms_after_its_ping_gives_latency_150_and_a_time_delta_from_the_server_clock()
    {
        // Latency is half the round trip, 300 / 2 = 150. The server's time plus that latency
        // equals the local clock, so the delta is 0.
        _ping.StartPinging();
        long sentAt = _now;
        _now += 300;
        Reply(sentAt, 0, serverTime: sentAt + 150);
        var u = Assert.Single(_updates);
        Assert.Equal((150L, 0L, 150L, 0), (u.latency, u.timeDelta, u.averageLatency, u.lostPacketCount));
    }

    [Fact]
    public void Unanswered_pings_lower_the_received_counter_never_below_one_and_the_average_follows()
    {
        // Replies to four pings, one each, with 100 ms latency: counter 1, 2, 3, 4.
        for (int i = 0; i < 4; i++)
        {
            _ping.pingIds.Add(_ping.pingIdCounter++);
            Reply(_now - 200, i, _now);
        }
        Assert.Equal((4, 400L, 100L), (_ping.recievedPingCounter, _ping.totalLatency, _ping.averageLatency));
        // Four more sent, one answered: three left unanswered, the counter falls by 2.
        for (int i = 0; i < 4; i++) _ping.pingIds.Add(_ping.pingIdCounter++);
        // The latency is 600 / 2 = 300, so the total is 400 + 300 = 700. The counter goes 4 + 1 -
        // 3 = 2, and 700 / 2 gives the average of 350.
        Reply(_now - 600, 4, _now);
        Assert.Equal((2, 3), (_ping.recievedPingCounter, _ping.lostPacketCount));
        Assert.Equal((700L, 350L), (_ping.totalLatency, _ping.averageLatency));
        Assert.Equal(3, _updates[^1].lostPacketCount);
        // An unknown id changes no entry but counts like any reply; the counter stops at 1.
        Reply(_now - 20, 99, _now);
        // Each of these two replies adds 20 / 2 = 10 ms, so the total reaches 720. With three
        // pings still unanswered the counter is held at 1, and the average is the whole 720.
        Reply(_now - 20, 98, _now);
        Assert.Equal(1, _ping.recievedPingCounter);
        Assert.Equal([5, 6, 7], _ping.pingIds);
        Assert.Equal(720L, _ping.averageLatency);
    }

    [Fact]
    public void The_display_shows_each_number_with_its_unit()
    {
        var go = new GameObject("Ping");
        var display = go.AddComponent<NetworkPing>();
        display.currentLatency = new GameObject("a").AddComponent<Text>();
        display.avrageLatency = new GameObject("b").AddComponent<Text>();
        display.timeDelta = new GameObject("c").AddComponent<Text>();
        display.roughPacketLostCount = new GameObject("d").AddComponent<Text>();
        display.Init(_ping);
        _ping.pingIds.Add(0);
        // Latency is 300 / 2 = 150; the server's time plus 150 lies 50 ms behind the local clock,
        // hence the negative delta.
        Reply(_now - 300, 0, _now - 200);
        Assert.Equal((": 150 ms", ": 150 ms", ": -50 ms", ": 0"),
            (display.currentLatency.text, display.avrageLatency.text, display.timeDelta.text, display.roughPacketLostCount.text));
    }
}
