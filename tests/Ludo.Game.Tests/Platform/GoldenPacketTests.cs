/*
 * Feeds recorded server packets through the game's own decoding and compares the results with
 * values written out by hand. A file's text becomes a PacketMessage, then an RTPacket; its RTData
 * goes to PacketDecoders, which builds the record a test checks. The theory also runs the way
 * back: it encodes the data again and compares the text exactly, so key order and number format
 * count too. Small builders for steps and seats keep the expected records short. Nothing is shared
 * between tests but the files, which must lie under golden/packets beside the test binaries.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Match;
using Ludo.Game.Platform.RealTime;
using Ludo.Protocol;

namespace Ludo.Game.Tests.Platform;

/// <summary>
/// The golden packets from the game's side: read as the real-time session reads a message, into
/// RTPacket and RTData, then into the records the seats play; written back, the keyed data is the
/// same bytes. The server's tests send the same files.
/// </summary>
public class GoldenPacketTests
{
    /// <summary>
    /// The path starts at the test binaries' folder, not the working directory, so a new golden
    /// file must be copied to the build output before a test can read it.
    /// </summary>
    private static string Read(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "golden", "packets", file));

    private static RTPacket Receive(string file) => RTPacket.Read(PacketMessage.Parse(Read(file)));

    /// <summary>
    /// Cuts the raw data value out of the message without parsing it, because parsing and writing
    /// again could hide a difference in bytes. This works only while data is the last field: the
    /// closing brace of the whole message is dropped by the ^1.
    /// </summary>
    private static string DataText(string message)
    {
        // The searched text is 8 characters long, so at + 8 is the first character of the value.
        // The first match counts, so no earlier field may contain the same text.
        int at = message.IndexOf(",\"data\":", StringComparison.Ordinal);
        Assert.True(at > 0 && message.EndsWith('}'), "a packet message ends with its data");
        return message[(at + 8)..^1];
    }

    /// <summary>
    /// Comparing two records as JSON text makes one assertion cover nested lists by content and
    /// order; an empty list and a null one come out different.
    /// </summary>
    private static string Json(object record) => JsonSerializer.Serialize(record);

    /// <summary>
    /// Each row pairs a file with the opcode its message must carry; a new golden packet joins the
    /// round trip by getting a row here.
    /// </summary>
    public static TheoryData<string, int> Files => new()
    {
        { "101-turn.json", IRTPacketHandler.OPCODE_TURN },
        { "105-peg-move.json", IRTPacketHandler.OPCODE_PEG_MOVE },
        { "115-seat-result.json", IRTPacketHandler.OPCODE_UPDATE_RESULT },
        { "109-game-over.json", IRTPacketHandler.OPCODE_GAME_OVER },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_golden_packet_arrives_from_the_server_and_its_data_encodes_to_the_same_bytes(string file, int opCode)
    {
        string text = Read(file);
        var packet = Receive(file);
        Assert.Equal(opCode, packet.OpCode);
        Assert.Equal(0, packet.Sender);
        // PacketSize counts the UTF-8 bytes of the data value alone, without the envelope around
        // it.
        Assert.Equal(Encoding.UTF8.GetByteCount(DataText(text)), packet.PacketSize);

        Assert.Equal(DataText(text), KeyedCodec.Encode(packet.Data.Record));
        // What the game would send with this data carries the same bytes.
        Assert.EndsWith(",\"data\":" + DataText(text) + "}",
            PacketMessage.ToServer(opCode, DeliveryIntent.RELIABLE, [], packet.Data.Record));
    }

    /// <summary>
    /// One prediction is one possible move, and its steps are played in the order given.
    /// </summary>
    private static Prediction Steps(params PegAction[] steps) => new() { actions = steps.ToList() };

    /// <summary>
    /// Without a victim the step carries peer 0 and an empty list, which the decoder must give too,
    /// not null. A capture names the peer and then its peg ids: victim 4 with 1, 2 takes two pegs
    /// of peer 4.
    /// </summary>
    private static PegAction Step(int peg, int from, int to, int victim = 0, params int[] captured) =>
        new() { pegId = peg, currentTilePos = from, newTilePos = to, playerToKillPeerId = victim, pegsToKill = captured.ToList() };

    /// <summary>
    /// A peg's id is its position in the array, so [3, 10, -1, 20] puts peg 2 at -1, the index a
    /// peg has before it enters at 0. freeUndo is left for the caller to set.
    /// </summary>
    private static Snap Seat(int peer, int[] pegs, int ai, int undo, params RevengeCounterSnap[] revenge) => new()
    {
        peerId = peer,
        pegs = pegs.Select((index, id) => new PegSnap { id = id, index = index }).ToList(),
        aiAssistCounter = ai,
        playerStat = MatchResult.PLAYING,
        undoCounter = undo,
        RevengeCounter = revenge.ToList(),
    };

    [Fact]
    public void The_turn_packet_gives_the_snapshot_and_the_turn_with_both_prediction_lists()
    {
        var data = Receive("101-turn.json").Data;

        // The snapshot is a nested block under key 10 of the same data that holds the turn, so the
        // two are decoded separately from one packet.
        var snapshot = PacketDecoders.Snapshot(data.GetRTData(10)!);
        var expectedSnapshot = new SnapShot
        {
            id = 1,
            snap =
            [
                Seat(1, [3, 10, -1, 20], ai: 0, undo: 2, new RevengeCounterSnap { id = 4, revengeCount = 2 }),
                Seat(2, [1, 21, -1, -1], ai: 0, undo: 3),
                Seat(3, [6, 30, -1, -1], ai: 1, undo: 3),
                Seat(4, [-1, 39, 39, -1], ai: 0, undo: 3),
            ],
        };
        // Only the first seat's free undo is still to be taken.
        foreach (var seat in expectedSnapshot.snap) seat.freeUndo = seat.peerId == 1;
        Assert.Equal(Json(expectedSnapshot), Json(snapshot));

        // The two lists belong to different rolls: with 4, peg 0 goes from 3 to 7; with the undo
        // roll 6 it goes from 3 to 9, and peg 2 may also enter from -1 to 0. The last prediction
        // for the 4 has two steps, 20 to 24 and then 24 to 27, so steps must not be split into
        // separate predictions.
        var turn = PacketDecoders.Turn(data);
        var expectedTurn = new TurnSwitchData
        {
            peerId = 1,
            rolledNumber = 4,
            undoRolledNumber = 6,
            aiAssistCounter = 0,
            predictions =
            [
                Steps(Step(0, 3, 7)),
                Steps(Step(1, 10, 14, victim: 2, 0)),
                Steps(Step(3, 20, 24), Step(3, 24, 27)),
            ],
            undoPredictions =
            [
                Steps(Step(2, -1, 0)),
                Steps(Step(0, 3, 9)),
                Steps(Step(1, 10, 16)),
                Steps(Step(3, 20, 26, victim: 4, 1, 2)),
            ],
        };
        Assert.Equal(Json(expectedTurn), Json(turn));
    }

    [Fact]
    public void The_peg_move_packet_gives_the_move_with_its_steps_in_order()
    {
        var move = PacketDecoders.PegMove(Receive("105-peg-move.json").Data);
        // The second step starts at 4, where the first ended, and only it captures: peg 3 of peer
        // 1. Steps swapped or merged by the decoder would change the text.
        var expected = new PegMove { peerId = 2, isAIAssistMove = false, actions = [Step(0, 1, 4), Step(0, 4, 7, victim: 1, 3)] };
        Assert.Equal(Json(expected), Json(move));
    }

    [Fact]
    public void The_seat_result_packet_gives_the_winner()
    {
        var result = PacketDecoders.SeatResult(Receive("115-seat-result.json").Data);
        // Peer 3 and rank 1 differ, so a decoder that mixed up their keys would fail here.
        Assert.Equal((3, (int)MatchResult.WIN, 1), (result.peerId, result.matchResult, result.rank));
    }

    [Fact]
    public void The_game_over_packet_carries_the_record_as_json_text_with_its_named_fields()
    {
        var data = Receive("109-game-over.json").Data;
        // The data has the single key 1, and its value is a string that has to be parsed as JSON a
        // second time.
        Assert.Equal([1], data.Keys);
        var record = JsonNode.Parse(data.GetString(1)!)!.AsObject();
        // The sequence is compared in order, so a renamed, added, missing or moved top-level field
        // fails here.
        Assert.Equal(["gameoverReason", "matchCompleteDeal", "gems", "coins", "level", "matchType", "matchResult", "xp", "rank"],
            record.Select(p => p.Key));
        // The casts throw when a field is missing or not a number, so these lines check the field
        // names and types along with the values.
        Assert.Equal(0, (int)record["gameoverReason"]!);
        Assert.Equal((5, 7), ((int)record["gems"]!["prev"]!, (int)record["gems"]!["current"]!));
        Assert.Equal((1000, 1900), ((int)record["coins"]!["prev"]!, (int)record["coins"]!["current"]!));
        Assert.Equal((2400, 2650), ((int)record["xp"]!["prev"]!, (int)record["xp"]!["current"]!));
        Assert.Equal(4, (int)record["level"]!["levelNumber"]!["current"]!);
        Assert.Equal(10, (int)record["level"]!["levelProgress"]!["current"]!);
        Assert.Equal((200, 1), ((int)record["level"]!["levelReward"]!["coins"]!, (int)record["level"]!["levelReward"]!["gems"]!));
        Assert.Equal((1, 0, 1), ((int)record["matchType"]!, (int)record["matchResult"]!, (int)record["rank"]!));
        var deal = record["matchCompleteDeal"]!;
        Assert.True((bool)deal["isEnable"]!);
        Assert.Equal(30000, (int)deal["endTime"]!);
        Assert.Equal(["coins", "undo"], deal["totalRewards"]!.AsArray().Select(r => (string)r!["type"]!));
        Assert.Equal(500, (int)deal["totalRewards"]![0]!["reward"]!["value"]!);
    }

    [Fact]
    public void The_game_over_packet_decodes_into_the_game_over_record()
    {
        var over = PacketDecoders.GameOver(Receive("109-game-over.json").Data);
        Assert.Equal((0, 1, 0, 1), (over.gameoverReason, over.matchType, over.matchResult, over.rank));
        Assert.Equal((1000, 1900, 5, 7), (over.coins.prev, over.coins.current, over.gems.prev, over.gems.current));
        Assert.Equal((2400, 2650), (over.xp.prev, over.xp.current));
        // Progress drops from 80 to 10 while the level rises from 3 to 4, so current may well be
        // lower than prev.
        Assert.Equal((3, 4, 80, 10), (over.level.levelNumber.prev, over.level.levelNumber.current, over.level.levelProgress.prev, over.level.levelProgress.current));
        Assert.Equal((200, 1), (over.level.levelReward.coins, over.level.levelReward.gems));
        Assert.True(over.matchCompleteDeal.isEnable);
        Assert.Equal(30000, over.matchCompleteDeal.endTime);
        // Each reward is flattened to type:id:value, which checks the nested reward and the order
        // of the list in one comparison.
        Assert.Equal(["coins:coins:500", "undo:undo:2"], over.matchCompleteDeal.totalRewards!.Select(r => $"{r.type}:{r.reward!.id}:{r.reward.value}"));
    }
}
