using System.Text.Json.Nodes;
using Ludo.Protocol;
using Ludo.Rules;
using Ludo.Server.Accounts;
using Ludo.Server.Economy;
using Ludo.Server.RealTime;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Match;

/// <summary>
/// Plays one match in its room: deals the turns, takes the seats' rolls and moves, plays bots and silent
/// seats, and sends the results. All its state is in this object; every timer runs on the server's clock
/// and under the room's lock. Seat s of the rules is peer s + 1.
/// </summary>
public sealed class MatchRoomLogic : IRoomLogic
{
    // Match-result values of a seat result and of a snapshot's seat state.
    private const int ResultWon = 0, ResultLost = 1, ResultLeft = 2, StatPlaying = 1;

    // Game-over reasons of the 109 record.
    private const int ReasonWin = 0, ReasonLose = 1, ReasonLeft = 2, ReasonOutOfAutoMoves = 3;

    private enum Phase { Waiting, AwaitRoll, AwaitPeg, Moving, Over }

    private readonly WalletStore? _wallets;
    private readonly Func<string, string, bool>? _mayUseDice;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    // Made at the first line it throttles: most matches log none.
    private LogThrottle? _lines;
    private (TimeSpan Period, int Burst) _logRepeat = (TimeSpan.FromSeconds(10), 5);
    private RefusalLog? _refusals;
    private readonly MatchTimings _timings;
    private readonly Random _dice;
    private readonly int _seats;
    private readonly SeatState[] _seat;
    private MatchRoom? _room;
    private GamePosition _position;
    private ITimer? _timer;
    private Step _pending;
    // Clock times as UTC ticks: a turn reads and compares them several times.
    private long _pendingAt;
    private Phase _phase = Phase.Waiting;
    private int _turnSeat = -1;
    private int _turnId;
    private int _roll;
    private int? _undoRoll;
    private bool _undoTaken;
    private bool _rollReported;
    private int _undoAnswered = NoUndoRefusal; // the undo refusal this turn's seat was told of, if any
    private const int NoUndoRefusal = -1;
    private List<LegalMove>? _undoMoves;
    // The lists the turn's moves are dealt into, made once: nothing holds a turn's list past the turn.
    private readonly List<LegalMove> _moveList = new(GamePosition.PegsPerSeat), _undoMoveList = new(GamePosition.PegsPerSeat);
    // Which seats are done, as the end of each turn works it out for the next seat.
    private readonly bool[] _done;
    private long _movesNotBefore;
    // The timed steps of a turn, by name rather than by delegate: a turn schedules three or four of them.
    private enum Step { None, StartDeal, BotRoll, AssistRoll, BotMove, AssistMove, EndTurn, EndTurnExtra, ApplyChosen }
    private LegalMove? _chosen;
    private bool _chosenAiAssist, _chosenEcho;

    /// <summary>How often, and how many at a time, lines of one kind from one seat (a refused packet) are logged.</summary>
    internal (TimeSpan Period, int Burst) LogRepeat { init => _logRepeat = value; }

    private LogThrottle Lines => _lines ??= new LogThrottle(_time, _logRepeat.Period, maxKinds: 64, burst: _logRepeat.Burst);

    /// <summary>Where the seats' refused packets are logged: the server's one refusal log (a room's own when unset).</summary>
    internal RefusalLog? Refusals { init => _refusals = value; }

    /// <param name="board">The setup's board as <see cref="BoardOf"/> made it, when the caller keeps one; made here when null.</param>
    internal MatchRoomLogic(MatchSetup setup, WalletStore? wallets, TimeProvider time, ILogger log, int? seed, MatchTestKnobs? knobs,
        MatchTimings? timings = null, Func<string, string, bool>? mayUseDice = null, TileLayout? board = null)
    {
        _mayUseDice = mayUseDice;
        if (setup.Seats.Count is < 2 or > BoardGeometry.SeatPaths)
            throw new ArgumentException($"A match has 2 to {BoardGeometry.SeatPaths} seats, not {setup.Seats.Count}.", nameof(setup));
        for (int i = 0; i < setup.Seats.Count; i++)
            if (setup.Seats[i].PeerId != i + 1)
                throw new ArgumentException($"Seat {i} has peer id {setup.Seats[i].PeerId}; seats are peers 1 to N in order.", nameof(setup));
        if (!BoardGeometry.IsValidSize(setup.BoardSize))
            throw new ArgumentException($"Board size {setup.BoardSize} is not 1 to 6.", nameof(setup));
        Setup = setup;
        _wallets = wallets;
        _time = time;
        _log = log;
        _timings = timings ?? new MatchTimings();
        Seed = seed ?? Random.Shared.Next();
        _dice = new Random(Seed);
        Knobs = knobs;
        _seats = setup.Seats.Count;
        _position = new GamePosition(board ?? BoardOf(setup, log).Board, GamePosition.SeatPathsFor(_seats));
        _seat = new SeatState[_seats];
        _done = new bool[_seats];
        for (int s = 0; s < _seats; s++)
            _seat[s] = new SeatState { BotMode = setup.Seats[s].IsBot || setup.Seats[s].PlayerId is null, Revenge = new int[_seats] };
    }

