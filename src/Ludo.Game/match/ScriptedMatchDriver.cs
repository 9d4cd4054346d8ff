using System.Collections;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Board.Dice;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;

namespace Ludo.Game.Match;

/// <summary>
/// Drives the seats of a built board from a script or from a real-time session (<see cref="ListenTo"/>),
/// both through one <see cref="PacketQueueHandler"/>: turns, rolls, moves and snapshots are queued and
/// handed over one per frame once the seats are bound, each as a deep copy, and the next one only after
/// the seat reported the last one played; seat results and dice changes act at once; captures move the
/// victims home and keep the revenge counters; pegs that share a tile are fanned out. Tests and previews use it.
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

    private PacketQueueHandler? _queue;

    /// <summary>Counts hand-overs, so that the completion of a packet the queue gave up on frees nothing.</summary>
    private int _playing;

    /// <summary>Every hand-over, oldest first ("TURN 2", "ROLL 3", "MOVE 1", "SNAP 7").</summary>
    public List<string> handedOver { get; } = new();

    /// <summary>The queue that the script and the real-time session feed; made beside the driver.</summary>
    public PacketQueueHandler Queue
    {
        get
        {
            if (_queue == null)
            {
                _queue = GetComponent<PacketQueueHandler>() ?? gameObject.AddComponent<PacketQueueHandler>();
                _queue.OnStartExecutePacket += Execute;
                _queue.OnExecutionTimedOut += _ => _playing++;
            }
            return _queue;
        }
    }

    /// <summary>Nothing is waiting and nothing is being played.</summary>
    public bool IsIdle => Queue.IsIdle;

    public int Waiting => Queue.packets.Count;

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
        // Packets that came while the board was being built have waited for the seats.
        Queue.Begin();
    }

    /// <summary>Plays a real-time session's packets the same way: turns, rolls, moves and snapshots through the queue, results and dice changes at once.</summary>
    public void ListenTo(RTPacketHandler codec)
    {
        codec.onSnapShotPacket += s => Queue.PushSnapshot(s, m => ObjectCopier.Clone((PegMove)m));
        codec.onTurnUpdatePacket += PushTurn;
        codec.onOpponentDiceRolledPacket += r => Queue.PushPacket(PacketQueueHandler.DICE_ROLL, r);
        codec.onPegMovedPacket += PushMove;
        codec.onUpdateOpponentMatchResult += ApplyResult;
        codec.onDiceChangetMessageRecieved += d => ApplyDiceChange(d.senderPeerId, d.diceId);
    }

    public Player? GetPlayerByPeerId(int peerId) => players.FirstOrDefault(p => p.PeerId == peerId);

    public Player? GetLocalPlayer() => players.FirstOrDefault(p => p.isLocal);

    // ----- the script -----

    /// <summary>A turn packet: its snapshot replaces whatever waits (except a move at the head), then the turn follows it.</summary>
    public void PushTurnPacket(SnapShot snapshot, TurnSwitchData turn)
    {
        Queue.PushSnapshot(snapshot, m => ObjectCopier.Clone((PegMove)m));
        PushTurn(turn);
    }

    /// <summary>A turn without a snapshot in front of it.</summary>
    public void PushTurn(TurnSwitchData turn) => Queue.PushPacket(PacketQueueHandler.TURN_SWITCH_DATA, turn);

    public void PushRoll(int peerId, int rolledNumber) =>
        Queue.PushPacket(PacketQueueHandler.DICE_ROLL, new OpponentRoll { peerId = peerId, rolledNumber = rolledNumber });

    public void PushMove(PegMove move) => Queue.PushPacket(PacketQueueHandler.MOVE, move);

    public void PushSnapshot(SnapShot snapshot) => Queue.PushPacket(PacketQueueHandler.SNAP_SHOT, snapshot);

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

    /// <summary>The queue's hand-over: each record goes to its seat as a deep copy.</summary>
    private void Execute(Packet packet)
    {
        int token = ++_playing;
        void Done()
        {
            if (token == _playing) Queue.OnExecutionComplete();
        }
        switch (packet.Type, packet.Value)
        {
            case (PacketQueueHandler.TURN_SWITCH_DATA, TurnSwitchData t): UpdateTurn(ObjectCopier.Clone(t), Done); break;
            case (PacketQueueHandler.DICE_ROLL, OpponentRoll r): RollOpponentDice(ObjectCopier.Clone(r), Done); break;
            case (PacketQueueHandler.MOVE, PegMove m): MovePeg(ObjectCopier.Clone(m), Done); break;
            case (PacketQueueHandler.SNAP_SHOT, SnapShot s): StartCoroutine(SnapPlayers(ObjectCopier.Clone(s), Done)); break;
            default:
                Debug.LogError($"Packet of kind {packet.Type} holds {packet.Value?.GetType().Name ?? "nothing"}; skipped");
                Done();
                break;
        }
    }

    private void UpdateTurn(TurnSwitchData turn, Action done)
    {
        handedOver.Add("TURN " + turn.peerId);
        var seat = GetPlayerByPeerId(turn.peerId);
        foreach (var s in players) s.EndTurn();
        if (seat is null)
        {
            Debug.LogError($"A turn names peer {turn.peerId}, which no seat has; skipped");
            done();
            return;
        }
        if (seat.isLocal) seat.StartTurn(turn, () => OnTurnStarted(done), OnTurnEnd);
        else
        {
            seat.StartTurn(turn);
            done();
        }
    }

    private void OnTurnStarted(Action done)
    {
        currentPlayerTurnStat = PLayerTurnStat.START;
        done();
    }

    private void OnTurnEnd() => currentPlayerTurnStat = PLayerTurnStat.END;

    private void RollOpponentDice(OpponentRoll roll, Action done)
    {
        handedOver.Add("ROLL " + roll.peerId);
        var seat = GetPlayerByPeerId(roll.peerId);
        if (seat is null)
        {
            Debug.LogError($"A roll names peer {roll.peerId}, which no seat has; skipped");
            done();
            return;
        }
        seat.RollDiceAsOpponent(roll.rolledNumber, done);
    }

    private void MovePeg(PegMove move, Action done)
    {
        handedOver.Add("MOVE " + move.peerId);
        var seat = GetPlayerByPeerId(move.peerId);
        if (seat is null)
        {
            Debug.LogError($"A move names peer {move.peerId}, which no seat has; skipped");
            done();
            return;
        }
        seat.MovePegAsOpponent(move, done);
    }

    private IEnumerator SnapPlayers(SnapShot snapshot, Action done)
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
        done();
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
