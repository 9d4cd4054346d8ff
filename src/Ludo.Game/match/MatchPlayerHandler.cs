using System.Collections;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Board.Dice;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Store;

namespace Ludo.Game.Match;

/// <summary>
/// Plays the server's packets onto the seats: turns, rolls, moves and snapshots go through one
/// <see cref="PacketQueueHandler"/> and are handed over one per frame, each as a deep copy, the next
/// only after the seat reported the last one played; a snapshot flushes what waits (a move at the head
/// stays); seat results and dice changes act at once; captures send the victims home and keep the
/// revenge counters; pegs that share a tile are fanned out. Two watchdogs move the connection state
/// when packets stop, and the game-over record is handed on two seconds after it came.
/// </summary>
public class MatchPlayerHandler : Behaviour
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

    /// <summary>Seconds from the game-over packet to the hand-over, so the last move is seen.</summary>
    public const float GameOverDelay = 2f;

    public IRTPacketHandler? rtPacketHandler;
    public readonly List<Player> players = new();
    public readonly List<PlayerUI> playersUI = new();
    public DiceHandler? diceHandler;
    public RTGameStatHandler? rTGameStatHandler;

    public event Action<GameOverData>? gameOver;

    public Routine? anyPacketWaitCoriutine;
    public Routine? anyGamePlayPacketWaitCoroutine;
    public int packetWaitTimeOut = 15;
    public int noResponseTimeOut = 35;
    public PLayerTurnStat currentPlayerTurnStat = PLayerTurnStat.IDLE;

    /// <summary>Ranks of seats that reported a result, by peer id; snapshots keep them.</summary>
    private readonly Dictionary<int, int> _knownRanks = new();

    private PacketQueueHandler? _queue;
    private RTPacketHandler? _codec;

    /// <summary>Counts hand-overs, so that the completion of a packet the queue gave up on frees nothing.</summary>
    private int _playing;

    /// <summary>Every hand-over, oldest first ("TURN 2", "ROLL 3", "MOVE 1", "SNAP 7").</summary>
    public List<string> handedOver { get; } = new();

    /// <summary>The file the last game-over wrote the seats' move records to, or null.</summary>
    public string? lastRecordFile { get; private set; }

    /// <summary>The queue the packets wait in; made beside the handler.</summary>
    public PacketQueueHandler Queue
    {
        get
        {
            if (_queue == null)
            {
                _queue = GetComponent<PacketQueueHandler>() ?? gameObject.AddComponent<PacketQueueHandler>();
                _queue.OnStartExecutePacket += OnStartExecutePacket;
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
    public virtual void Init(List<Player> seats, List<PlayerUI> views)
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

    /// <summary>Starts the queue and listens to the codec (<see cref="rtPacketHandler"/> when it is the session's).</summary>
    public void StartPlayerHandling()
    {
        Debug.Log(" Start handling ");
        Queue.Begin();
        if (rtPacketHandler is RTPacketHandler codec) ListenTo(codec);
    }

    /// <summary>Plays a real-time session's packets: turns, rolls, moves and snapshots through the queue, the rest at once.</summary>
    public void ListenTo(RTPacketHandler codec)
    {
        if (ReferenceEquals(_codec, codec)) return;
        _codec = codec;
        codec.onAnyPacketRecieved += OnAnyPacket;
        codec.onAnyGamePlayPacketRecieved += OnAnyGamePlayPacket;
        codec.onSnapShotPacket += PushSnapshotFlushing;
        codec.onTurnUpdatePacket += PushTurn;
        codec.onOpponentDiceRolledPacket += r => Queue.PushPacket(PacketQueueHandler.DICE_ROLL, r);
        codec.onPegMovedPacket += PushMove;
        codec.onGameOverPacket += OnGameOverPacket;
        codec.onUpdateOpponentMatchResult += ApplyResult;
        codec.onDiceChangetMessageRecieved += d => ApplyDiceChange(d.senderPeerId, d.diceId);
        // At once, not queued: the seat learns that its undo was not taken before it plays the undo roll on.
        codec.onUndoRefused += OnUndoRefused;
        // Chat comes to the chat handler, which knows the phrases.
    }

    public Player? GetPlayerByPeerId(int peerId) => players.FirstOrDefault(p => p.PeerId == peerId);

    public Player? GetLocalPlayer() => players.FirstOrDefault(p => p.isLocal);

    public Player? GetPlayer(bool local) => players.FirstOrDefault(p => p.isLocal == local);

    // ----- arrivals -----

    /// <summary>A snapshot replaces whatever waits (a move at the head is kept and played first); it means the session plays.</summary>
    public void PushSnapshotFlushing(SnapShot snapshot)
    {
        // Read on arrival, in the socket's order: an undo refused before it was refused here already.
        if (GetLocalPlayer() is { } local && snapshot.snap?.FirstOrDefault(s => s is not null && s.peerId == local.PeerId) is { } own)
            LocalView()?.OnServerSnapshot(own);
        Queue.PushSnapshot(snapshot, m => ObjectCopier.Clone((PegMove)m));
        rTGameStatHandler?.SetRTGameStat(RTGameStatHandler.RTGameplayStat.PLAYING);
    }

    public void PushTurn(TurnSwitchData turn) => Queue.PushPacket(PacketQueueHandler.TURN_SWITCH_DATA, turn);

    public void PushMove(PegMove move) => Queue.PushPacket(PacketQueueHandler.MOVE, move);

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
        Debug.Log("THIS PLAYER : " + seat.mycolor + "RESULT : " + (MatchResult)result.matchResult);
        seat.UpdatePlayerMatchResult((MatchResult)result.matchResult, result.rank);
    }

    /// <summary>The server did not take the local seat's undo: the seat drops its undo roll, the view shows why with the server's wallet.</summary>
    public void OnUndoRefused(UndoRefused refused)
    {
        GetLocalPlayer()?.UndoRefused();
        LocalView()?.OnUndoRefused(refused.reason, refused.coins, refused.gems, refused.tickets, refused.freeUndo);
    }

    private PlayerUI? LocalView() => playersUI.FirstOrDefault(v => v.IsLocalPLayer);

    /// <summary>A dice change of another device, applied at once.</summary>
    public void ApplyDiceChange(int senderPeerId, string? diceId)
    {
        var seat = GetPlayerByPeerId(senderPeerId);
        if (seat is null) Debug.LogError($"A dice change names peer {senderPeerId}, which no seat has; ignored");
        else seat.SetDice(diceId);
    }

    /// <summary>The seats' move records go to the debug file at once (outside LIVE builds); the record is handed on after <see cref="GameOverDelay"/>.</summary>
    public void OnGameOverPacket(GameOverData record)
    {
        LocalView()?.OnServerGameOver();
        // The wait starts first, so a failure while writing the file cannot stop the hand-over.
        StartCoroutine(HandOverGameOver(record));
        lastRecordFile = GameplayTestWriter.Write(players.Select(p => (IReadOnlyList<GameplayTest>)p.testingData));
    }

    private IEnumerator HandOverGameOver(GameOverData record)
    {
        yield return new WaitForSeconds(GameOverDelay);
        // Leaving has no effect: the session stays open until the next match's connect.
        (rtPacketHandler as RTPacketHandler)?.LeaveMatch();
        gameOver?.Invoke(record);
    }

    // ----- watchdogs -----

    private RTGameStatHandler.RTGameplayStat State => rTGameStatHandler?.GetCurrentRTGameStat() ?? RTGameStatHandler.RTGameplayStat.DISABLE;

    /// <summary>Any packet, ping replies too: 15 s of silence while playing is WAITING; a packet while WAITING is RESUMING.</summary>
    public void OnAnyPacket()
    {
        if (rTGameStatHandler is null) return;
        StopCoroutine(anyPacketWaitCoriutine);
        anyPacketWaitCoriutine = null;
        switch (State)
        {
            case RTGameStatHandler.RTGameplayStat.RESUMING or RTGameStatHandler.RTGameplayStat.PLAYING:
                // Only a match still playing goes to waiting: one whose state moved on meanwhile (given up, or over) stays.
                anyPacketWaitCoriutine = StartCoroutine(Watch(packetWaitTimeOut, () =>
                {
                    if (State is RTGameStatHandler.RTGameplayStat.RESUMING or RTGameStatHandler.RTGameplayStat.PLAYING)
                        rTGameStatHandler.SetRTGameStat(RTGameStatHandler.RTGameplayStat.WAITING);
                }));
                break;
            case RTGameStatHandler.RTGameplayStat.WAITING:
                rTGameStatHandler.SetRTGameStat(RTGameStatHandler.RTGameplayStat.RESUMING);
                break;
        }
    }

    /// <summary>Any packet but ping replies: 35 s without one is DISCONNECT, unless a reconnect is under way.</summary>
    public void OnAnyGamePlayPacket()
    {
        if (rTGameStatHandler is null) return;
        StopCoroutine(anyGamePlayPacketWaitCoroutine);
        anyGamePlayPacketWaitCoroutine = StartCoroutine(Watch(noResponseTimeOut, () =>
        {
            if (State is not (RTGameStatHandler.RTGameplayStat.RECONNECT or RTGameStatHandler.RTGameplayStat.RECONNECTING))
                rTGameStatHandler.SetRTGameStat(RTGameStatHandler.RTGameplayStat.DISCONNECT);
        }));
    }

    /// <summary>Stops the watch for a session without play: the session it watched has ended; a new one's packets start it again.</summary>
    public void StopNoResponseWatch()
    {
        StopCoroutine(anyGamePlayPacketWaitCoroutine);
        anyGamePlayPacketWaitCoroutine = null;
    }

    private static IEnumerator Watch(int seconds, Action onTimeOut)
    {
        yield return new WaitForSeconds(seconds);
        onTimeOut();
    }

    protected override void OnDisable()
    {
        StopCoroutine(anyPacketWaitCoriutine);
        anyPacketWaitCoriutine = null;
    }

    // ----- hand-over -----

    /// <summary>The queue's hand-over: each record goes to its seat as a deep copy.</summary>
    private void OnStartExecutePacket(Packet packet)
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
        Debug.Log("OnTurnUpdate " + turn.peerId);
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
        Debug.Log("RollOpponentDice " + roll.peerId);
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
        Debug.Log("OnPegMoved " + move.peerId);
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
            // The server's word on the free undo: a game restarted mid-match learns it was taken.
            if (snap.freeUndo is { } free) seat.playerUI?.SetFreeUndo(free);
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
            if (AnalyticsTemp.instance is { } counters) counters.meKillingSomeone += n;
            record.killed_count += n;
            Debug.Log("<color=green>killed_count: </color>" + record.killed_count);
        }
        else if (victim.isLocal)
        {
            player.SetrevengeCounter(player.revengeCount + n);
            if (AnalyticsTemp.instance is { } counters) counters.meGettingKilled += n;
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

    // ----- chat -----

    /// <summary>The local seat shows its phrase and sends it, and the match's analytics count it; nothing without a local seat.</summary>
    public void SendAndShowLocalChat(ChatPhrase phrase)
    {
        var local = GetLocalPlayer();
        if (local is null) return;
        local.SendChat(phrase);
        CustomAnalytics.matchCompleteEventData.total_chats_sent++;
        CustomAnalytics.chatUsedEventData.total_chats_sent++;
        CustomAnalytics.chatUsedEventData.appendChatCountSent(phrase.id);
    }

    /// <summary>The sender's seat shows the phrase, and the match's analytics count it; a sender that no seat has is ignored.</summary>
    public void ShowOpponetChat(int senderPeerId, ChatPhrase phrase)
    {
        if (GetPlayerByPeerId(senderPeerId) is not { } seat) return;
        seat.ShowChat(phrase);
        CustomAnalytics.matchCompleteEventData.total_chat_recieved++;
        CustomAnalytics.chatUsedEventData.total_chats_received++;
        CustomAnalytics.chatUsedEventData.appendChatCountReceived(phrase.id);
    }

    /// <summary>The failed-connection popup's answer: back to the landing screen (no popup offers it yet).</summary>
    public void OnFailToConnectOKClicked(int button)
    {
        Foundation.Popups.PopUpManager.Instance?.Hide();
        SceneManager.LoadSceneAsync(GameplayManager.LandingSceneName);
    }
}
