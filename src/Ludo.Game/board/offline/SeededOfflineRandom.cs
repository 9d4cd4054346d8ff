namespace Ludo.Game.Board.Offline;

/// <summary>The offline dice's random source: a seeded generator, so a seed replays a whole match.</summary>
public sealed class SeededOfflineRandom : IOfflineRandom
{
    private readonly Random _random;

    public SeededOfflineRandom(int seed) => _random = new Random(seed);

    public SeededOfflineRandom() => _random = new Random();

    public int Range(int min, int max) => _random.Next(min, max);
}
