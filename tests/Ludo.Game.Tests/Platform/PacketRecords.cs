using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Match;
using Ludo.Game.Platform;

namespace Ludo.Game.Tests.Platform;

/// <summary>
/// Reads the keyed data of the server's packets into the records the seats play, by the key layout of
/// each opcode: a snapshot's seat blocks, predictions and peg steps follow one another on running keys.
/// A required key that is missing is a FormatException.
/// </summary>
internal static class PacketRecords
{
    /// <summary>Opcode 101: 1 seat to move, 2 roll and 3 undo roll (0 when absent), 4 AI-assist counter, 11 and 12 predictions.</summary>
    public static TurnSwitchData Turn(RTData d)
    {
        var turn = new TurnSwitchData
        {
            peerId = Required(d, 1),
            rolledNumber = d.GetInt(2) ?? 0,
            undoRolledNumber = d.GetInt(3) ?? 0,
            aiAssistCounter = Required(d, 4),
        };
        if (d.GetRTData(11) is { } p && p.GetInt(1) is not null) turn.predictions = Predictions(p);
        if (d.GetRTData(12) is { } u) turn.undoPredictions = Predictions(u);
        return turn;
    }

    /// <summary>Key 10 of opcode 101: 1 id, 2 seat count, 3 pegs per seat, then the seat blocks from key 4.</summary>
    public static SnapShot Snapshot(RTData d)
    {
        var snapshot = new SnapShot { id = Required(d, 1) };
        int seats = Required(d, 2);
        if (seats < 1) return snapshot;
        int pegs = Required(d, 3);
        snapshot.snap = new List<Snap>();
        int k = 4;
        for (int s = 0; s < seats; s++)
        {
            var seat = new Snap { peerId = Required(d, k), pegs = new List<PegSnap>(), RevengeCounter = new List<RevengeCounterSnap>() };
            for (int p = 0; p < pegs; p++) seat.pegs.Add(new PegSnap { id = p, index = Required(d, k + 1 + p) });
            seat.aiAssistCounter = Required(d, k + pegs + 1);
            seat.playerStat = (MatchResult)Required(d, k + pegs + 2);
            seat.undoCounter = Required(d, k + pegs + 3);
            int revenge = Required(d, k + pegs + 4);
            for (int r = 0; r < revenge; r++)
                seat.RevengeCounter.Add(new RevengeCounterSnap { id = Required(d, k + pegs + 5 + 2 * r), revengeCount = Required(d, k + pegs + 6 + 2 * r) });
            snapshot.snap.Add(seat);
            k += pegs + 5 + 2 * revenge;
        }
        return snapshot;
    }

    /// <summary>Opcode 105: 1 peer, 2 AI-assist flag (non-zero is true), 10 step count, the steps from 11.</summary>
    public static PegMove PegMove(RTData d)
    {
        var move = new PegMove { peerId = Required(d, 1), isAIAssistMove = Required(d, 2) != 0 };
        if (d.GetInt(10) is int count)
        {
            int k = 11;
            move.actions = Steps(d, ref k, count);
        }
        return move;
    }

    /// <summary>Opcode 115: 1 match result, 2 rank, 3 peer.</summary>
    public static OpponentMatchResult SeatResult(RTData d) =>
        new() { matchResult = Required(d, 1), rank = Required(d, 2), peerId = Required(d, 3) };

    private static List<Prediction> Predictions(RTData d)
    {
        var list = new List<Prediction>();
        int k = 1;
        int count = Required(d, k++);
        for (int i = 0; i < count; i++)
        {
            int steps = Required(d, k++);
            list.Add(new Prediction { actions = Steps(d, ref k, steps) });
        }
        return list;
    }

    /// <summary>Each step: peg, from, to, the seat it captures, the count and ids of the captured pegs.</summary>
    private static List<PegAction> Steps(RTData d, ref int k, int count)
    {
        var steps = new List<PegAction>();
        for (int i = 0; i < count; i++)
        {
            var step = new PegAction
            {
                pegId = Required(d, k++),
                currentTilePos = Required(d, k++),
                newTilePos = Required(d, k++),
                playerToKillPeerId = Required(d, k++),
                pegsToKill = new List<int>(),
            };
            int captured = Required(d, k++);
            for (int c = 0; c < captured; c++) step.pegsToKill.Add(Required(d, k++));
            steps.Add(step);
        }
        return steps;
    }

    private static int Required(RTData d, int key) => d.GetInt(key) ?? throw new FormatException($"key {key} is missing");
}
