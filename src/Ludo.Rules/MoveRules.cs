namespace Ludo.Rules;

/// <summary>
/// The moves of the game. A peg at home leaves only on a six, onto its start tile. A peg on the board
/// walks the roll along its seat path, and only when that does not carry it past FINISH (FINISH takes
/// the exact count); a peg on FINISH never moves; other pegs never block. The tile the walk (or the
/// exit) lands on may send the peg on, once per move: RESET back to the start tile, MOVEFRONT and
/// MOVEBACK along the seat path by the board's steps (no further than the start tile or FINISH), the
/// seat's own entry portal to its exit portal; CHANCE gives one more turn. Where the peg comes to rest
/// it captures: every peg of the first other seat (in playing order) on that main-path tile goes home,
/// unless the tile is SAFE or a start tile. A six, a capture, FINISH or CHANCE give one more turn.
/// </summary>
public static class MoveRules
{
    /// <summary>The roll that brings a peg out of home; it also gives one more turn.</summary>
    public const int EntryRoll = 6;

    /// <summary>The moves a seat may make with a roll, in peg order; none for a roll outside 1 to 6.</summary>
    public static IReadOnlyList<LegalMove> LegalMoves(GamePosition position, int seat, int roll)
    {
        var moves = new List<LegalMove>(GamePosition.PegsPerSeat);
        LegalMoves(position, seat, roll, moves);
        return moves;
    }

    /// <summary>
    /// The moves a seat may make with a roll, in peg order, into a list the caller keeps (cleared first): a match
    /// room asks every turn, and need not make a list a turn.
    /// </summary>
    public static void LegalMoves(GamePosition position, int seat, int roll, List<LegalMove> into)
    {
        into.Clear();
        for (int peg = 0; peg < GamePosition.PegsPerSeat; peg++)
            if (MoveFor(position, seat, peg, roll) is { } move) into.Add(move);
    }

    /// <summary>The move of one peg with a roll, or null when that peg cannot move.</summary>
    public static LegalMove? MoveFor(GamePosition position, int seat, int peg, int roll)
    {
        if (roll is < 1 or > 6) return null;
        var board = position.Board;
        var g = board.Geometry;
        int path = position.PathOf(seat);
        int at = position.PegAt(seat, peg);
        var steps = new List<MoveStep>(2);
        int landed;
        if (at == GamePosition.Home)
        {
            if (roll != EntryRoll) return null;
            landed = 0;
            steps.Add(new MoveStep(MoveStepKind.Exit, GamePosition.Home, 0));
        }
        else
        {
            landed = at + roll;
            if (landed > g.FinishPosition) return null;
            steps.Add(new MoveStep(MoveStepKind.Walk, at, landed));
        }
        var kind = board.KindOnPath(path, landed);
        if (TileEffect(board, seat, path, landed, kind) is { } effect) steps.Add(effect);
        int rest = steps[^1].To;
        bool capturable = CanCapture(board, path, rest);
        if (capturable && VictimsAt(position, seat, g.MainIndexAt(path, rest)) is { } capture)
            steps[^1] = steps[^1] with { Capture = capture };
        return new LegalMove(seat, peg, roll, steps, kind, rest == g.FinishPosition, capturable);
    }

    // The step a landing tile adds; none when it would not move the peg.
    private static MoveStep? TileEffect(TileLayout board, int seat, int path, int at, TileType kind)
    {
        var g = board.Geometry;
        int participant = seat + 1;
        (MoveStepKind Kind, int To) effect = kind switch
        {
            TileType.RESET => (MoveStepKind.Reset, 0),
            TileType.MOVEFRONT => (MoveStepKind.Slide, Math.Clamp(at + board.MoveForwardBy, 0, g.FinishPosition)),
            TileType.MOVEBACK => (MoveStepKind.Slide, Math.Clamp(at - board.MoveBackwardBy, 0, g.FinishPosition)),
            _ when kind == TileLayout.EntryPortalOf(participant) =>
                (MoveStepKind.Teleport, g.PositionOf(path, board.FirstIndexOf(TileLayout.ExitPortalOf(participant)))),
            _ => (MoveStepKind.Walk, at),
        };
        // An exit portal off this seat's path (or none at all) leads nowhere.
        return effect.To < 0 || effect.To == at ? null : new MoveStep(effect.Kind, at, effect.To);
    }

    /// <summary>A peg coming to rest here captures: a main-path tile that is neither SAFE nor one of the four start tiles.</summary>
    public static bool CanCapture(TileLayout board, int path, int position)
    {
        var g = board.Geometry;
        int main = g.MainIndexAt(path, position);
        return main >= 0 && !g.IsStartIndex(main) && board.KindAt(main) != TileType.SAFE;
    }

    /// <summary>The pegs of the first seat other than the mover (in playing order) on a main-path tile, or null.</summary>
    public static MoveCapture? VictimsAt(GamePosition position, int mover, int mainIndex)
    {
        if (mainIndex < 0) return null;
        for (int s = 0; s < position.SeatCount; s++)
        {
            if (s == mover) continue;
            var pegs = new List<int>();
            for (int p = 0; p < GamePosition.PegsPerSeat; p++)
                if (position.MainIndexOfPeg(s, p) == mainIndex) pegs.Add(p);
            if (pegs.Count > 0) return new MoveCapture(s, pegs);
        }
        return null;
    }

    /// <summary>
    /// The position after a move of this position: the peg where it comes to rest, the captured pegs at
    /// home, and the next rank for the seat when its last peg reached FINISH.
    /// </summary>
    public static GamePosition Apply(GamePosition position, LegalMove move)
    {
        var steps = move.Steps;
        int from = steps[0].From;
        var last = steps[steps.Count - 1];
        if (position.PegAt(move.Seat, move.Peg) != from)
            throw new ArgumentException($"The move starts at {from}, but seat {move.Seat} peg {move.Peg} stands at {position.PegAt(move.Seat, move.Peg)}", nameof(move));
        return position.AfterMove(move.Seat, move.Peg, last.To, last.Capture);
    }

    /// <summary>The rank of the next seat to finish.</summary>
    public static int NextRank(int ranksGiven) => ranksGiven + 1;

    /// <summary>A match ends when all seats but one have finished.</summary>
    public static bool IsMatchOver(int ranksGiven, int seatCount) => ranksGiven >= seatCount - 1;

    /// <summary>
    /// Who plays after <paramref name="lastSeat"/>: the same seat when it earned one more turn and has
    /// not finished, otherwise the next seat round that has not finished; -1 when every seat has.
    /// </summary>
    public static int NextSeat(ReadOnlySpan<bool> finished, int lastSeat, bool extraTurn)
    {
        int n = finished.Length;
        if (n == 0) return -1;
        if (extraTurn && lastSeat >= 0 && lastSeat < n && !finished[lastSeat]) return lastSeat;
        // Round the table from the seat after the last, wrapping once (a match room asks this every turn).
        int s = lastSeat >= 0 && lastSeat < n ? lastSeat : ((lastSeat % n) + n) % n;
        for (int i = 1; i <= n; i++)
        {
            if (++s == n) s = 0;
            if (!finished[s]) return s;
        }
        return -1;
    }

    /// <summary>Who plays next in a position; -1 once the match is over.</summary>
    public static int NextSeat(GamePosition position, int lastSeat, bool extraTurn) =>
        position.IsOver ? -1 : NextSeat(Enumerable.Range(0, position.SeatCount).Select(position.HasFinished).ToArray(), lastSeat, extraTurn);
}
