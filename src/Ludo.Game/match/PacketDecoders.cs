using System.Text.Json;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.RealTime;

namespace Ludo.Game.Match;

/// <summary>
/// One decoder per incoming opcode, from keyed data into the records the seats play. A required key
/// that is missing or of another kind, a missing nested record, or a JSON text that does not map is a
/// FormatException naming the key; nothing else escapes. Lists keep their key order; an absent list
/// (no seat list, no action list, no predictions) stays absent, apart from an empty one.
/// </summary>
public static class PacketDecoders
{
    /// <summary>
    /// Key 10 of opcode 101: 1 id, 2 seat count S, 3 pegs per seat P, then S seat blocks from key 4, then
    /// (when sent) each seat's free-undo flag in seat order.
    /// </summary>
    public static SnapShot Snapshot(RTData d)
    {
        var snapshot = new SnapShot { id = Required(d, 1) };
        int seats = Required(d, 2);
        if (seats < 1) return snapshot;
        int pegs = Required(d, 3);
        if (pegs < 0) throw new FormatException($"key 3: {pegs} pegs per seat");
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
            if (revenge < 0) throw new FormatException($"key {k + pegs + 4}: {revenge} revenge entries");
            for (int r = 0; r < revenge; r++)
                seat.RevengeCounter.Add(new RevengeCounterSnap
                {
                    id = Required(d, k + pegs + 5 + 2 * r),
                    revengeCount = Required(d, k + pegs + 6 + 2 * r),
                });
            snapshot.snap.Add(seat);
            k += pegs + 5 + 2 * revenge;
        }
        foreach (var seat in snapshot.snap)
            seat.freeUndo = d.GetInt(k++) is { } free ? free == 1 : null;
        return snapshot;
    }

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
        if (d.GetRTData(11) is { } p && p.GetInt(1) is not null)
        {
            turn.predictions = new List<Prediction>();
            Predictions(p, turn.predictions, 1);
        }
        if (d.GetRTData(12) is { } u)
        {
            turn.undoPredictions = new List<Prediction>();
            Predictions(u, turn.undoPredictions, 1);
        }
        return turn;
    }

    /// <summary>Appends the predictions that begin at <paramref name="key"/>: their count, then per prediction its step count and steps.</summary>
    public static void Predictions(RTData d, List<Prediction> predictions, int key)
    {
        int k = key;
        int count = Required(d, k++);
        for (int i = 0; i < count; i++)
        {
            int steps = Required(d, k++);
            predictions.Add(new Prediction { actions = Steps(d, ref k, steps) });
        }
    }

    /// <summary>Opcode 103: 1 peer, 2 rolled number.</summary>
    public static OpponentRoll Roll(RTData d) => new() { peerId = Required(d, 1), rolledNumber = Required(d, 2) };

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

    /// <summary>Opcode 109: the game-over record as JSON text in key 1, every key of it required.</summary>
    public static GameOverData GameOver(RTData d) => Json<GameOverData>(RequiredText(d, 1), "the game-over record");

    /// <summary>Opcode 112: one AI evaluation as JSON text in key 1.</summary>
    public static AIResult AiEvaluation(RTData d) => Json<AIResult>(RequiredText(d, 1), "the AI evaluation");

    /// <summary>Opcode 115: 1 match result, 2 rank, 3 peer (the peer comes last here).</summary>
    public static OpponentMatchResult SeatResult(RTData d) =>
        new() { matchResult = Required(d, 1), rank = Required(d, 2), peerId = Required(d, 3) };

    /// <summary>Opcode 117: 1 sender, 2 phrase id; null when the sender is absent (the packet is dropped).</summary>
    public static ChatMessage? Chat(RTData d) =>
        d.GetInt(1) is int sender ? new ChatMessage { senderPeerId = sender, chatId = Required(d, 2) } : null;

    /// <summary>Opcode 118 in: 1 sender, 2 dice id as text (absent stays absent); null when the sender is absent.</summary>
    public static DiceChangeMessage? DiceChange(RTData d) =>
        d.GetInt(1) is int sender ? new DiceChangeMessage { senderPeerId = sender, diceId = d.GetString(2) } : null;

    /// <summary>Opcode 119: 1 why, then the server's wallet (2 coins, 3 gems, 4 tickets, 64-bit; 5 the free undo, 1 or 0), absent together.</summary>
    public static UndoRefused UndoRefused(RTData d) => new()
    {
        reason = Required(d, 1),
        coins = d.GetLong(2),
        gems = d.GetLong(3),
        tickets = d.GetLong(4),
        freeUndo = d.GetInt(5) is { } free ? free == 1 : null,
    };

    /// <summary>Opcode 151 in: 1 the ping's send time, 2 its id (narrowed), 3 the server's time; all 64-bit.</summary>
    public static PingResult Ping(RTData d) => new()
    {
        pingTimeStamp = RequiredLong(d, 1),
        pingId = unchecked((int)RequiredLong(d, 2)),
        serverTimeTamp = RequiredLong(d, 3),
    };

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

    private static T Json<T>(string text, string what) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, GameJson.Options) ?? throw new FormatException(what + " is null");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{what} does not map: {e.Message}", e);
        }
        catch (NotSupportedException e)
        {
            throw new FormatException($"{what} does not map: {e.Message}", e);
        }
    }

    private static int Required(RTData d, int key) =>
        d.GetInt(key) ?? throw new FormatException($"key {key} is missing or not a number");

    private static long RequiredLong(RTData d, int key) =>
        d.GetLong(key) ?? throw new FormatException($"key {key} is missing or not a number");

    private static string RequiredText(RTData d, int key) =>
        d.GetString(key) ?? throw new FormatException($"key {key} is missing or not a text");
}
