namespace Ludo.Game.Board.Dice;

/// <summary>Where the pips of each dice face stand, in thirds of the face (column, row); entry 0 is face 1.</summary>
internal static class DicePips
{
    public static readonly (int x, int y)[][] Layout =
    {
        new[] { (1, 1) },
        new[] { (0, 0), (2, 2) },
        new[] { (0, 0), (1, 1), (2, 2) },
        new[] { (0, 0), (2, 0), (0, 2), (2, 2) },
        new[] { (0, 0), (2, 0), (1, 1), (0, 2), (2, 2) },
        new[] { (0, 0), (2, 0), (0, 1), (2, 1), (0, 2), (2, 2) },
    };
}
