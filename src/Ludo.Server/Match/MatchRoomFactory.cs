using System.Text.Json.Nodes;
using System.Collections.Concurrent;
using Ludo.Rules;
using Ludo.Server.Economy;
using Ludo.Server.RealTime;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Match;

/// <summary>
/// Opens match rooms: a real-time room per <see cref="MatchSetup"/>, played by a <see cref="MatchRoomLogic"/>
/// on the server's clock, charging undos to the server's wallets.
/// </summary>
public sealed class MatchRoomFactory
{
    private readonly RoomRegistry _rooms;
    private readonly WalletStore? _wallets;
    private readonly MatchTimings _timings;
    private readonly TimeProvider _time;
    // One logger for all the rooms: making one per match would name its category again each time.
    private readonly ILogger<MatchRoomLogic> _roomLog;
    private readonly ConcurrentDictionary<string, MatchRoomLogic> _open = new();

    private readonly Func<string, string, bool>? _mayUseDice;

    // The board of the last match opened: the matches of a block play one board after another, and a board is
    // never changed, so they share it. A setup with a tile off the board gets its own, which logs that tile.
    // Rooms open on many threads: the pair is one object, read and replaced whole.
    private SharedBoard? _lastBoard;

    private sealed record SharedBoard(MatchSetup Setup, TileLayout Board);

    /// <param name="wallets">Where undos are charged; without it every undo is refused.</param>
    /// <param name="mayUseDice">Whether a player (id) may show a dice skin (id) to the others; without it no player's skin change is relayed.</param>
    public MatchRoomFactory(RoomRegistry rooms, WalletStore? wallets, TimeProvider time, ILoggerFactory loggers, MatchTimings? timings = null,
        Func<string, string, bool>? mayUseDice = null)
    {
        _mayUseDice = mayUseDice;
        _timings = timings ?? new MatchTimings();
        _rooms = rooms;
        _wallets = wallets;
        _time = time;
        _roomLog = loggers.CreateLogger<MatchRoomLogic>();
    }

    /// <summary>
    /// The match-complete deal offered to a player (id) after a match (id) in its game-over record; null, or
    /// unset, offers none. Asked for the seat's first record, and for a record sent again only when that one offered it.
    /// </summary>
    public Func<string, string, JsonObject?>? DealOffer { get; set; }

    /// <summary>Whether a player (id) may send a chat phrase or emoji (id) to the others; unset, every one is relayed.</summary>
    public Func<string, int, bool>? MayChat { get; set; }

    /// <summary>
    /// How often, and how many at a time, a room logs lines of one kind from one seat (a refused packet); see
    /// LudoServerOptions.LogRepeatPeriod and LogRepeatBurst.
    /// </summary>
    public (TimeSpan Period, int Burst) LogRepeat { get; set; } = (TimeSpan.FromSeconds(10), 5);

    /// <summary>Where the rooms log the seats' refused packets: the server's one refusal log (each room its own when unset).</summary>
    public RefusalLog? Refusals { get; set; }

    /// <summary>Whether undos are paid in undo tickets (the first of each match free), else in gems: the login reply's flag.</summary>
    public bool UndoInTickets { get; set; }

    /// <summary>Tests only: the levers of a room opened without its own (a room the matchmaker opens); none by default.</summary>
    public Func<MatchSetup, MatchTestKnobs?>? KnobsForTests { get; set; }

    /// <summary>How long a room stays open after its match ended.</summary>
    public static readonly TimeSpan RoomLinger = TimeSpan.FromSeconds(30);

    /// <summary>Raised (on the room's timer or socket thread) when a match has ended and its room closed.</summary>
    public event Action<MatchOutcome>? MatchEnded;

    /// <summary>
    /// Opens the room for <paramref name="setup"/> and starts dealing turns. <paramref name="seed"/> fixes
    /// the dice (a replay); without it the room draws one and logs it. <paramref name="knobs"/> are for tests only;
    /// <paramref name="beforeStart"/> sees the room's logic before its first turn is dealt.
    /// </summary>
    public CreatedRoom Open(MatchSetup setup, int? seed = null, MatchTestKnobs? knobs = null, Action<MatchRoomLogic>? beforeStart = null)
    {
        knobs ??= KnobsForTests?.Invoke(setup);
        seed ??= knobs?.Seed;
        var logic = new MatchRoomLogic(setup, _wallets, _time, _roomLog, seed, knobs, _timings, _mayUseDice, BoardFor(setup))
        {
            DealOffer = DealOffer,
            MayChat = MayChat,
            LogRepeat = LogRepeat,
            Refusals = Refusals,
            UndoInTickets = UndoInTickets,
        };
        logic.Ended += outcome =>
        {
            _open.TryRemove(outcome.MatchId, out _);
            // The seats read their game-over records and leave by themselves; the room closes a while later.
            ITimer? linger = null;
            linger = _time.CreateTimer(_ =>
            {
                _rooms.Close(outcome.MatchId);
                linger?.Dispose();
            }, null, RoomLinger, Timeout.InfiniteTimeSpan);
            MatchEnded?.Invoke(outcome);
        };
        var players = new string?[setup.Seats.Count];
        for (int i = 0; i < players.Length; i++) players[i] = setup.Seats[i].PlayerId;
        var created = _rooms.Create(players, logic, setup.MatchId, out var room);
        _open[setup.MatchId] = logic;
        beforeStart?.Invoke(logic);
        logic.Start(room);
        return created;
    }

    // Null for a size the rules cannot play: the room's logic refuses the setup, saying why.
    private TileLayout? BoardFor(MatchSetup setup)
    {
        if (!BoardGeometry.IsValidSize(setup.BoardSize)) return null;
        if (_lastBoard is { } last && SameBoard(last.Setup, setup)) return last.Board;
        var (board, whole) = MatchRoomLogic.BoardOf(setup, _roomLog);
        if (whole) _lastBoard = new SharedBoard(setup, board);
        return board;
    }

    private static bool SameBoard(MatchSetup a, MatchSetup b)
    {
        if (a.BoardSize != b.BoardSize || a.MoveForwardBy != b.MoveForwardBy || a.MoveBackwardBy != b.MoveBackwardBy) return false;
        if (ReferenceEquals(a.SpecialTiles, b.SpecialTiles)) return true;
        if (a.SpecialTiles.Count != b.SpecialTiles.Count) return false;
        for (int i = 0; i < a.SpecialTiles.Count; i++)
            if (a.SpecialTiles[i] != b.SpecialTiles[i]) return false;
        return true;
    }

    /// <summary>The running match, or null when it ended or never was.</summary>
    public MatchRoomLogic? Find(string matchId) => _open.GetValueOrDefault(matchId);
}
