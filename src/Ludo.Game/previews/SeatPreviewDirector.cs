using System.Collections;
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Match;

namespace Ludo.Game.Previews;

/// <summary>
/// Plays the server's part in the seat preview: before every turn a snapshot of the board, then the
/// turn; the opponents' rolls and moves; and, when the local player lets the turn time run out, the
/// roll and move the server plays for them. The first round is scripted (a capture of a local peg,
/// two seats sharing a safe tile); later rounds move the first peg that can move.
/// </summary>
public class SeatPreviewDirector : Behaviour
{
    public SeatStage? stage;

    private static readonly int[] LocalRolls = { 4, 3, 5, 2, 6, 1 };
    private static readonly int[] OpponentRolls = { 3, 2, 6, 5, 4, 1, 6, 3, 2 };
    private int _snapId;
    private int _localRoll;
    private int _opponentRoll;

    protected override void Start() => StartCoroutine(Run());

    private ScriptedMatchDriver Driver => stage!.Driver;

    private IEnumerator Run()
    {
        if (stage is null) yield break;
        while (!stage.Setup.isBoardBuilt || Driver.players.Count < 4)
        {
            if (stage.Setup.failureReason is not null) yield break;
            yield return null;
        }
        var local = Driver.GetLocalPlayer()!;
        for (int round = 0; ; round++)
        {
            var snapshot = round == 0 ? FirstSnapshot() : SnapshotOfBoard();
            var turn = round == 0 ? FirstLocalTurn() : LocalTurn(local);
            Driver.PushTurnPacket(snapshot, turn);
            while (local.playerCurrentStat != Player.PlayerStat.TURN) yield return null;
            while (local.playerCurrentStat == Player.PlayerStat.TURN) yield return null;
            if (local.playerCurrentStat == Player.PlayerStat.TIME_OUT)
            {
                // The server plays the turn the player let go.
                if (local.actionStat == Player.ActionStat.DICE_ROLL_INPUT) Driver.PushRoll(local.PeerId, turn.rolledNumber);
                if (turn.predictions is { Count: > 0 } p) Driver.PushMove(new PegMove { peerId = local.PeerId, actions = p[0].actions });
            }
            while (!Driver.IsIdle || local.actionStat == Player.ActionStat.PEG_MOVEMENT) yield return null;
            yield return new WaitForSeconds(0.8f);

            foreach (var seat in Driver.players.Where(s => !s.isLocal).ToList())
            {
                var (oppTurn, roll, move) = round == 0 ? FirstOpponentTurn(seat) : OpponentTurn(seat);
                Driver.PushTurnPacket(SnapshotOfBoard(), oppTurn);
                yield return new WaitForSeconds(0.9f);
                Driver.PushRoll(seat.PeerId, roll);
                while (!Driver.IsIdle) yield return null;
                yield return new WaitForSeconds(0.4f);
                if (move is not null)
                {
                    Driver.PushMove(move);
                    while (!Driver.IsIdle) yield return null;
                }
                yield return new WaitForSeconds(0.8f);
            }
        }
    }

    // ----- the first round -----

    private SnapShot FirstSnapshot()
    {
        // Peer 1 (local, path 1), 2 (path 2), 3 (path 3), 4 (path 4); -1 is home.
        int[][] pegs =
        {
            new[] { 3, 10, -1, 20 },
            new[] { 4, 21, -1, -1 },
            new[] { 6, 30, -1, -1 },
            new[] { -1, 12, 44, -1 },
        };
        var snap = new SnapShot { id = ++_snapId, snap = new List<Snap>() };
        for (int s = 0; s < 4; s++)
        {
            var entry = new Snap
            {
                peerId = s + 1,
                pegs = pegs[s].Select((index, id) => new PegSnap { id = id, index = index }).ToList(),
                aiAssistCounter = s == 2 ? 1 : 0,
                playerStat = MatchResult.PLAYING,
            };
            if (s == 0) entry.RevengeCounter = new List<RevengeCounterSnap> { new() { id = 4, revengeCount = 2 } };
            snap.snap.Add(entry);
        }
        return snap;
    }

    private static TurnSwitchData FirstLocalTurn() => new()
    {
        peerId = 1,
        rolledNumber = 4,
        undoRolledNumber = 6,
        predictions = new List<Prediction> { Step(0, 3, 7), Step(1, 10, 14) },
        undoPredictions = new List<Prediction> { Step(2, -1, 0) },
    };

