using System.Runtime.InteropServices;
using Ludo.Rules;

namespace Ludo.Server.Match;

/// <summary>
/// How a bot (and the AI that plays for a silent player) picks its move: a capture first, then reaching
/// FINISH, leaving home on a six, coming to rest where it cannot be captured, and otherwise the peg
/// furthest along; ties go to the lower peg, so the same position always gives the same move.
/// </summary>
public static class BotChoice
{
    public static LegalMove Pick(GamePosition position, IReadOnlyList<LegalMove> moves)
    {
        if (moves.Count == 0) throw new ArgumentException("There is no move to pick.", nameof(moves));
        if (moves.Count == 1) return moves[0]; // nothing to weigh
        // The rules deal their moves into a list: read as a span, without an interface call at each read.
        return moves switch
        {
            List<LegalMove> list => Pick(position, CollectionsMarshal.AsSpan(list)),
            LegalMove[] array => Pick(position, array),
            _ => Pick(position, moves.ToArray()),
        };
    }

    private static LegalMove Pick(GamePosition position, ReadOnlySpan<LegalMove> moves)
    {
        LegalMove best = moves[0];
        int bestScore = int.MinValue;
        var board = position.Board;
        int path = position.PathOf(best.Seat);
        foreach (var m in moves)
        {
            int score = Score(board, path, m);
            if (score > bestScore)
            {
                best = m;
                bestScore = score;
            }
        }
        return best;
    }

    public static int Score(GamePosition position, LegalMove move) => Score(position.Board, position.PathOf(move.Seat), move);

    // The seat's path given, as a pick reads it once for all its moves (which are one seat's).
    private static int Score(TileLayout board, int path, LegalMove move)
    {
        // The first and last steps read once: each of From, To and Capture walks the step list again.
        var steps = move.Steps;
        MoveStep first, last;
        if (steps is List<MoveStep> list)
        {
            var span = CollectionsMarshal.AsSpan(list);
            (first, last) = (span[0], span[^1]);
        }
        else (first, last) = (steps[0], steps[steps.Count - 1]);
        int from = first.From, to = last.To;
        int score = 0;
        if (last.Capture is { } c) score += 1000 + 100 * c.Pegs.Count;
        if (move.ReachesFinish) score += 800;
        if (from == GamePosition.Home) score += 600;
        if (move.GivesChance) score += 300;
        if (to > 0 && !(move.Capturable ?? MoveRules.CanCapture(board, path, to))) score += 400;
        if (to == 0 && from > 0) score -= 500; // a RESET tile throws the walk away
        score += to - Math.Max(from, 0);
        return score;
    }
}
