/*
 * Exercises RTPacketHandler in both directions over a fake session, so wire text is compared
 * without a network. For sending, a test calls the codec and reads the session's Sent list. For
 * receiving, Receive hands wire text to the session's packet callback, and the listeners added in
 * the constructor write what the codec raises into _events, in order. The theory tables hold the
 * wire forms with their expected results, and the broken ones also check the host's log. The last
 * test builds a codec of its own, because it needs one whose packet handling has not started.
 */
using System.Text.Json;
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Match;
using Ludo.Game.Platform.RealTime;
using Ludo.Protocol;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// The packet handler's two sides: every outgoing operation against its wire form, every incoming
/// opcode against the records and events it gives, and packets that do not decode.
/// </summary>
public sealed class PacketCodecTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start(540, 960);
    private readonly FakeRealTimeSession _session = new();
    private readonly RTPacketHandler _codec;
    /// <summary>
    /// One line per raised event, a short name and then the record as JSON, so a single comparison
    /// covers content, order and surplus events. xUnit makes a new instance per test case, so it
    /// starts empty.
    /// </summary>
    private readonly List<string> _events = new();

    public PacketCodecTests()
    {
        // This codec already handles packets; no test that uses it has to start the handling
        // itself.
        _codec = _session.Codec();
        _codec.onAnyPacketRecieved += () => _events.Add("any");
        _codec.onAnyGamePlayPacketRecieved += () => _events.Add("gameplay");
        _codec.onSnapShotPacket += r => _events.Add("snap " + Json(r));
        _codec.onTurnUpdatePacket += r => _events.Add("turn " + Json(r));
        _codec.onOpponentDiceRolledPacket += r => _events.Add("roll " + Json(r));
        _codec.onPegMovedPacket += r => _events.Add("move " + Json(r));
        _codec.onGameOverPacket += r => _events.Add("over " + Json(r));
        _codec.onUpdateOpponentMatchResult += r => _events.Add("result " + Json(r));
        _codec.onChatMessageRecieved += r => _events.Add("chat " + Json(r));
        _codec.onDiceChangetMessageRecieved += r => _events.Add("dice " + Json(r));
        _codec.onPingResponse += r => _events.Add("ping " + Json(r));
        _codec.onUndoRefused += r => _events.Add("undo " + Json(r));
        _host.Step();
    }

    public void Dispose()
    {
        // Static state that outlives the host: the last test finds it false once a session was
        // started and packets are handled, so it is put back here.
        Application.runInBackground = true;
        _host.Dispose();
    }

    /// <summary>
    /// The default options keep the property names as declared and write nulls out. That lets the
    /// expected texts tell a missing list (null) from an empty one ([]), and it means that renaming
    /// or reordering a record's properties breaks them.
    /// </summary>
    private static string Json(object o) => JsonSerializer.Serialize(o);

    /// <summary>
    /// With the default sender of 0, a chat or dice change takes its sender from key 1 of the
    /// payload; any other sender given here wins over that key.
    /// </summary>
    private void Receive(int opCode, string wire, int sender = 0) => _session.OnPacket!(FakeRealTimeSession.Packet(opCode, wire, sender));

    // ----- out -----

    public static TheoryData<string, int, DeliveryIntent, string, int[]> Outgoing => new()
    {
        { "roll", 102, DeliveryIntent.RELIABLE, """{"1":{"i":0}}""", [3] },
        { "roll after undo", 102, DeliveryIntent.RELIABLE, """{"1":{"i":1}}""", [3] },
        { "quit", 104, DeliveryIntent.RELIABLE, """{"1":{"i":2}}""", [] },
        { "cheat", 106, DeliveryIntent.RELIABLE, """{"1":{"i":6}}""", [] },
        { "bots on", 107, DeliveryIntent.RELIABLE, """{"1":{"i":1}}""", [] },
        { "bots off", 107, DeliveryIntent.RELIABLE, """{"1":{"i":0}}""", [] },
        { "peg", 108, DeliveryIntent.RELIABLE, """{"1":{"i":2}}""", [3] },
        { "board", 113, DeliveryIntent.RELIABLE, "{}", [] },
        { "chat", 116, DeliveryIntent.RELIABLE, """{"1":{"i":7}}""", [] },
        { "dice", 118, DeliveryIntent.RELIABLE, """{"1":{"s":"d4"}}""", [] },
        { "ping", 151, DeliveryIntent.UNRELIABLE, """{"1":{"l":1700000000123},"2":{"l":5}}""", [0] },
    };

    /// <summary>
    /// Turns a name from the table into the codec call. There is no default case: a name missing
    /// here sends nothing, and the caller's check for a single packet then fails.
    /// </summary>
    private void SendAs(string what)
    {
        switch (what)
        {
            // The 3 is the peer the packet goes to and shows up only in the targets, not in the
            // payload. Key 1 carries just the flag, 0 for a plain roll and 1 for one after an
            // undo.
            case "roll": Assert.True(_codec.RollDice(3, false)); break;
            case "roll after undo": Assert.True(_codec.RollDice(3, true)); break;
            case "quit": _codec.SetGameEndChoice(2); break;
            case "cheat": _codec.SetCheatNumber(6); break;
            case "bots on": _codec.SetBoatMode(true); break;
            case "bots off": _codec.SetBoatMode(false); break;
            // The peg comes first and the target second: peg 2 travels in key 1, peer 3 in the
            // targets. Swapping the arguments would still compile, as both are numbers.
            case "peg": Assert.True(_codec.SendSelectedPeg(2, 3)); break;
            case "board": _codec.SetBoardTo(); break;
            case "chat": _codec.SendChat(7); break;
            case "dice": _codec.ChangeDice("d4"); break;
            case "ping": Assert.True(_codec.Ping(1700000000123, 5)); break;
        }
    }

    /// <summary>
    /// Wire texts are compared as strings, so key order and the kind letter (i, l or s) count as
    /// much as the values. Operations that name no receiver are expected with an empty target list,
    /// while a ping is addressed to peer 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outgoing))]
    public void Every_outgoing_operation_sends_its_opcode_keys_kinds_delivery_and_targets(string what, int opCode, DeliveryIntent intent, string wire, int[] targets)
    {
        SendAs(what);
        var sent = Assert.Single(_session.Sent);
        Assert.Equal((opCode, intent, wire), (sent.opCode, sent.intent, sent.data));
        Assert.Equal(targets, sent.targets);
    }

    [Fact]
    public void A_roll_or_a_peg_choice_the_session_cannot_send_is_reported_and_logged()
    {
        // With the session down, the two calls must return false, so the caller can tell that its
        // move did not leave, and each must log its own opcode.
        _session.IsReady = false;
        Assert.False(_codec.RollDice(3, false));
        Assert.False(_codec.SendSelectedPeg(1, 3));
        Assert.Empty(_session.Sent);
        Assert.Contains(_host.Log, l => l.type == LogType.Error && l.text.Contains("RtPacket 102 not sent"));
        Assert.Contains(_host.Log, l => l.type == LogType.Error && l.text.Contains("RtPacket 108 not sent"));
    }

    [Fact]
    public void The_send_records_go_back_to_the_pool_empty()
    {
        // Two sends, one with a number and one with a text, use records from the pool. A key left
        // in a returned record would travel along with whichever packet takes that record next, so
        // a record fetched afterwards must hold none.
        _codec.SendChat(1);
        _codec.ChangeDice("d2");
        using var fresh = RTData.Get();
        Assert.Equal(0, fresh.Count);
    }

    // ----- in -----

    private const string Snap0 = """{"1":{"i":9},"2":{"i":0}}""";

    /// <summary>
    /// Two seats of four pegs with one revenge entry each: blocks of 11 keys, at 4 to 14 and 15 to 25, then
    /// their free-undo flags at 26 and 27.
    /// </summary>
    private const string SnapTwoSeats = """{"1":{"i":5},"2":{"i":2},"3":{"i":4},"4":{"i":1},"5":{"i":0},"6":{"i":1},"7":{"i":2},"8":{"i":3},"9":{"i":0},"10":{"i":1},"11":{"i":2},"12":{"i":1},"13":{"i":2},"14":{"i":3},"15":{"i":2},"16":{"i":-1},"17":{"i":-1},"18":{"i":-1},"19":{"i":-1},"20":{"i":1},"21":{"i":2},"22":{"i":0},"23":{"i":1},"24":{"i":1},"25":{"i":4},"26":{"i":1},"27":{"i":0}}""";

    /// <summary>
    /// What the two-seat wire decodes to. For the first seat key 4 is the peer, 5 to 8 the peg
    /// positions, 9 the assist counter, 10 the player's state, 11 the undo counter, 12 the number
    /// of revenge entries, and 13 and 14 the one entry. The peg ids are not on the wire; they
    /// follow from the position in the list. The second seat repeats this from key 15, and keys 26
    /// and 27 give true and false as the free-undo flags.
    /// </summary>
    private const string SnapTwoSeatsJson = """{"id":5,"snap":[{"peerId":1,"pegs":[{"id":0,"index":0},{"id":1,"index":1},{"id":2,"index":2},{"id":3,"index":3}],"aiAssistCounter":0,"playerStat":1,"undoCounter":2,"freeUndo":true,"RevengeCounter":[{"id":2,"revengeCount":3}]},{"peerId":2,"pegs":[{"id":0,"index":-1},{"id":1,"index":-1},{"id":2,"index":-1},{"id":3,"index":-1}],"aiAssistCounter":1,"playerStat":2,"undoCounter":0,"freeUndo":false,"RevengeCounter":[{"id":1,"revengeCount":4}]}]}""";

    /// <summary>
    /// A seat count of 0 gives null for the list, not an empty list.
    /// </summary>
    private const string SnapEmptyJson = """{"id":9,"snap":null}""";

    /// <summary>
    /// Each row is a description, an opcode, the wire text and the expected events. A turn raises
    /// its snapshot (key 10) before the turn itself. In the first row's key 11, keys 1 and 2 count
    /// one prediction with one step; then come peg 0, from 5, to 11, the captured peer 1, the
    /// capture count 2 and pegs 0 and 3. Block lengths thus depend on counts read earlier, and a
    /// wrong count shifts whatever follows. A snapshot that ends before its free-undo flags leaves
    /// them null, which is not the same as false.
    /// </summary>
    public static TheoryData<string, int, string, string[]> Incoming => new()
    {
        {
            "a turn with both prediction lists: one step capturing two pegs uses 7 keys after its count",
            101, """{"1":{"i":2},"2":{"i":6},"3":{"i":3},"4":{"i":1},"10":{"d":""" + SnapTwoSeats + """},"11":{"d":{"1":{"i":1},"2":{"i":1},"3":{"i":0},"4":{"i":5},"5":{"i":11},"6":{"i":1},"7":{"i":2},"8":{"i":0},"9":{"i":3}}},"12":{"d":{"1":{"i":0}}}}""",
            ["any", "gameplay", "snap " + SnapTwoSeatsJson,
             """turn {"peerId":2,"rolledNumber":6,"undoRolledNumber":3,"aiAssistCounter":1,"predictions":[{"actions":[{"pegId":0,"currentTilePos":5,"newTilePos":11,"playerToKillPeerId":1,"pegsToKill":[0,3]}]}],"undoPredictions":[]}"""]
        },
        {
            "a turn without keys 2, 3 and 12, and key 11 without its count: zeros and no lists; a snapshot of no seats has no list",
            101, """{"1":{"i":2},"4":{"i":0},"10":{"d":""" + Snap0 + """},"11":{"d":{}}}""",
            ["any", "gameplay", "snap " + SnapEmptyJson,
             """turn {"peerId":2,"rolledNumber":0,"undoRolledNumber":0,"aiAssistCounter":0,"predictions":null,"undoPredictions":null}"""]
        },
        {
            "a seat with two revenge entries: each entry its own two keys",
            101, """{"1":{"i":2},"4":{"i":0},"10":{"d":{"1":{"i":7},"2":{"i":1},"3":{"i":1},"4":{"i":1},"5":{"i":3},"6":{"i":0},"7":{"i":1},"8":{"i":0},"9":{"i":2},"10":{"i":2},"11":{"i":5},"12":{"i":3},"13":{"i":6}}}}""",
            ["any", "gameplay", """snap {"id":7,"snap":[{"peerId":1,"pegs":[{"id":0,"index":3}],"aiAssistCounter":0,"playerStat":1,"undoCounter":0,"freeUndo":null,"RevengeCounter":[{"id":2,"revengeCount":5},{"id":3,"revengeCount":6}]}]}""",
             """turn {"peerId":2,"rolledNumber":0,"undoRolledNumber":0,"aiAssistCounter":0,"predictions":null,"undoPredictions":null}"""]
        },
        { "a roll", 103, """{"1":{"i":3},"2":{"i":5}}""", ["any", "gameplay", """roll {"peerId":3,"rolledNumber":5}"""] },
        {
            "an undo refusal with the server's wallet and its free undo",
            119, """{"1":{"i":2},"2":{"l":900},"3":{"l":3},"4":{"l":1},"5":{"i":1}}""",
            ["any", "gameplay", """undo {"reason":2,"coins":900,"gems":3,"tickets":1,"freeUndo":true}"""]
        },
        {
            "an undo refusal without the wallet",
            119, """{"1":{"i":1}}""", ["any", "gameplay", """undo {"reason":1,"coins":null,"gems":null,"tickets":null,"freeUndo":null}"""]
        },
        {
            "a move without key 10 has no action list",
            105, """{"1":{"i":4},"2":{"i":1}}""", ["any", "gameplay", """move {"peerId":4,"isAIAssistMove":true,"actions":null}"""]
        },
        {
            "a move with key 10 at 0 has an empty one",
            105, """{"1":{"i":4},"2":{"i":0},"10":{"i":0}}""", ["any", "gameplay", """move {"peerId":4,"isAIAssistMove":false,"actions":[]}"""]
        },
        { "a seat result: its peer in key 3", 115, """{"1":{"i":2},"2":{"i":-1},"3":{"i":4}}""", ["any", "gameplay", """result {"peerId":4,"matchResult":2,"rank":-1}"""] },
        { "a chat", 117, """{"1":{"i":2},"2":{"i":8}}""", ["any", "gameplay", """chat {"senderPeerId":2,"chatId":8}"""] },
        { "a chat without its sender raises no chat", 117, """{"2":{"i":8}}""", ["any", "gameplay"] },
        { "a dice change: the text in key 2", 118, """{"1":{"i":3},"2":{"s":"d7"}}""", ["any", "gameplay", """dice {"senderPeerId":3,"diceId":"d7"}"""] },
        { "a dice change without key 2 has no dice id", 118, """{"1":{"i":3}}""", ["any", "gameplay", """dice {"senderPeerId":3,"diceId":null}"""] },
        { "a dice change without its sender raises nothing", 118, """{"2":{"s":"d7"}}""", ["any", "gameplay"] },
        {
            "a ping reply: 64-bit keys, no gameplay event",
            151, """{"1":{"l":1700000000123},"2":{"l":7},"3":{"l":1700000000300}}""",
            ["any", """ping {"pingTimeStamp":1700000000123,"pingId":7,"serverTimeTamp":1700000000300}"""]
        },
        { "an AI evaluation raises no event of its own", 112, """{"1":{"s":"{\"peerId\":1,\"rolledNumber\":6,\"turnIndex\":3,\"result\":{\"SelectedPegId\":2,\"Before\":[],\"After\":[]}}"}}""", ["any", "gameplay"] },
        { "an opcode without a decoder raises the general events only", 110, """{"1":{"i":1}}""", ["any", "gameplay"] },
    };

    /// <summary>
    /// The description serves only the failure message. The comparison is exact, so an event too
    /// many fails just like a missing one; that is how the rows ending at "gameplay" prove that no
    /// further event came.
    /// </summary>
    [Theory]
    [MemberData(nameof(Incoming))]
    public void Every_incoming_opcode_gives_its_record_and_events_in_order(string what, int opCode, string wire, string[] events)
    {
        Receive(opCode, wire);
        Assert.True(events.SequenceEqual(_events), what + ": " + string.Join(" | ", _events));
    }

    [Fact]
    public void An_AI_evaluation_is_kept_in_the_log_and_written_to_a_file()
    {
        // The evaluation is JSON text inside key 1 of the packet's own JSON, hence the escaped
        // quotes. It raises no event of its own, so the codec's log list is the place to look for
        // it.
        Receive(112, """{"1":{"s":"{\"peerId\":1,\"rolledNumber\":6,\"turnIndex\":3,\"result\":{\"SelectedPegId\":2,\"Before\":[{\"PegId\":2,\"LandOnDoublePegBefore\":true}],\"After\":[]}}"}}""");
        var entry = Assert.Single(_codec.aiLogs);
        Assert.True(entry.result!.Before![0].LandOnDoublePegBefore);
        // Saving writes the collected evaluations to a file, returns its path and empties the
        // list. The second call below therefore has nothing to write and returns null.
        var path = _codec.SaveLog();
        Assert.NotNull(path);
        Assert.Matches(@"^\d\d_\d\d\(\d\d_[A-Z][a-z]+_\d{4}\)\.dat$", Path.GetFileName(path));
        Assert.Contains("\"calculations\":[{\"peerId\":1", File.ReadAllText(path));
        Assert.Empty(_codec.aiLogs);
        Assert.Null(_codec.SaveLog());
    }

    /// <summary>
    /// The expected events show how far decoding got. The general events go out before the payload
    /// is read, and a turn's snapshot goes out before key 4 and the predictions, so a later failure
    /// does not take it back. The negative counts come with all other keys in place, so the count
    /// alone is what gets the packet dropped. A missing count is treated differently by list: in
    /// key 12 it drops the turn, while in key 11 it only leaves the predictions null.
    /// </summary>
    public static TheoryData<string, int, string, string[]> Broken => new()
    {
        { "a turn without its snapshot", 101, """{"1":{"i":2},"4":{"i":0}}""", ["any", "gameplay"] },
        { "a turn whose snapshot lacks a seat block key", 101, """{"1":{"i":2},"4":{"i":0},"10":{"d":{"1":{"i":1},"2":{"i":1},"3":{"i":4},"4":{"i":1}}}}""", ["any", "gameplay"] },
        { "a turn without key 4: the snapshot is already out", 101, """{"1":{"i":2},"10":{"d":""" + Snap0 + """}}""", ["any", "gameplay", "snap " + SnapEmptyJson] },
        { "undo predictions whose count is missing", 101, """{"1":{"i":2},"4":{"i":0},"10":{"d":""" + Snap0 + """},"12":{"d":{}}}""", ["any", "gameplay", "snap " + SnapEmptyJson] },
        { "a snapshot with a negative peg count", 101, """{"1":{"i":2},"4":{"i":0},"10":{"d":{"1":{"i":1},"2":{"i":1},"3":{"i":-1},"4":{"i":1},"5":{"i":0},"6":{"i":1},"7":{"i":0},"8":{"i":0}}}}""", ["any", "gameplay"] },
        { "a snapshot with a negative revenge count", 101, """{"1":{"i":2},"4":{"i":0},"10":{"d":{"1":{"i":1},"2":{"i":1},"3":{"i":0},"4":{"i":1},"5":{"i":0},"6":{"i":1},"7":{"i":0},"8":{"i":-1},"9":{"i":0}}}}""", ["any", "gameplay"] },
        { "a roll with a text for its number", 103, """{"1":{"i":3},"2":{"s":"5"}}""", ["any", "gameplay"] },
        { "a move whose steps run short", 105, """{"1":{"i":4},"2":{"i":0},"10":{"i":2},"11":{"i":0},"12":{"i":1}}""", ["any", "gameplay"] },
        { "a seat result without its peer", 115, """{"1":{"i":0},"2":{"i":1}}""", ["any", "gameplay"] },
        { "a chat without its phrase", 117, """{"1":{"i":2}}""", ["any", "gameplay"] },
        { "a ping reply without the server's time", 151, """{"1":{"l":1},"2":{"l":2}}""", ["any"] },
        { "a game-over text that is not JSON", 109, """{"1":{"s":"not json"}}""", ["any", "gameplay"] },
        { "a game-over record without its rank", 109, """{"1":{"s":"{\"gameoverReason\":0}"}}""", ["any", "gameplay"] },
        { "a game-over packet without its text", 109, """{"1":{"i":3}}""", ["any", "gameplay"] },
        { "an AI evaluation that is not JSON", 112, """{"1":{"s":"[1,2"}}""", ["any", "gameplay"] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_packet_that_does_not_decode_is_logged_with_its_opcode_and_dropped(string what, int opCode, string wire, string[] events)
    {
        // Receive must return normally: a decoding failure ends inside the codec as an error line
        // with the opcode and does not reach the session's callback.
        Receive(opCode, wire);
        Assert.True(events.SequenceEqual(_events), what + ": " + string.Join(" | ", _events));
        Assert.Contains(_host.Log, l => l.type == LogType.Error && l.text.Contains($"packet {opCode} dropped"));
        // An evaluation that could not be read must not be kept either, or SaveLog would write it
        // out.
        Assert.Empty(_codec.aiLogs);
    }

    [Fact]
    public void A_game_over_record_that_does_not_map_is_logged_loudly()
    {
        // This is valid JSON with a text where the rank's number belongs, so the parsing succeeds
        // and the mapping fails. That case has its own message, which can be searched for apart
        // from the usual dropped-packet line.
        Receive(109, """{"1":{"s":"{\"rank\":\"first\"}"}}""");
        Assert.Contains(_host.Log, l => l.type == LogType.Error && l.text.Contains("GAME-OVER RECORD COULD NOT BE READ"));
    }

    [Fact]
    public void A_relayed_chat_or_dice_change_belongs_to_its_transport_sender_not_the_seat_it_names()
    {
        // The payloads name seats 2 and 1, the transport says 3 and 4, and the records must carry
        // the transport's numbers. Only with a sender of 0, as in the table rows, does key 1
        // decide.
        Receive(117, """{"1":{"i":2},"2":{"i":8}}""", sender: 3);
        Receive(118, """{"1":{"i":1},"2":{"s":"d7"}}""", sender: 4);
        Assert.Contains("""chat {"senderPeerId":3,"chatId":8}""", _events);
        Assert.Contains("""dice {"senderPeerId":4,"diceId":"d7"}""", _events);
    }

    [Fact]
    public void Packets_before_packet_handling_starts_reach_nobody_and_start_does_not_subscribe_twice()
    {
        var go = new GameObject("Late");
        var handler = go.AddComponent<RTSessionHandler>();
        var codec = go.AddComponent<RTPacketHandler>();
        // The codec reaches the session through this handler, so it has to be set before
        // StartPacketHandling is called.
        codec.rtSessionHandler = handler;
        int any = 0;
        codec.onAnyPacketRecieved += () => any++;
        handler.session = new FakeRealTimeSession();
        // The port arrives as a fractional number and is cut, not rounded: 5000.7 becomes 5000.
        // The callback for the ready state may be null.
        handler.StartRealTimeGame(new RTPlayer { host = "127.0.0.1", port = 5000.7, accessToken = "t" }, null);
        var session = (FakeRealTimeSession)handler.session;
        Assert.Equal(("127.0.0.1", 5000, "t"), session.EndPoint);
        // The session already delivers packets here, but the codec does not listen yet: this one
        // is lost and is not kept for later.
        session.OnPacket!(FakeRealTimeSession.Packet(103, """{"1":{"i":1},"2":{"i":2}}"""));
        Assert.Equal(0, any);
        codec.StartPacketHandling();
        // The repeated call must change nothing. A second subscription would raise the event twice
        // for the next packet and make the count 2.
        codec.StartPacketHandling();
        session.OnPacket!(FakeRealTimeSession.Packet(103, """{"1":{"i":1},"2":{"i":2}}"""));
        Assert.Equal(1, any);
        Assert.False(Application.runInBackground);
    }
}
