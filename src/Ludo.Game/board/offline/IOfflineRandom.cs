namespace Ludo.Game.Board.Offline;

/// <summary>The random source of the offline dice; tests script it, the game seeds it from the clock.</summary>
public interface IOfflineRandom : IDiceRandom
{
}