    private (TurnSwitchData, int, PegMove?) FirstOpponentTurn(Player seat)
    {
        var turn = new TurnSwitchData { peerId = seat.PeerId, aiAssistCounter = seat.PeerId == 3 ? 1 : 0 };
        switch (seat.PeerId)
        {
            case 2: // lands on the local peg at path-1 position 20 and sends it home
                turn.rolledNumber = 3;
                return (turn, 3, new PegMove
                {
                    peerId = 2,
                    actions = new List<PegAction> { new() { pegId = 0, currentTilePos = 4, newTilePos = 7, playerToKillPeerId = 1, pegsToKill = new List<int> { 3 } } },
                });
            case 3: // joins peer 2's peg on the safe star
                turn.rolledNumber = 2;
                return (turn, 2, new PegMove { peerId = 3, actions = new List<PegAction> { new() { pegId = 0, currentTilePos = 6, newTilePos = 8 } } });
            default: // a six brings a peg out
                turn.rolledNumber = 6;
                return (turn, 6, new PegMove { peerId = seat.PeerId, actions = new List<PegAction> { new() { pegId = 0, currentTilePos = -1, newTilePos = 0 } } });
        }
    }

    // ----- later rounds -----

    private TurnSwitchData LocalTurn(Player local)
    {
        int roll = LocalRolls[_localRoll++ % LocalRolls.Length];
        int undo = LocalRolls[_localRoll % LocalRolls.Length];
        return new TurnSwitchData
        {
            peerId = local.PeerId,
            rolledNumber = roll,
            undoRolledNumber = undo,
            predictions = MovesFor(local, roll),
            undoPredictions = MovesFor(local, undo),
        };
    }

    private (TurnSwitchData, int, PegMove?) OpponentTurn(Player seat)
    {
        int roll = OpponentRolls[_opponentRoll++ % OpponentRolls.Length];
        var moves = MovesFor(seat, roll);
        var turn = new TurnSwitchData { peerId = seat.PeerId, rolledNumber = roll, aiAssistCounter = seat.aiCount, predictions = moves };
        var move = moves.Count == 0 ? null : new PegMove { peerId = seat.PeerId, actions = moves[0].actions };
        return (turn, roll, move);
    }

    /// <summary>Walks of <paramref name="roll"/> that stay on the path, and the way out of the yard on a six.</summary>
    private static List<Prediction> MovesFor(Player seat, int roll)
    {
        var list = new List<Prediction>();
        int last = seat.myPath.Count - 1;
        foreach (var peg in seat.pegsList)
        {
            int pos = peg.currentTile == null ? -1 : seat.myPath.IndexOf(peg.currentTile);
            if (pos < 0 && roll == 6) list.Add(Step(peg.Id, -1, 0));
            else if (pos >= 0 && pos < last && pos + roll <= last) list.Add(Step(peg.Id, pos, pos + roll));
        }
        return list;
    }

    private static Prediction Step(int peg, int from, int to) =>
        new() { actions = new List<PegAction> { new() { pegId = peg, currentTilePos = from, newTilePos = to } } };

    /// <summary>The board as it stands: every seat's pegs, counters and the local seat's revenge counts.</summary>
    private SnapShot SnapshotOfBoard()
    {
        var snap = new SnapShot { id = ++_snapId, snap = new List<Snap>() };
        var local = Driver.GetLocalPlayer();
        foreach (var seat in Driver.players)
        {
            var entry = new Snap
            {
                peerId = seat.PeerId,
                pegs = seat.pegsList.Select(p => new PegSnap { id = p.Id, index = p.currentTile == null ? -1 : seat.myPath.IndexOf(p.currentTile) }).ToList(),
                aiAssistCounter = seat.aiCount,
                playerStat = MatchResult.PLAYING,
                undoCounter = seat.playerUI?.undoCounter ?? 0,
            };
            if (ReferenceEquals(seat, local))
                entry.RevengeCounter = Driver.players.Where(o => !o.isLocal).Select(o => new RevengeCounterSnap { id = o.PeerId, revengeCount = o.revengeCount }).ToList();
            snap.snap.Add(entry);
        }
        return snap;
    }
}
