using System.Runtime.CompilerServices;

namespace Ludo.Rules;

/// <summary>
/// Where every peg of a match stands, and the ranks given so far. The seats are the match's players in
/// playing order; each plays on one seat path, and seat s is participant s + 1 (whose portals are
/// TELEPORTPLAYER(s+1)IN and OUT). A peg is at home (<see cref="Home"/>) or at a position of its seat's
/// path. A position never changes: the With methods and <see cref="MoveRules.Apply"/> return new ones.
/// </summary>
public sealed class GamePosition
{
    public const int PegsPerSeat = 4;

    /// <summary>The place of a peg that is at home, on no tile.</summary>
    public const int Home = -1;

    private readonly int[] _paths;
    // Inside the position rather than an array of its own: a match room makes a position a move. A place
    // is at most the longest seat path's FINISH (57), so a byte holds it.
    private readonly PegPlaces _pegs;
    private readonly int[] _ranks;

    /// <summary>A match about to start: every peg at home, no ranks.</summary>
    /// <param name="seatPaths">The seat path (1 to 4) of each player, in playing order; two to four, all different.</param>
    public GamePosition(TileLayout board, IReadOnlyList<int> seatPaths)
    {
        if (seatPaths.Count is < 2 or > BoardGeometry.SeatPaths)
            throw new ArgumentException($"A match has 2 to {BoardGeometry.SeatPaths} seats, not {seatPaths.Count}", nameof(seatPaths));
        // By hand rather than by query: a match room makes a position at each match's start.
        var paths = new int[seatPaths.Count];
        int seen = 0;
        for (int i = 0; i < paths.Length; i++)
        {
            int p = paths[i] = seatPaths[i];
            if (p is < 1 or > BoardGeometry.SeatPaths || (seen & (1 << p)) != 0)
                throw new ArgumentException($"Seat paths must be different numbers from 1 to 4: {string.Join(",", seatPaths)}", nameof(seatPaths));
            seen |= 1 << p;
        }
        Board = board;
        _paths = paths;
        ((Span<sbyte>)_pegs).Fill(Home);
        _ranks = new int[_paths.Length];
    }

    private GamePosition(GamePosition from, in PegPlaces pegs, int[] ranks)
    {
        Board = from.Board;
        _paths = from._paths;
        _pegs = pegs;
        _ranks = ranks;
    }

    /// <summary>The seat paths of a match of 2, 3 or 4 players: two sit opposite each other (1 and 3), more go round from 1.</summary>
    public static IReadOnlyList<int> SeatPathsFor(int players) => players switch
    {
        2 => [1, 3],
        3 => [1, 2, 3],
        4 => [1, 2, 3, 4],
        _ => throw new ArgumentOutOfRangeException(nameof(players), players, "A match has 2 to 4 players"),
    };

    public TileLayout Board { get; }

    public BoardGeometry Geometry => Board.Geometry;

    public int SeatCount => _paths.Length;

    public IReadOnlyList<int> SeatPaths => _paths;

    public int PathOf(int seat) => _paths[CheckSeat(seat)];

    /// <summary>The seat that plays on a seat path, or -1.</summary>
    public int SeatOnPath(int path) => Array.IndexOf(_paths, path);

    public int PegAt(int seat, int peg) => _pegs[Slot(seat, peg)];

    public IReadOnlyList<int> PegsOf(int seat)
    {
        int first = CheckSeat(seat) * PegsPerSeat;
        var pegs = new int[PegsPerSeat];
        for (int i = 0; i < PegsPerSeat; i++) pegs[i] = _pegs[first + i];
        return pegs;
    }

    /// <summary>The main-path tile under a peg, or -1 at home and in the home lane.</summary>
    public int MainIndexOfPeg(int seat, int peg)
    {
        int at = PegAt(seat, peg);
        return at == Home ? -1 : Geometry.MainIndexAt(PathOf(seat), at);
    }

    public GamePosition WithPeg(int seat, int peg, int position)
    {
        if (position != Home && !Geometry.IsOnPath(position))
            throw new ArgumentOutOfRangeException(nameof(position), position, $"A peg is at home ({Home}) or at 0 to {Geometry.FinishPosition}");
        var pegs = _pegs;
        pegs[Slot(seat, peg)] = (sbyte)position;
        return new GamePosition(this, pegs, _ranks);
    }

