using System.Text.Json.Nodes;
using Ludo.Protocol;
using Ludo.Server.RealTime;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// The golden packets of tests/golden/packets as the server describes them, field by field, and built
/// into keyed data by the key layout of each opcode (running keys for seat blocks, predictions and
/// peg actions). The game's tests read the same files into the game's records.
/// </summary>
internal static class GoldenPackets
{
    public sealed record Step(int PegId, int From, int To, int VictimPeer = 0, params int[] Captured);

    public sealed record Seat(int PeerId, int[] Pegs, int AiAssistCounter, int MatchState, int UndoCounter, params (int PeerId, int Count)[] Revenge)
    {
        public bool FreeUndo { get; init; }
    }

    public static string Read(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "golden", "packets", file));

    /// <summary>The keyed data of a packet message, exactly as it stands in the text.</summary>
    public static string DataText(string message)
    {
        int at = message.IndexOf(",\"data\":", StringComparison.Ordinal);
        Assert.True(at > 0 && message.EndsWith('}'), "a packet message ends with its data");
        return message[(at + 8)..^1];
    }

    public static (int OpCode, KeyedData Data) Build(string file) => file switch
    {
        "101-turn.json" => (OpCodes.Turn, Turn(peerId: 1, rolled: 4, undoRolled: 6, aiAssistCounter: 0, snapshotId: 1,
            seats:
            [
                new Seat(1, [3, 10, -1, 20], 0, MatchState: 1, UndoCounter: 2, (4, 2)) { FreeUndo = true },
                new Seat(2, [1, 21, -1, -1], 0, 1, 3),
                new Seat(3, [6, 30, -1, -1], 1, 1, 3),
                new Seat(4, [-1, 39, 39, -1], 0, 1, 3),
            ],
            predictions:
            [
                [new Step(0, 3, 7)],
                [new Step(1, 10, 14, VictimPeer: 2, 0)],
                [new Step(3, 20, 24), new Step(3, 24, 27)],
            ],
            undoPredictions:
            [
                [new Step(2, -1, 0)],
                [new Step(0, 3, 9)],
                [new Step(1, 10, 16)],
                [new Step(3, 20, 26, VictimPeer: 4, 1, 2)],
            ])),
        "105-peg-move.json" => (OpCodes.PegMove, PegMove(peerId: 2, aiAssist: false, [new Step(0, 1, 4), new Step(0, 4, 7, VictimPeer: 1, 3)])),
        "115-seat-result.json" => (OpCodes.UpdateResult, new KeyedData().SetInt(1, 0).SetInt(2, 1).SetInt(3, 3)),
        "109-game-over.json" => (OpCodes.GameOver, new KeyedData().SetString(1, GameOverRecord().ToJsonString())),
        _ => throw new ArgumentException("no such golden packet: " + file),
    };

    public static JsonObject GameOverRecord() => new()
    {
        ["gameoverReason"] = 0,
        ["matchCompleteDeal"] = new JsonObject
        {
            ["endTime"] = 30000,
            ["totalRewards"] = new JsonArray(
                new JsonObject { ["reward"] = new JsonObject { ["id"] = "coins", ["value"] = 500 }, ["type"] = "coins" },
                new JsonObject { ["reward"] = new JsonObject { ["id"] = "undo", ["value"] = 2 }, ["type"] = "undo" }),
            ["isEnable"] = true,
        },
        ["gems"] = new JsonObject { ["prev"] = 5, ["current"] = 7 },
        ["coins"] = new JsonObject { ["prev"] = 1000, ["current"] = 1900 },
        ["level"] = new JsonObject
        {
            ["levelNumber"] = new JsonObject { ["prev"] = 3, ["current"] = 4 },
            ["levelProgress"] = new JsonObject { ["prev"] = 80, ["current"] = 10 },
            ["levelReward"] = new JsonObject { ["coins"] = 200, ["gems"] = 1 },
        },
        ["matchType"] = 1,
        ["matchResult"] = 0,
        ["xp"] = new JsonObject { ["prev"] = 2400, ["current"] = 2650 },
        ["rank"] = 1,
    };

    /// <summary>Opcode 101: 1 seat to move, 2 roll, 3 undo roll, 4 AI-assist counter, 10 snapshot, 11 and 12 predictions.</summary>
    public static KeyedData Turn(int peerId, int? rolled, int? undoRolled, int aiAssistCounter, int snapshotId, Seat[] seats,
        Step[][]? predictions, Step[][]? undoPredictions)
    {
        var turn = new KeyedData().SetInt(1, peerId);
        if (rolled is int r) turn.SetInt(2, r);
        if (undoRolled is int u) turn.SetInt(3, u);
        turn.SetInt(4, aiAssistCounter).SetData(10, Snapshot(snapshotId, seats));
        if (predictions is not null) turn.SetData(11, Predictions(predictions));
        if (undoPredictions is not null) turn.SetData(12, Predictions(undoPredictions));
        return turn;
    }

    /// <summary>1 id, 2 seat count, 3 pegs per seat, then one block per seat from key 4, then a free-undo flag per seat.</summary>
    private static KeyedData Snapshot(int id, Seat[] seats)
    {
        int pegs = seats.Length == 0 ? 0 : seats[0].Pegs.Length;
        var snap = new KeyedData().SetInt(1, id).SetInt(2, seats.Length).SetInt(3, pegs);
        int k = 4;
        foreach (var seat in seats)
        {
            snap.SetInt(k++, seat.PeerId);
            foreach (int tile in seat.Pegs) snap.SetInt(k++, tile);
            snap.SetInt(k++, seat.AiAssistCounter).SetInt(k++, seat.MatchState).SetInt(k++, seat.UndoCounter).SetInt(k++, seat.Revenge.Length);
            foreach (var (peer, count) in seat.Revenge) snap.SetInt(k++, peer).SetInt(k++, count);
        }
        foreach (var seat in seats) snap.SetInt(k++, seat.FreeUndo ? 1 : 0);
        return snap;
    }

    /// <summary>From key 1: the count, then per prediction its number of steps and the steps.</summary>
    private static KeyedData Predictions(Step[][] predictions)
    {
        var data = new KeyedData().SetInt(1, predictions.Length);
        int k = 2;
        foreach (var steps in predictions)
        {
            data.SetInt(k++, steps.Length);
            AddSteps(data, ref k, steps);
        }
        return data;
    }

    /// <summary>Opcode 105: 1 peer, 2 AI-assist flag, 10 step count, the steps from 11.</summary>
    public static KeyedData PegMove(int peerId, bool aiAssist, Step[]? steps)
    {
        var move = new KeyedData().SetInt(1, peerId).SetInt(2, aiAssist ? 1 : 0);
        if (steps is null) return move;
        move.SetInt(10, steps.Length);
        int k = 11;
        AddSteps(move, ref k, steps);
        return move;
    }

    /// <summary>Each step: peg, from, to, the seat it captures, the count and ids of the captured pegs.</summary>
    private static void AddSteps(KeyedData data, ref int k, Step[] steps)
    {
        foreach (var s in steps)
        {
            data.SetInt(k++, s.PegId).SetInt(k++, s.From).SetInt(k++, s.To).SetInt(k++, s.VictimPeer).SetInt(k++, s.Captured.Length);
            foreach (int peg in s.Captured) data.SetInt(k++, peg);
        }
    }
}