    /// <summary>
    /// The board of a setup, and whether every special tile of the setup lies on it (each one off the board is
    /// logged, under the match's id, and left out).
    /// </summary>
    internal static (TileLayout Board, bool Whole) BoardOf(MatchSetup setup, ILogger log)
    {
        bool whole = true;
        var board = new TileLayout(new BoardGeometry(setup.BoardSize), setup.SpecialTiles, setup.MoveForwardBy, setup.MoveBackwardBy, t =>
        {
            whole = false;
            log.LogError("Match {Match}: special tile {Type} at {Index} is off the board; left out", setup.MatchId, t.Type, t.Index);
        });
        return (board, whole);
    }

    private void SetPosition(GamePosition position)
    {
        _position = position;
        for (int s = 0; s < _seats; s++) _seat[s].Finished = position.HasFinished(s);
    }

    public MatchSetup Setup { get; }

    /// <summary>The dice seed; the same seed and the same inputs replay the match.</summary>
    public int Seed { get; }

    public MatchTestKnobs? Knobs { get; }

    public bool IsOver => _phase == Phase.Over;

    /// <summary>
    /// Whether the player has a seat here whose game is not over (it has not finished, left or been put out).
    /// Read from outside the room's lock: a seat's game-over flag only ever turns on.
    /// </summary>
    public bool IsPlaying(string playerId)
    {
        for (int s = 0; s < _seats; s++)
            if (Setup.Seats[s].PlayerId == playerId && !Volatile.Read(ref _seat[s].Ended)) return true;
        return false;
    }

    /// <summary>Turns dealt so far.</summary>
    public int TurnsDealt => _turnId;

    /// <summary>Where the pegs stand now.</summary>
    public GamePosition Position => _position;

    /// <summary>Each turn as it is dealt (the position, seat and roll), for replays and the benchmark.</summary>
    public event Action<GamePosition, int, int>? TurnDealt;

    /// <summary>Raised once, when the match has ended.</summary>
    internal event Action<MatchOutcome>? Ended;

    internal void Start(MatchRoom room)
    {
        _room = room;
        if (_log.IsEnabled(LogLevel.Information))
            _log.LogInformation("Match {Match} starts: {Seats} seats, board {Size}, dice seed {Seed}", Setup.MatchId, _seats, Setup.BoardSize, Seed);
        room.Run(FirstDeal);
    }

    private void FirstDeal()
    {
        if (AllPlayersConnected()) Deal(0);
        else Schedule(_timings.StartWait, Step.StartDeal);
    }

    /// <summary>Puts the player out of the match ("ForceLeaveMatch"), as a quit does.</summary>
    public void ForceLeave(string playerId)
    {
        if (_room is not { } room) return;
        room.Run(() =>
        {
            for (int s = 0; s < _seats; s++)
                if (Setup.Seats[s].PlayerId == playerId) Quit(s);
        });
    }

    public void OnPeerConnected(MatchRoom room, int peerId)
    {
        int s = peerId - 1;
        if (s < 0 || s >= _seats) return;
        if (_seat[s].Outcome is not null)
        {
            SendGameOver(s);
            return;
        }
        if (_phase == Phase.Waiting)
        {
            if (AllPlayersConnected()) Deal(0);
            return;
        }
        // A seat back mid-match gets the turn under way with the board as it stands; between a move and
        // the next turn it waits the moment for that turn, which goes to every seat.
        if (_phase is Phase.AwaitRoll or Phase.AwaitPeg)
            room.Send(OpCodes.Turn, CurrentTurnPacket(), [peerId]);
    }

    public void OnPeerDisconnected(MatchRoom room, int peerId) =>
        _log.LogInformation("Match {Match}: peer {Peer} disconnected; its turns are played after the time-out", Setup.MatchId, peerId);

    public void OnPacket(MatchRoom room, RtPacket packet)
    {
        int s = packet.Sender - 1;
        if (s < 0 || s >= _seats) return;
        var d = packet.Data;
        switch (packet.OpCode)
        {
            case OpCodes.DiceRequest:
                OnRollRequest(s, d.GetInt(1) == 1);
                break;
            case OpCodes.PegSelectRequest:
                if (d.GetInt(1) is { } peg) OnPegChosen(s, peg);
                else Refuse("peg choice", s, "no peg id; ignored");
                break;
            case OpCodes.GameEndChoice:
                if (d.GetInt(1) == 2) Quit(s);
                break;
            case OpCodes.ChatRequest:
                // Only a phrase of a free pack or one the player owns goes to the others: a pack is paid for. The
                // check logs what it refuses (throttled: a client may repeat a refused phrase many times a second).
                if (d.GetInt(1) is { } phrase && Setup.Seats[s].PlayerId is { } talker && MayRelayChat(talker, phrase))
                    room.Send(OpCodes.ChatResponse, MatchPackets.Chat(packet.Sender, phrase), Others(s));
                break;
            case OpCodes.DiceChange:
                // Only the default dice or a skin the player bought goes to the others: a skin is paid for.
                if (d.GetString(1) is { } dice && Setup.Seats[s].PlayerId is { } player && _mayUseDice?.Invoke(player, dice) == true)
                    room.Send(OpCodes.DiceChange, MatchPackets.DiceChange(packet.Sender, dice), Others(s));
                else Refuse("dice", s, $"dice {LogText.Of(d.GetString(1) ?? "")}, which it may not show; not relayed");
                break;
            case OpCodes.Ping:
                room.Send(OpCodes.Ping, MatchPackets.PingReply(d.GetLong(1) ?? 0, d.GetLong(2) ?? 0, _time.GetUtcNow().ToUnixTimeMilliseconds()),
                    [packet.Sender]);
                break;
            case OpCodes.DiceCheat when Knobs?.AcceptCheatPackets == true:
                if (d.GetInt(1) is { } forced and >= 1 and <= 6) Knobs.ForceNextRoll = forced;
                break;
            case OpCodes.BotModeChange when Knobs?.AcceptCheatPackets == true:
                _seat[s].BotMode = d.GetInt(1) == 1 || Setup.Seats[s].IsBot;
                break;
            case OpCodes.SetBoardToRequest when Knobs?.AcceptCheatPackets == true:
                SetBoardNearFinish(s);
                break;
            default:
                Refuse("opcode", s, $"opcode {packet.OpCode} ignored");
                break;
        }
    }

