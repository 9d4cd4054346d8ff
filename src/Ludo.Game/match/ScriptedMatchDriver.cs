using System.Collections;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Board.Dice;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;

namespace Ludo.Game.Match;

/// <summary>
/// Drives the seats of a built board from a script instead of a real-time session, the way the match
/// player handler drives them from the packet queue: turns, rolls, moves and snapshots are queued and
/// handed over one per frame, each as a deep copy, and the next one only after the seat reported the
/// last one played; seat results and dice changes act at once; captures move the victims home and keep
/// the revenge counters; pegs that share a tile are fanned out. Tests and previews use it.
/// </summary>
public class ScriptedMatchDriver : Behaviour
{
    public enum PacketType
    {
        TURN_SWITCH_DATA = 0,
        DICE_ROLL = 1,
        MOVE = 2,
        SNAP_SHOT = 3,
    }

    public enum PLayerTurnStat
    {
        IDLE = 0,
        START = 1,
        END = 2,
    }

    /// <summary>Offsets and drawing orders of the 1st to 4th seat sharing a tile.</summary>
    public static readonly System.Numerics.Vector3[] stackPosList =
    {
        new(-0.25f, 0, 0), new(0.25f, 0, 0), new(0, 0.35f, 0), new(0, -0.15f, 0),
    };

    public static readonly int[] stackSortingOrder = { 10, 20, 1, 30 };

    public IRTPacketHandler? rtPacketHandler;
    public DiceHandler? diceHandler;
    public readonly List<Player> players = new();
    public readonly List<PlayerUI> playersUI = new();
    public PLayerTurnStat currentPlayerTurnStat = PLayerTurnStat.IDLE;

    /// <summary>Ranks of seats that reported a result, by peer id; snapshots keep them.</summary>
    private readonly Dictionary<int, int> _knownRanks = new();

    private readonly List<(PacketType type, object value)> _packets = new();
    private bool _executing;

    /// <summary>Every hand-over, oldest first ("TURN 2", "ROLL 3", "MOVE 1", "SNAP 7").</summary>
    public List<string> handedOver { get; } = new();

    /// <summary>Nothing is waiting and nothing is being played.</summary>
    public bool IsIdle => !_executing && _packets.Count == 0;

    public int Waiting => _packets.Count;

    // ----- set-up -----

    /// <summary>Keeps the bound seats and their views, gives them the packet handler and the dice, and listens to captures and landings.</summary>
    public void Init(List<Player> seats, List<PlayerUI> views)
    {
        foreach (var s in seats)
            if (s != null && s.IsInitiated) players.Add(s);
        foreach (var v in views)
            if (v != null && v.IsInitiated) playersUI.Add(v);
        foreach (var s in players)
        {
            s.Set(rtPacketHandler, diceHandler);
            s.onPegReachedAndKill += KillOpponents;
            s.checkStacking += HandleStacking;
        }
    }

    public Player? GetPlayerByPeerId(int peerId) => players.FirstOrDefault(p => p.PeerId == peerId);

    public Player? GetLocalPlayer() => players.FirstOrDefault(p => p.isLocal);

    // ----- the script -----

    /// <summary>A turn packet: its snapshot replaces whatever waits (except a move at the head), then the turn follows it.</summary>
    public void PushTurnPacket(SnapShot snapshot, TurnSwitchData turn)
    {
        PegMove? kept = _packets.Count > 0 && _packets[0].type == PacketType.MOVE ? ObjectCopier.Clone((PegMove)_packets[0].value) : null;
        _packets.Clear();
        if (kept is not null) _packets.Add((PacketType.MOVE, kept));
        _packets.Add((PacketType.SNAP_SHOT, snapshot));
        _packets.Add((PacketType.TURN_SWITCH_DATA, turn));
    }

    /// <summary>A turn without a snapshot in front of it.</summary>
    public void PushTurn(TurnSwitchData turn) => _packets.Add((PacketType.TURN_SWITCH_DATA, turn));

    public void PushRoll(int peerId, int rolledNumber) =>
        _packets.Add((PacketType.DICE_ROLL, new OpponentRoll { peerId = peerId, rolledNumber = rolledNumber }));

    public void PushMove(PegMove move) => _packets.Add((PacketType.MOVE, move));

    public void PushSnapshot(SnapShot snapshot) => _packets.Add((PacketType.SNAP_SHOT, snapshot));

    /// <summary>A seat's result, applied at once.</summary>
    public void ApplyResult(OpponentMatchResult result)
    {
        var seat = GetPlayerByPeerId(result.peerId);
        if (seat is null)
        {
            Debug.LogError($"A result names peer {result.peerId}, which no seat has; ignored");
            return;
        }
        _knownRanks[result.peerId] = result.rank;
        Debug.LogError("THIS PLAYER : " + seat.mycolor + "RESULT : " + (MatchResult)result.matchResult);
        seat.UpdatePlayerMatchResult((MatchResult)result.matchResult, result.rank);
    }

    /// <summary>A dice change of another device, applied at once.</summary>
    public void ApplyDiceChange(int senderPeerId, string? diceId)
    {
        var seat = GetPlayerByPeerId(senderPeerId);
        if (seat is null) Debug.LogError($"A dice change names peer {senderPeerId}, which no seat has; ignored");
        else seat.SetDice(diceId);
    }

    /// <summary>The match ended: the seats' move records go to the debug file (outside LIVE builds).</summary>
    public string? GameOver() => GameplayTestWriter.Write(players.Select(p => (IReadOnlyList<GameplayTest>)p.testingData));