    /// <summary>
    /// The position after one peg moved to <paramref name="to"/> and the captured pegs went home, ranked
    /// when that was the seat's last peg to reach FINISH: one new position, not one a peg.
    /// </summary>
    internal GamePosition AfterMove(int seat, int peg, int to, MoveCapture? capture)
    {
        if (to != Home && !Geometry.IsOnPath(to))
            throw new ArgumentOutOfRangeException(nameof(to), to, $"A peg is at home ({Home}) or at 0 to {Geometry.FinishPosition}");
        var pegs = _pegs;
        pegs[Slot(seat, peg)] = (sbyte)to;
        if (capture is not null)
        {
            var taken = capture.Pegs;
            for (int i = 0; i < taken.Count; i++) pegs[Slot(capture.Seat, taken[i])] = Home;
        }
        var ranks = _ranks;
        if (!HasFinished(seat) && AllOn(pegs, seat, Geometry.FinishPosition))
        {
            ranks = _ranks.AsSpan().ToArray();
            ranks[seat] = MoveRules.NextRank(RanksGiven);
        }
        return new GamePosition(this, pegs, ranks);
    }

    /// <summary>Puts a seat's pegs, peg 0 first.</summary>
    public GamePosition WithPegs(int seat, params IReadOnlyList<int> positions)
    {
        if (positions.Count != PegsPerSeat) throw new ArgumentException($"A seat has {PegsPerSeat} pegs", nameof(positions));
        var next = this;
        for (int i = 0; i < PegsPerSeat; i++) next = next.WithPeg(seat, i, positions[i]);
        return next;
    }

    public GamePosition WithRank(int seat, int rank)
    {
        var ranks = (int[])_ranks.Clone();
        ranks[CheckSeat(seat)] = rank;
        return new GamePosition(this, _pegs, ranks);
    }

    /// <summary>Ranks given to seats that finished.</summary>
    public int RanksGiven
    {
        get
        {
            int n = 0;
            foreach (int r in _ranks)
                if (r > 0) n++;
            return n;
        }
    }

    /// <summary>All seats but one have finished.</summary>
    public bool IsOver => MoveRules.IsMatchOver(RanksGiven, SeatCount);

    /// <summary>The seat's rank: 1, 2 ... in the order seats finished; once the match is over the seat still playing has the last; 0 until then.</summary>
    public int RankOf(int seat)
    {
        int rank = _ranks[CheckSeat(seat)];
        return rank == 0 && IsOver ? SeatCount : rank;
    }

    /// <summary>Every peg of the seat stands on FINISH.</summary>
    // A loop of its own rather than All's: a lambda on FinishPosition would allocate on every call, and a match room asks this each move.
    public bool HasFinished(int seat) => AllOn(_pegs, CheckSeat(seat), Geometry.FinishPosition);

    private static bool AllOn(in PegPlaces pegs, int seat, int position)
    {
        int first = seat * PegsPerSeat;
        for (int i = 0; i < PegsPerSeat; i++)
            if (pegs[first + i] != position) return false;
        return true;
    }

    public bool AllAtHome(int seat) => All(seat, p => p == Home);

    /// <summary>Every peg of the seat is in its home lane (FINISH included); none at home.</summary>
    public bool AllInHomeLane(int seat) => All(seat, Geometry.IsHomeLane);

    private bool All(int seat, Func<int, bool> test)
    {
        int first = CheckSeat(seat) * PegsPerSeat;
        for (int i = 0; i < PegsPerSeat; i++)
            if (!test(_pegs[first + i])) return false;
        return true;
    }

    private int Slot(int seat, int peg)
    {
        if (peg is < 0 or >= PegsPerSeat) throw new ArgumentOutOfRangeException(nameof(peg), peg, "Pegs are numbered 0 to 3");
        return CheckSeat(seat) * PegsPerSeat + peg;
    }

    private int CheckSeat(int seat) =>
        seat >= 0 && seat < _paths.Length ? seat : throw new ArgumentOutOfRangeException(nameof(seat), seat, $"The match has seats 0 to {_paths.Length - 1}");

    /// <summary>For logs: each seat's path and its pegs (-1 at home), and a rank where one is given.</summary>
    public override string ToString() => string.Join(" | ", Enumerable.Range(0, SeatCount).Select(s =>
        $"{_paths[s]}: {string.Join(",", PegsOf(s))}{(_ranks[s] > 0 ? $" rank {_ranks[s]}" : "")}"));

    /// <summary>The place of every peg, seat by seat (<see cref="PegsPerSeat"/> a seat, up to four seats).</summary>
    [InlineArray(BoardGeometry.SeatPaths * PegsPerSeat)]
    private struct PegPlaces
    {
        private sbyte _first;
    }
}
