namespace Ludo.Game.Board;

/// <summary>The four seat colours; the numbers index every per-colour list of art.</summary>
public enum PlayerColor
{
    RED = 0,
    GREEN = 1,
    YELLOW = 2,
    BLUE = 3,
}
