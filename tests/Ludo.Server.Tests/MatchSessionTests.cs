/*
 * Runs the client's session and packet handlers inside a headless host against an in-process
 * server, and checks what reaches the client's callbacks. Setup wires the codec to the session and
 * turns nearly every packet event into a short string in one ordered list, which the first test
 * compares with exact sequences. Callbacks arrive while the host is pumped, so a test starts a
 * connection, pumps until a condition holds, and only then asserts. The other two tests collect
 * ready reports in lists of their own, to count them as well as read their values.
 */
using Ludo.Engine;
using Ludo.Game.Match;
using Ludo.Protocol;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// The match scene's session handler and packet handler against the real server, with a stand-in
/// match room: ready comes before any packet, every opcode crosses both ways and decodes into its
/// record, a disconnect the client asks for reports no ready(false), and a reconnect reports to the
/// new caller. The capture of the whole exchange is written to a file and must hold every opcode.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class MatchSessionTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private HeadlessHost _host = null!;
    private readonly StandInMatchRoom _logic = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this list starts empty and
    /// positions in it can be relied on.
    /// </summary>
    private readonly List<string> _events = [];
    private RTSessionHandler _session = null!;
    private RTPacketHandler _codec = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _host = HeadlessHost.Start(540, 960);
        var go = new GameObject("Match");
        _session = go.AddComponent<RTSessionHandler>();
        _session.session = new Ludo.Game.Platform.RealTime.RealTimeSession();
        _codec = go.AddComponent<RTPacketHandler>();
        _codec.rtSessionHandler = _session;
        // Subscriptions come before StartPacketHandling and before any connection, so the first
        // packet already has a listener.
        _codec.onSnapShotPacket += s => _events.Add("snap " + s.id);
        _codec.onTurnUpdatePacket += t => _events.Add("turn " + t.peerId);
        _codec.onOpponentDiceRolledPacket += r => _events.Add($"roll {r.peerId} {r.rolledNumber}");
        _codec.onPegMovedPacket += m => _events.Add($"move {m.peerId} {m.actions?.Count}");
        _codec.onGameOverPacket += o => _events.Add($"over rank {o.rank}");
        _codec.onUpdateOpponentMatchResult += r => _events.Add($"result {r.peerId}");
        _codec.onChatMessageRecieved += c => _events.Add($"chat {c.senderPeerId} {c.chatId}");
        _codec.onDiceChangetMessageRecieved += d => _events.Add($"dice {d.senderPeerId} {d.diceId}");
        _codec.onPingResponse += p => _events.Add($"ping {p.pingId} {p.serverTimeTamp}");
        _codec.StartPacketHandling();
        _host.Step();
    }

    public async Task DisposeAsync()
    {
        _session.Disconnect();
        Application.runInBackground = true;
        _host.Dispose();
        await _server.DisposeAsync();
    }

    private RTPlayer Seat(Ludo.Server.RealTime.CreatedRoom room, int seat) =>
        new() { host = room.Host, port = room.Port, accessToken = room.Seats[seat].AccessToken };

    /// <summary>
    /// The pump runs before the message is built, so a timeout lists the events that had arrived by
    /// then.
    /// </summary>
    private void Until(Func<bool> condition, string what) =>
        Assert.True(_host.PumpUntil(condition, TestSocket.Patience), "timed out waiting for " + what + ": " + string.Join(" | ", _events));

    [Fact]
    public void Every_opcode_crosses_both_ways_and_the_capture_holds_them_all()
    {
        var room = _server.Services.Rooms.Create(["a", "b"], _logic);
        _session.StartRealTimeGame(Seat(room, 0), ok => _events.Add("ready " + ok));
        // The AI evaluation is the last packet sent on connect: it may come a frame after the roll.
        Until(() => _events.Contains("roll 2 5") && _codec.aiLogs.Count > 0, "the packets sent on connect");
        Assert.Equal("ready True", _events[0]);
        Assert.Equal(["snap 1", "turn 1", "move 2 2", "result 3", "roll 2 5"], _events.Skip(1));
        // AI logs are kept by the codec and add no string to the event list, so they need their
        // own check.
        Assert.Single(_codec.aiLogs);

        Assert.True(_codec.RollDice(1, false));
        Assert.True(_codec.SendSelectedPeg(2, 1));
        _codec.SendChat(7);
        _codec.ChangeDice("d4");
        Assert.True(_codec.Ping(1_700_000_000_000, 3));
        _codec.SetCheatNumber(6);
        _codec.SetBoatMode(true);
        _codec.SetBoardTo();
        _codec.SetGameEndChoice(2);
        // The game over is expected last, so waiting for it also covers the earlier replies.
        // Skip(6) then drops the one ready entry and the five connect packets already checked.
        Until(() => _events.Any(e => e.StartsWith("over", StringComparison.Ordinal)), "the game over");
        Assert.Equal(["roll 1 6", "move 1 1", "chat 1 7", "dice 1 d4", "ping 3 1700000000500", "over rank 1"], _events.Skip(6));

        var capture = Path.Combine(_host.DataDir, "rt-capture.txt");
        File.WriteAllLines(capture, _logic.Capture);
        var lines = File.ReadAllLines(capture);
        // The cheat, bot mode, board and game end calls add no event of their own; the capture is
        // where their sending is proved. DiceChange and Ping stand in both lists because they
        // travel both ways under one opcode.
        int[] sent = [OpCodes.DiceRequest, OpCodes.GameEndChoice, OpCodes.DiceCheat, OpCodes.BotModeChange, OpCodes.PegSelectRequest,
            OpCodes.SetBoardToRequest, OpCodes.ChatRequest, OpCodes.DiceChange, OpCodes.Ping];
        int[] received = [OpCodes.Turn, OpCodes.DiceResponse, OpCodes.PegMove, OpCodes.GameOver, OpCodes.AiCalResponse,
            OpCodes.UpdateResult, OpCodes.ChatResponse, OpCodes.DiceChange, OpCodes.Ping];
        // The space after the number keeps a short opcode from matching a longer one: "in 15 "
        // does not match a line starting "in 151 ".
        foreach (var op in sent) Assert.Contains(lines, l => l.StartsWith($"in {op} ", StringComparison.Ordinal));
        foreach (var op in received) Assert.Contains(lines, l => l.StartsWith($"out {op} ", StringComparison.Ordinal));
        // Ping(1_700_000_000_000, 3) is captured with the time under key 1 and the ping id under
        // key 2, each wrapped in "l".
        Assert.Contains("in 151 {\"1\":{\"l\":1700000000000},\"2\":{\"l\":3}}", lines);
        Assert.Contains("in 113 {}", lines);
    }

    [Fact]
    public void A_disconnect_the_client_asks_for_reports_no_ready_false_and_a_reconnect_reports_to_the_new_caller()
    {
        var room = _server.Services.Rooms.Create(["a", "b"], _logic);
        var first = new List<bool>();
        _session.StartRealTimeGame(Seat(room, 1), first.Add);
        Until(() => first.Count == 1, "the first ready");
        Assert.Equal([true], first);

        var second = new List<bool>();
        // Starts again on the same seat with no Disconnect between, so replacing the first
        // connection must not send its caller a second report.
        _session.StartRealTimeGame(Seat(room, 1), second.Add);
        Until(() => second.Count == 1, "the second ready");
        Assert.Equal([true], second);

        _session.Disconnect();
        // The condition is never true, so this pumps for the full 300 ms and gives a late
        // ready(false) time to show up in either list.
        _host.PumpUntil(() => false, TimeSpan.FromMilliseconds(300));
        Assert.Equal([true], first);
        Assert.Equal([true], second);
        Assert.False(_codec.RollDice(2, false));
    }

    [Fact]
    public void A_failed_connect_reports_ready_false_to_its_caller()
    {
        var room = _server.Services.Rooms.Create(["a", "b"], _logic);
        var reports = new List<bool>();
        // Host and port are the real ones, so only the token differs from a connection that
        // succeeds.
        _session.StartRealTimeGame(new RTPlayer { host = room.Host, port = room.Port, accessToken = "wrong" }, reports.Add);
        Until(() => reports.Count == 1, "the ready report");
        Assert.Equal([false], reports);
    }
}
