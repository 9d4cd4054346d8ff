namespace Ludo.Rules;

/// <summary>The random source of the dice: tests script it, a match seeds it.</summary>
public interface IDiceRandom
{
    /// <summary>A uniform whole number from <paramref name="min"/> to <paramref name="max"/> - 1.</summary>
    int Range(int min, int max);
}
