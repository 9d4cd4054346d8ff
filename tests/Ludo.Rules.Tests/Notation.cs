using System.Globalization;

namespace Ludo.Rules.Tests;

/// <summary>
/// A short written form of boards, positions and moves, so that a case reads as one line.
/// Layout: "11:MOVEFRONT 30:SAFE". Position: seats in playing order, "path: pegs | path: pegs", each peg
/// "-" at home, "F" on FINISH, "mN" on main-path tile N, or a position of its seat path.
/// Moves: "peg: steps [+]" joined by "; ", a step "E0" (exit), "W7>10", "R8>0", "S10>14", "T10>29",
/// followed by "x1.0,2" when it sends pegs 0 and 2 of seat 1 home; "+" marks one more turn.
/// </summary>
internal static class Notation
{
    public static TileLayout Board(int size, string layout = "", int forward = 0, int backward = 0) =>
        new(new BoardGeometry(size), layout.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t =>
        {
            var parts = t.Split(':');
            return new LayoutTile(int.Parse(parts[0], CultureInfo.InvariantCulture), Enum.Parse<TileType>(parts[1]));
        }), forward, backward, t => throw new ArgumentException($"test layout tile {t} is off the board"));

    public static GamePosition Position(TileLayout board, string seats)
    {
        var parts = seats.Split('|').Select(s => s.Split(':')).ToList();
        var paths = parts.Select(p => int.Parse(p[0].Trim(), CultureInfo.InvariantCulture)).ToList();
        var position = new GamePosition(board, paths);
        for (int s = 0; s < parts.Count; s++)
        {
            var tokens = parts[s][1].Split(',').Select(t => t.Trim()).ToList();
            while (tokens.Count < GamePosition.PegsPerSeat) tokens.Add("-");
            position = position.WithPegs(s, tokens.Select(t => Place(board.Geometry, paths[s], t)).ToArray());
        }
        return position;
    }

    private static int Place(BoardGeometry g, int path, string token)
    {
        if (token == "-") return GamePosition.Home;
        if (token == "F") return g.FinishPosition;
        if (token.StartsWith('m'))
        {
            int p = g.PositionOf(path, int.Parse(token[1..], CultureInfo.InvariantCulture));
            return p >= 0 ? p : throw new ArgumentException($"seat path {path} never visits {token}");
        }
        return int.Parse(token, CultureInfo.InvariantCulture);
    }

    public static string Moves(IEnumerable<LegalMove> moves) => string.Join("; ", moves.Select(Move));

    public static string Move(LegalMove m) =>
        $"{m.Peg}: {string.Join(" ", m.Steps.Select(Step))}{(m.ExtraTurn ? " +" : "")}";

    private static string Step(MoveStep s)
    {
        string text = s.Kind switch
        {
            MoveStepKind.Exit => $"E{s.To}",
            _ => $"{s.Kind.ToString()[0]}{s.From}>{s.To}",
        };
        return s.Capture is { } c ? $"{text} x{c.Seat}.{string.Join(",", c.Pegs)}" : text;
    }

    /// <summary>A seat's pegs as positions, "-" at home.</summary>
    public static string Pegs(GamePosition p, int seat) =>
        string.Join(",", p.PegsOf(seat).Select(x => x == GamePosition.Home ? "-" : x.ToString(CultureInfo.InvariantCulture)));
}