    // ----- hand-over -----

    protected override void Update()
    {
        if (_executing || _packets.Count == 0) return;
        var (type, value) = _packets[0];
        _packets.RemoveAt(0);
        _executing = true;
        switch (type)
        {
            case PacketType.TURN_SWITCH_DATA: UpdateTurn(ObjectCopier.Clone((TurnSwitchData)value)); break;
            case PacketType.DICE_ROLL: RollOpponentDice(ObjectCopier.Clone((OpponentRoll)value)); break;
            case PacketType.MOVE: MovePeg(ObjectCopier.Clone((PegMove)value)); break;
            case PacketType.SNAP_SHOT: StartCoroutine(SnapPlayers(ObjectCopier.Clone((SnapShot)value))); break;
        }
    }

    private void Complete() => _executing = false;

    private void UpdateTurn(TurnSwitchData turn)
    {
        handedOver.Add("TURN " + turn.peerId);
        var seat = GetPlayerByPeerId(turn.peerId);
        foreach (var s in players) s.EndTurn();
        if (seat is null)
        {
            Debug.LogError($"A turn names peer {turn.peerId}, which no seat has; skipped");
            Complete();
            return;
        }
        if (seat.isLocal) seat.StartTurn(turn, OnTurnStarted, OnTurnEnd);
        else
        {
            seat.StartTurn(turn);
            Complete();
        }
    }

    private void OnTurnStarted()
    {
        currentPlayerTurnStat = PLayerTurnStat.START;
        Complete();
    }

    private void OnTurnEnd() => currentPlayerTurnStat = PLayerTurnStat.END;

    private void RollOpponentDice(OpponentRoll roll)
    {
        handedOver.Add("ROLL " + roll.peerId);
        var seat = GetPlayerByPeerId(roll.peerId);
        if (seat is null)
        {
            Debug.LogError($"A roll names peer {roll.peerId}, which no seat has; skipped");
            Complete();
            return;
        }
        seat.RollDiceAsOpponent(roll.rolledNumber, Complete);
    }

    private void MovePeg(PegMove move)
    {
        handedOver.Add("MOVE " + move.peerId);
        var seat = GetPlayerByPeerId(move.peerId);
        if (seat is null)
        {
            Debug.LogError($"A move names peer {move.peerId}, which no seat has; skipped");
            Complete();
            return;
        }
        seat.MovePegAsOpponent(move, Complete);
    }

    private IEnumerator SnapPlayers(SnapShot snapshot)
    {
        // A local turn under way finishes before the snapshot moves any peg.
        while (currentPlayerTurnStat == PLayerTurnStat.START) yield return new WaitForEndOfFrame();
        handedOver.Add("SNAP " + snapshot.id);
        var local = GetLocalPlayer();
        foreach (var snap in snapshot.snap ?? new List<Snap>())
        {
            if (snap is null) continue;
            var seat = GetPlayerByPeerId(snap.peerId);
            if (seat is null)
            {
                Debug.LogError($"A snapshot names peer {snap.peerId}, which no seat has; its entry is skipped");
                continue;
            }
            seat.SnapMoveAllPegs(snap.pegs);
            seat.UpdatePlayerMatchResult(snap.playerStat, _knownRanks.TryGetValue(snap.peerId, out var rank) ? rank : 1);
            seat.SetUndoCounter(snap.undoCounter);
            seat.SetAssistAiTurnCount(snap.aiAssistCounter);
            if (!ReferenceEquals(seat, local)) continue;
            foreach (var r in snap.RevengeCounter ?? new List<RevengeCounterSnap>())
                if (r is not null) GetPlayerByPeerId(r.id)?.SetrevengeCounter(r.revengeCount);
        }
        Complete();
    }

    // ----- captures and stacking -----

    public void KillOpponents(Player player, int opponentId, List<int> pegsToKill)
    {
        var victim = GetPlayerByPeerId(opponentId);
        if (victim is null)
        {
            Debug.LogError($"A capture names peer {opponentId}, which no seat has; ignored");
            return;
        }
        victim.Kill(pegsToKill);
        int n = pegsToKill.Count;
        var record = CustomAnalytics.matchCompleteEventData;
        if (player.isLocal)
        {
            victim.SetrevengeCounter(victim.revengeCount - n);
            record.killed_count += n;
            Debug.Log("<color=green>killed_count: </color>" + record.killed_count);
        }
        else if (victim.isLocal)
        {
            player.SetrevengeCounter(player.revengeCount + n);
            record.death_count += n;
            Debug.Log("<color=green>death_count: </color>" + record.death_count);
        }
    }

    public void HandleStacking()
    {
        var tiles = new List<TileData>();
        foreach (var s in players) tiles.AddRange(s.GetAllTilesWithMyPegs());
        foreach (var t in tiles)
        {
            var here = players.Where(s => s.IsTherePegOnThisTile(t)).ToList();
            if (here.Count == 1) here[0].CheckAndStackPegs(0, 0, 0, 10, t, true);
            else
                for (int j = 0; j < here.Count && j < stackPosList.Length; j++)
                {
                    var o = stackPosList[j];
                    here[j].CheckAndStackPegs(o.X, o.Y, o.Z, stackSortingOrder[j], t, false);
                }
        }
    }

    public void OnOrientationChange(bool switchToLS)
    {
        foreach (var s in players)
        {
            if (switchToLS) s.ChangeToLandscape();
            else s.ChangeToPortrait();
        }
    }
}