    // A test's short cut to the end of a match: the seat's unfinished pegs one step short of FINISH, and
    // the turn under way dealt again on that board.
    private void SetBoardNearFinish(int seat)
    {
        int finish = _position.Geometry.FinishPosition;
        SetPosition(_position.WithPegs(seat, _position.PegsOf(seat).Select(p => p == finish ? p : finish - 1).ToArray()));
        _log.LogWarning("Match {Match}: test request: peer {Peer} set one step short of FINISH", Setup.MatchId, seat + 1);
        if (_phase is Phase.AwaitRoll && _room is { } room)
        {
            DealMoves(_turnSeat);
            room.Send(OpCodes.Turn, CurrentTurnPacket());
        }
    }

    // --- turns -------------------------------------------------------------------------------------

    private void Deal(int seat)
    {
        if (_room is not { } room) return;
        _turnSeat = seat;
        _turnId++;
        _roll = NextRoll();
        _undoRoll = UndoAllowed(seat) ? NextUndoRoll() : null;
        _undoTaken = false;
        _rollReported = false;
        _undoAnswered = NoUndoRefusal;
        DealMoves(seat);
        _phase = Phase.AwaitRoll;
        TurnDealt?.Invoke(_position, seat, _roll);
        // A room that nobody hears (bots only, or every player away) skips writing the turn out; a seat
        // that connects later is sent it then.
        if (room.AnyConnected) room.Send(OpCodes.Turn, CurrentTurnPacket());
        if (!_seat[seat].BotMode) Schedule(_timings.TurnTimeout, Step.AssistRoll);
        else if (room.AnyConnected) Schedule(BotPause(), Step.BotRoll);
        else ScheduleUnheardRoll(BotPause());
    }

    private void DealMoves(int seat)
    {
        MoveRules.LegalMoves(_position, seat, _roll, _moveList);
        _undoMoves = null;
        if (_undoRoll is not { } u) return;
        MoveRules.LegalMoves(_position, seat, u, _undoMoveList);
        _undoMoves = _undoMoveList;
    }

    // Once the undo is taken, the undo roll is the turn's roll and no other is offered.
    private KeyedData CurrentTurnPacket() => _undoTaken
        ? MatchPackets.Turn(_turnSeat + 1, _undoRoll!.Value, null, _seat[_turnSeat].AiAssists, Snapshot(), _undoMoves!, null)
        : MatchPackets.Turn(_turnSeat + 1, _roll, _undoRoll, _seat[_turnSeat].AiAssists, Snapshot(), _moveList, _undoMoves);

    private int NextRoll()
    {
        if (Knobs?.ForceNextRoll is { } forced)
        {
            Knobs.ForceNextRoll = null;
            return forced;
        }
        return _dice.Next(1, 7);
    }

    private int NextUndoRoll()
    {
        if (Knobs?.ForceNextUndoRoll is { } forced)
        {
            Knobs.ForceNextUndoRoll = null;
            return forced;
        }
        return _dice.Next(1, 7);
    }

    private bool UndoAllowed(int seat) => !Setup.IsClassic && !_seat[seat].BotMode && UndoPrice.Offered(Setup.UndoCost, _seat[seat].Undos);

    private int ActiveRoll => _undoTaken ? _undoRoll!.Value : _roll;

    private List<LegalMove> ActiveMoves => _undoTaken ? _undoMoves! : _moveList;

    private void OnRollRequest(int seat, bool undo)
    {
        if (seat != _turnSeat || _phase is not (Phase.AwaitRoll or Phase.AwaitPeg)) return;
        if (_rollReported) return; // a repeated roll report keeps the first (and an undo once taken)
        // An undo not taken leaves the roll unreported: the seat is told why and plays its turn again from the board.
        if (undo && !TryTakeUndo(seat)) return;
        ReportRoll(seat, aiAssist: false);
    }

