using Ludo.Engine;

namespace Ludo.Game.Board.Tutorial;

/// <summary>
/// The tutorial settings the login reply fills: whether new players get the board tutorial, the
/// tutorial board's size and the special tiles it shows.
/// </summary>
public class TutorialDataSO
{
    /// <summary>The settings the screens share; a fresh one for every run.</summary>
    public static TutorialDataSO Shared { get; private set; } = new();

    static TutorialDataSO() => EngineLoop.RunStarted += static () => Shared = new();

    public bool shouldOnBoard;
    public int totalFtueMatches;
    public int ftueBoardSize = 4;
    public List<FtueBoardElement> ftueBoardElements = new();

    /// <summary>
    /// The settings the tutorial uses when its scene is opened without a login reply: a size-4 board
    /// with safe, chance and reset tiles (slides need move values, which the tutorial board has none of).
    /// </summary>
    public void UseStandInSettings()
    {
        shouldOnBoard = true;
        ftueBoardSize = 4;
        ftueBoardElements = new List<FtueBoardElement>
        {
            new() { type = (int)TileType.SAFE, index = 6 },
            new() { type = (int)TileType.CHANCE, index = 13 },
            new() { type = (int)TileType.RESET, index = 17 },
            new() { type = (int)TileType.SAFE, index = 24 },
            new() { type = (int)TileType.CHANCE, index = 31 },
            new() { type = (int)TileType.RESET, index = 35 },
        };
    }
}
