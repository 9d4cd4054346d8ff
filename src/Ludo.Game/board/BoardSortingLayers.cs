using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>
/// The board's drawing layers, back to front. They must exist before any board art is read, because a
/// renderer takes its layer's rank when its layer name is set.
/// </summary>
public static class BoardSortingLayers
{
    public const string Background = "Background";
    public const string Board = "Board";
    public const string BoardTile = "BoardTile";
    public const string Peg = "Peg";
    public const string Effects = "Effects";
    public const string Dice = "Dice";

    public static void Define() => SortingLayers.Define(Background, Board, BoardTile, Peg, Effects, Dice);
}