    /// <summary>Whether undos are paid in undo tickets (the first of a match free), else in gems; as the seats are told at login.</summary>
    internal bool UndoInTickets { get; init; }

    // Charges the undo by the seat's own rule (UndoPrice) in one wallet transaction, and takes it only
    // when that transaction went through.
    private bool TryTakeUndo(int seat)
    {
        string? player = Setup.Seats[seat].PlayerId;
        if (_undoRoll is null || player is null || _wallets is null)
        {
            Refuse("undo", seat, "no undo is left in this turn");
            RefuseUndo(seat, player, UndoRefusal.NoneLeft);
            return false;
        }
        UndoPrice charge;
        try
        {
            var wallet = _wallets.Get(player);
            charge = UndoPrice.Next(UndoInTickets, UndoInTickets && _seat[seat].FreeUndo, UndoInTickets ? wallet.tickets : wallet.gems,
                Setup.UndoCost, _seat[seat].Undos);
            if (!charge.Payable || (!charge.Free && !_wallets.TrySpendUndo(player, charge.InTickets, charge.Price)))
            {
                Refuse("undo", seat, $"the wallet cannot pay {charge.Price} {(charge.InTickets ? "tickets" : "gems")}");
                RefuseUndo(seat, player, charge.InTickets ? UndoRefusal.NotEnoughTickets : UndoRefusal.NotEnoughGems);
                return false;
            }
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            Refuse("undo", seat, $"it could not be charged ({e.Message}); nothing taken");
            RefuseUndo(seat, player, UndoRefusal.NotCharged);
            return false;
        }
        if (charge.Free) _seat[seat].FreeUndo = false;
        else _seat[seat].Undos++;
        _undoTaken = true;
        _log.LogInformation("Match {Match}: peer {Peer} took undo {Count} for {Price} {Currency}", Setup.MatchId, seat + 1, _seat[seat].Undos,
            charge.Free ? 0 : charge.Price, charge.InTickets ? "tickets" : "gems");
        return true;
    }

