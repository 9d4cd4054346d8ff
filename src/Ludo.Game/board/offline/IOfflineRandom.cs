namespace Ludo.Game.Board.Offline;

/// <summary>The random source of the offline dice; tests script it, the game seeds it from the clock.</summary>
public interface IOfflineRandom
{
    /// <summary>A uniform whole number from <paramref name="min"/> to <paramref name="max"/> - 1.</summary>
    int Range(int min, int max);
}