    // The seat alone hears why, with the wallet as the server has it, and its turn again from the board; the
    // same refusal again in this turn is not answered again (a client may repeat its report many times a second).
    private void RefuseUndo(int seat, string? player, int reason)
    {
        if (_undoAnswered == reason) return;
        _undoAnswered = reason;
        var d = new KeyedData().SetInt(1, reason);
        if (player is not null && _wallets is not null)
        {
            try
            {
                var wallet = _wallets.Get(player);
                d.SetLong(2, wallet.coins).SetLong(3, wallet.gems).SetLong(4, wallet.tickets).SetInt(5, UndoInTickets && _seat[seat].FreeUndo ? 1 : 0);
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
            {
                Lines.Log(_log, LogLevel.Error, e, "undo-wallet", "Match {Match}: the wallet of peer {Peer} could not be read for its undo refusal", Setup.MatchId, seat + 1);
            }
        }
        _room!.Send(OpCodes.UndoRefused, d, [seat + 1]);
        _room.Send(OpCodes.Turn, CurrentTurnPacket(), [seat + 1]);
    }

    // The roll becomes known to the others (a player's own device has already shown it).
    private void ReportRoll(int seat, bool aiAssist)
    {
        _rollReported = true;
        if (_room!.AnyConnected)
            _room.Send(OpCodes.DiceResponse, MatchPackets.DiceResponse(seat + 1, ActiveRoll), aiAssist || _seat[seat].BotMode ? null : Others(seat));
        _movesNotBefore = NowTicks() + _timings.DiceGap.Ticks;
        if (ActiveMoves.Count == 0)
        {
            _phase = Phase.Moving;
            Schedule(_timings.DiceGap + _timings.MoveGap, Step.EndTurn);
            return;
        }
        _phase = Phase.AwaitPeg;
        if (!aiAssist && !_seat[seat].BotMode) Schedule(_timings.TurnTimeout, Step.AssistMove);
    }

    private void AutoRoll(bool aiAssist)
    {
        if (_phase != Phase.AwaitRoll) return;
        if (aiAssist && PutOutOfAutoMoves(_turnSeat)) return;
        ReportRoll(_turnSeat, aiAssist);
        if (_phase == Phase.AwaitPeg) Schedule(_timings.DiceGap, aiAssist ? Step.AssistMove : Step.BotMove);
    }

    private void AutoMove(bool aiAssist)
    {
        if (_phase != Phase.AwaitPeg) return;
        if (aiAssist && PutOutOfAutoMoves(_turnSeat)) return;
        if (aiAssist) _seat[_turnSeat].AiAssists++;
        Play(BotChoice.Pick(_position, ActiveMoves), aiAssist, echoToMover: true);
    }

    private void OnPegChosen(int seat, int peg)
    {
        if (seat != _turnSeat || _phase is not (Phase.AwaitRoll or Phase.AwaitPeg)) return;
        if (!_rollReported) ReportRoll(seat, aiAssist: false);
        if (_phase != Phase.AwaitPeg) return;
        var move = ActiveMoves.FirstOrDefault(m => m.Peg == peg);
        if (move is null)
        {
            Refuse("peg choice", seat, $"peg {peg}, which cannot move {ActiveRoll}; ignored");
            return;
        }
        Play(move, aiAssist: false, echoToMover: false);
    }

    private void Play(LegalMove move, bool aiAssist, bool echoToMover)
    {
        _phase = Phase.Moving;
        // The turn's time-out is dropped; the timer itself is moved by the next step (Apply schedules the turn's
        // end, or the match ends and stops it), rather than stopped and set again.
        _pending = Step.None;
        long wait = _movesNotBefore - NowTicks();
        if (wait > 0)
        {
            (_chosen, _chosenAiAssist, _chosenEcho) = (move, aiAssist, echoToMover);
            Schedule(TimeSpan.FromTicks(wait), Step.ApplyChosen);
        }
        else Apply(move, aiAssist, echoToMover);
    }

    private void Apply(LegalMove move, bool aiAssist, bool echoToMover)
    {
        int seat = move.Seat;
        if (_room!.AnyConnected)
            _room.Send(OpCodes.PegMove, MatchPackets.PegMove(seat + 1, aiAssist, move), echoToMover || _seat[seat].BotMode ? null : Others(seat));
        if (move.Capture is { } c)
        {
            _seat[c.Seat].Revenge[seat] += c.Pegs.Count;
            _seat[seat].Revenge[c.Seat] = Math.Max(0, _seat[seat].Revenge[c.Seat] - c.Pegs.Count);
        }
        var mover = _seat[seat];
        bool finishedBefore = mover.Finished;
        _position = MoveRules.Apply(_position, move);
        // Only the mover can have finished: a captured seat had a peg out on the path, and still has none on FINISH.
        mover.Finished = _position.HasFinished(seat);
        if (!finishedBefore && mover.Finished) SeatFinished(seat, _position.RankOf(seat));
        if (_phase == Phase.Over) return;
        Schedule(_timings.MoveGap + TimeSpan.FromTicks(_timings.StepGap.Ticks * move.Steps.Count), move.ExtraTurn ? Step.EndTurnExtra : Step.EndTurn);
    }

    private void EndTurn(bool extraTurn)
    {
        if (_phase == Phase.Over) return;
        var done = _done;
        int playing = 0;
        for (int s = 0; s < _seats; s++)
            if (!(done[s] = !_seat[s].Playing)) playing++;
        if (playing <= 1)
        {
            Finish();
            return;
        }
        int next = MoveRules.NextSeat(done, _turnSeat, extraTurn);
        if (next < 0) Finish();
        else Deal(next);
    }

    // --- results -----------------------------------------------------------------------------------

    private int ActiveCount()
    {
        int n = 0;
        for (int s = 0; s < _seats; s++)
            if (_seat[s].Playing) n++;
        return n;
    }

    private void SeatFinished(int seat, int rank)
    {
        _seat[seat].Rank = rank;
        if (_room!.AnyConnected) _room.Send(OpCodes.UpdateResult, MatchPackets.SeatResult(seat + 1, ResultOf(rank), rank));
        if (_log.IsEnabled(LogLevel.Information))
            _log.LogInformation("Match {Match}: peer {Peer} finished with rank {Rank}", Setup.MatchId, seat + 1, rank);
        EndSeat(seat);
        if (ActiveCount() <= 1) Finish();
    }

    private int ResultOf(int rank) => rank == 1 || (rank == 2 && _seats >= 4) ? ResultWon : ResultLost;

    // A silent player whose automatic moves are used up is out at its next time-out, as if it had quit.
    private bool PutOutOfAutoMoves(int seat)
    {
        if (_seat[seat].AiAssists < _timings.AutoMovesAllowed) return false;
        _log.LogInformation("Match {Match}: peer {Peer} is out of automatic moves after {Count}", Setup.MatchId, seat + 1, _seat[seat].AiAssists);
        _seat[seat].OutOfAutoMoves = true;
        Quit(seat);
        return true;
    }

    private void Quit(int seat)
    {
        var quitter = _seat[seat];
        if (quitter.Out || quitter.Rank is not null || _phase == Phase.Over) return;
        quitter.Out = true;
        quitter.Rank = -1;
        if (!quitter.OutOfAutoMoves) _log.LogInformation("Match {Match}: peer {Peer} left the match", Setup.MatchId, seat + 1);
        EndSeat(seat);
        if (_room!.AnyConnected) _room.Send(OpCodes.UpdateResult, MatchPackets.SeatResult(seat + 1, ResultLeft, 0), Others(seat));
        if (ActiveCount() <= 1) Finish();
        else if (seat == _turnSeat && _phase is Phase.AwaitRoll or Phase.AwaitPeg)
        {
            _phase = Phase.Moving;
            Schedule(_timings.MoveGap, Step.EndTurn);
        }
    }

    private void Finish()
    {
        if (_phase == Phase.Over) return;
        _rollUnheard = false;
        // The seats still on the board take the places left, in seat order.
        int rank = _position.RanksGiven;
        for (int s = 0; s < _seats; s++)
        {
            if (!_seat[s].Playing) continue;
            _seat[s].Rank = ++rank;
            if (_room!.AnyConnected) _room.Send(OpCodes.UpdateResult, MatchPackets.SeatResult(s + 1, ResultOf(rank), rank));
        }
        _phase = Phase.Over;
        // The timer goes with whatever it was set for: nothing is left to run.
        _pending = Step.None;
        _timer?.Dispose();
        _timer = null;
        for (int s = 0; s < _seats; s++)
            if (!_seat[s].Ended) EndSeat(s);
        if (_log.IsEnabled(LogLevel.Information))
            _log.LogInformation("Match {Match} over after {Turns} turns: {Ranks}", Setup.MatchId, _turnId, string.Join(", ", Enumerable.Range(0, _seats).Select(s => $"peer {s + 1} rank {_seat[s].Rank ?? 0}")));
        var results = new List<MatchSeatResult>(_seats);
        for (int s = 0; s < _seats; s++) results.Add(new MatchSeatResult(s + 1, Setup.Seats[s].PlayerId, Math.Max(0, _seat[s].Rank ?? 0), _seat[s].Out));
        var outcome = new MatchOutcome(Setup.MatchId, results);
        Ended?.Invoke(outcome);
    }

    /// <summary>Whether a player (id) may send a chat phrase (id); unset, every phrase is relayed.</summary>
    internal Func<string, int, bool>? MayChat { get; init; }

    /// <summary>The match-complete deal for a player (id) and this match (id); see <see cref="MatchRoomFactory.DealOffer"/>.</summary>
    internal Func<string, string, JsonObject?>? DealOffer { get; init; }

    // A player who stayed to the end is offered the deal in its seat's first record; a record sent again shows that
    // offer as it stands (its time left, or none once taken) and never makes one. A deal that cannot be made is no
    // reason to keep back the game-over record.
    private JsonObject Deal(SeatState seat, string player, bool left)
    {
        JsonObject? deal = null;
        if (!left && DealOffer is { } offer && seat.DealOffered != false)
        {
            try { deal = offer(player, Setup.MatchId); }
            catch (Exception e) { _log.LogError(e, "Match {Match}: no match-complete deal for {Player}", Setup.MatchId, player); }
            seat.DealOffered ??= deal is not null;
        }
        return deal ?? new JsonObject { ["endTime"] = 0, ["totalRewards"] = new JsonArray(), ["isEnable"] = false };
    }

    // The seat's game is over, by its finish, its leaving or the match's end: its result is decided and its
    // place paid here, once, and its record sent; a reconnect later is sent the same result again.
    private void EndSeat(int s)
    {
        var seat = _seat[s];
        Volatile.Write(ref seat.Ended, true);
        if (Setup.Seats[s].PlayerId is not { } player) return;
        int rank = seat.Rank ?? -1;
        bool left = seat.Out;
        int result = left ? ResultLeft : ResultOf(rank);
        int reason = seat.OutOfAutoMoves ? ReasonOutOfAutoMoves : left ? ReasonLeft : result == ResultWon ? ReasonWin : ReasonLose;
        seat.Outcome = new SeatOutcome(player, left ? -1 : rank, left, result, reason, Settle(player, rank, left));
        if (_log.IsEnabled(LogLevel.Information))
            _log.LogInformation("Match {Match}: game over for peer {Peer}: rank {Rank}", Setup.MatchId, s + 1, rank);
        SendGameOver(s);
    }

    // Sends the seat's game-over record from its settled result; the deal in it stands as it does now
    // (its time left, or none once taken).
    private void SendGameOver(int s)
    {
        if (_seat[s].Outcome is not { } o) return;
        var paid = o.Paid;
        var record = new JsonObject
        {
            ["gameoverReason"] = o.Reason,
            ["matchCompleteDeal"] = Deal(_seat[s], o.Player, o.Left),
            ["gems"] = PrevCurrent(paid.Before.gems, paid.After.gems),
            ["coins"] = PrevCurrent(paid.Before.coins, paid.After.coins),
            // Not paid by the match, but a day of quests it completed may pay some: the game shows the server's figure.
            ["tickets"] = PrevCurrent(paid.Before.tickets, paid.After.tickets),
            ["level"] = new JsonObject
            {
                ["levelNumber"] = PrevCurrent(Levels.Of(paid.Before.xp).level, Levels.Of(paid.After.xp).level),
                ["levelProgress"] = PrevCurrent(Levels.Of(paid.Before.xp).progress, Levels.Of(paid.After.xp).progress),
                ["levelReward"] = new JsonObject { ["coins"] = Clamp(paid.LevelRewardCoins), ["gems"] = Clamp(paid.LevelRewardGems) },
            },
            ["matchType"] = Setup.MatchType,
            ["matchResult"] = o.Result,
            ["xp"] = PrevCurrent(paid.Before.xp, paid.After.xp),
            ["rank"] = o.Rank,
        };
        _room!.Send(OpCodes.GameOver, MatchPackets.GameOver(record.ToJsonString()), [s + 1]);
    }

    // Pays the seat's place and counts it in the player's records, in one transaction (the wallet takes a
    // match's seat once, whoever asks again); a wallet that cannot be written still gets its record, with the balances as they stand.
    private MatchSettlement Settle(string player, int rank, bool left)
    {
        if (_wallets is null) return new MatchSettlement(Wallet.Empty, Wallet.Empty, 0, 0);
        var prize = MatchPrizes.For(Setup.Rewards ?? MatchPrizes.StandardRewards(_seats), rank, left);
        try
        {
            return _wallets.SettleMatch(Setup.MatchId, player, prize.Coins, prize.Gems, prize.Xp, MatchPrizes.LevelUp, _time.GetUtcNow().ToUnixTimeMilliseconds(),
                new MatchPlayed(_seats, !left && ResultOf(rank) == ResultWon, FirstPlace: !left && rank == 1));
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            _log.LogError(e, "Match {Match}: the wallet of {Player} could not take the result; the record shows it unchanged", Setup.MatchId, player);
            // The same fault may keep the wallet from being read too: the other seats still get their records.
            Wallet wallet;
            try { wallet = _wallets.Get(player); }
            catch (Exception again) when (again is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException) { wallet = Wallet.Empty; }
            return new MatchSettlement(wallet, wallet, 0, 0);
        }
    }

    // The pack check reads the player's goods; a database fault refuses the phrase rather than closing the seat's connection.
    private bool MayRelayChat(string player, int phrase)
    {
        try
        {
            return MayChat?.Invoke(player, phrase) != false;
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            Lines.Log(_log, LogLevel.Error, "chat-check", "Match {Match}: the chat packs of {Player} could not be read ({Error}); the phrase is not relayed",
                Setup.MatchId, player, e.Message);
            return false;
        }
    }

    // A seat's refused packet, logged by player through the refusal log: a client may repeat one many times a second.
    private void Refuse(string kind, int seat, string reason)
    {
        _refusals ??= new RefusalLog(_log, _time, TimeSpan.FromMinutes(1));
        string where = $"match {Setup.MatchId} peer {seat + 1}";
        _refusals.Refused(kind, Setup.Seats[seat].PlayerId is { } player ? "player " + player : where, where + ": " + reason);
    }

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private static JsonObject PrevCurrent(long prev, long current) => new() { ["prev"] = Clamp(prev), ["current"] = Clamp(current) };

    // --- helpers -----------------------------------------------------------------------------------

    private KeyedData Snapshot()
    {
        var seats = new List<MatchPackets.SeatSnap>(_seats);
        for (int s = 0; s < _seats; s++)
        {
            var seat = _seat[s];
            int stat = seat.Out ? ResultLeft : seat.Rank is { } rank ? ResultOf(rank) : StatPlaying;
            var revenge = Enumerable.Range(0, _seats).Where(o => o != s).Select(o => (o + 1, seat.Revenge[o])).ToList();
            seats.Add(new MatchPackets.SeatSnap(s + 1, _position.PegsOf(s), seat.AiAssists, stat, seat.Undos, revenge, UndoInTickets && seat.FreeUndo));
        }
        return MatchPackets.Snapshot(_turnId, seats);
    }

    private bool AllPlayersConnected()
    {
        if (_room is not { } room) return false;
        for (int s = 0; s < _seats; s++)
            if (Setup.Seats[s].PlayerId is not null && !room.IsConnected(s + 1)) return false;
        return true;
    }

    private int[] Others(int seat) => Enumerable.Range(1, _seats).Where(p => p != seat + 1).ToArray();

    private TimeSpan BotPause()
    {
        long min = _timings.BotPauseMin.Ticks, max = _timings.BotPauseMax.Ticks;
        return TimeSpan.FromTicks(min + (long)(_dice.NextDouble() * Math.Max(0, max - min)));
    }

    // One pending action at a time, on one timer that is moved rather than made anew: a newer action
    // replaces an older one, and a call that comes early (a late callback of an older schedule) waits on.
    private void Schedule(TimeSpan due, Step action)
    {
        if (due < TimeSpan.Zero) due = TimeSpan.Zero;
        _pending = action;
        _rollUnheard = false;
        _pendingAt = NowTicks() + due.Ticks;
        // A step taken late leaves what it schedules to the firing (or connect) that took it.
        if (!_inLateStep) Arm(due);
    }

    private void Arm(TimeSpan due)
    {
        // Made unset and kept before it is set: a clock may fire a timer due at once inside the call that sets it.
        _timer ??= _time.CreateTimer(OnTimerFired, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _timer.Change(due, Timeout.InfiniteTimeSpan);
    }

    // A bot's roll that nobody hears (nobody is connected) sends nothing and changes nothing anyone can read but the
    // turn's own state, so it need not fire on its own: it stays the pending step, due at its time, and the timer is
    // set for the step after it (the move, or the turn's end when the roll has no move), whose firing takes the roll
    // at its own time first and then that step. A seat that connects before then has the roll taken at its time
    // first, unheard, as it was (OnPeerConnecting). The turn's timings are those of a roll taken when due.
    private void ScheduleUnheardRoll(TimeSpan pause)
    {
        if (pause < TimeSpan.Zero) pause = TimeSpan.Zero;
        _pending = Step.BotRoll;
        _rollUnheard = true;
        _pendingAt = NowTicks() + pause.Ticks;
        // As ReportRoll and AutoRoll go on from the roll: the move a dice gap later, or with no move the turn's end after the move gap too.
        Arm(pause + _timings.DiceGap + (_moveList.Count == 0 ? _timings.MoveGap : TimeSpan.Zero));
    }

    // The pending step is an unheard roll (see ScheduleUnheardRoll).
    private bool _rollUnheard;
    // An unheard roll is being taken late: what it schedules is left to its taker.
    private bool _inLateStep;

    /// <summary>Before a seat's connection is attached: a bot's roll put off while nobody heard is taken now if its time has come.</summary>
    public void OnPeerConnecting(MatchRoom room, int peerId)
    {
        if (!_rollUnheard) return;
        long now = _time.GetUtcNow().UtcTicks;
        if (_pendingAt <= now)
        {
            try
            {
                TakeLateRoll(now);
            }
            catch (Exception e)
            {
                _log.LogError(e, "Match {Match}: a timed step failed", Setup.MatchId);
            }
        }
        // A roll still put off (not due yet, or one the late steps dealt, since the seat is not attached until this
        // returns) is heard from now on, so it fires on its own at its time.
        if (!_rollUnheard) return;
        _rollUnheard = false;
        Arm(TimeSpan.FromTicks(Math.Max(0, _pendingAt - now)));
    }

    // Takes the unheard roll at its own time, then the step it left due by now (at now), and sets the timer for
    // whatever is pending after that.
    private void TakeLateRoll(long now)
    {
        _rollUnheard = false;
        _pending = Step.None;
        long was = _stepNow;
        try
        {
            _stepNow = _pendingAt;
            _inLateStep = true;
            try
            {
                Take(Step.BotRoll);
            }
            finally
            {
                _inLateStep = false;
            }
            if (_pending == Step.None) return;
            if (_pendingAt > now)
            {
                Arm(TimeSpan.FromTicks(_pendingAt - now));
                return;
            }
            var next = _pending;
            _pending = Step.None;
            _stepNow = now;
            Take(next);
        }
        finally
        {
            _stepNow = was;
        }
    }

    // Under the room's lock as every call into the room is, entered here rather than through Run: a turn fires three timers.
    // The timer's callback is bound to this method, so a firing reaches the room with no further call between.
    private void OnTimerFired(object? _)
    {
        using (_room!.EnterLock()) OnTimer();
    }

    private void OnTimer()
    {
        var action = _pending;
        if (action == Step.None) return;
        long now = _time.GetUtcNow().UtcTicks;
        long left = _pendingAt - now;
        if (left > 0)
        {
            _timer?.Change(TimeSpan.FromTicks(left), Timeout.InfiniteTimeSpan);
            return;
        }
        // A timed step is taken at the time it fired: what it schedules counts from then.
        try
        {
            if (_rollUnheard) TakeLateRoll(now);
            else
            {
                _pending = Step.None;
                _stepNow = now;
                Take(action);
            }
        }
        catch (Exception e)
        {
            _log.LogError(e, "Match {Match}: a timed step failed", Setup.MatchId);
        }
        finally
        {
            _stepNow = NotInStep;
        }
    }

    // The time of the timed step under way (NotInStep outside one): a turn's step reads the clock several times.
    private long _stepNow = NotInStep;
    private const long NotInStep = long.MinValue;

    private void Take(Step step)
    {
        switch (step)
        {
            case Step.StartDeal:
                if (_phase == Phase.Waiting) Deal(0);
                break;
            case Step.BotRoll: AutoRoll(aiAssist: false); break;
            case Step.AssistRoll: AutoRoll(aiAssist: true); break;
            case Step.BotMove: AutoMove(aiAssist: false); break;
            case Step.AssistMove: AutoMove(aiAssist: true); break;
            case Step.EndTurn: EndTurn(extraTurn: false); break;
            case Step.EndTurnExtra: EndTurn(extraTurn: true); break;
            case Step.ApplyChosen: Apply(_chosen!, _chosenAiAssist, _chosenEcho); break;
        }
    }

    private long NowTicks() => _stepNow != NotInStep ? _stepNow : _time.GetUtcNow().UtcTicks;

    // One seat through the match: what it has used, how its game stands, and once over, its result.
    private sealed class SeatState
    {
        public bool BotMode;
        public int AiAssists;
        public int Undos;
        public bool FreeUndo = true; // the match's free undo of the ticket mode, not yet taken
        // All pegs on FINISH, kept with the position: a turn asks it a dozen times.
        public bool Finished;
        public bool Out; // left, or put out of automatic moves
        public bool OutOfAutoMoves;
        public int? Rank; // the place once decided; -1 for a seat that left
        public int[] Revenge = []; // by capturer seat: this seat's pegs it took, not yet paid back
        // The seat's game is over (its result decided). Read from outside the room's lock: it only ever turns on.
        public bool Ended;
        public SeatOutcome? Outcome; // a player's seat's decided and settled result
        public bool? DealOffered; // whether its first record offered the deal; unset before that record

        public bool Playing => !Out && !Finished;
    }

    private sealed record SeatOutcome(string Player, int Rank, bool Left, int Result, int Reason, MatchSettlement Paid);
}
