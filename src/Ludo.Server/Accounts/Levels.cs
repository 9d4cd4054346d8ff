namespace Ludo.Server.Accounts;

/// <summary>
/// Player levels from experience points: level n runs from 250·n·(n−1) to 250·n·(n+1) points, so
/// each level takes 500 points more than the one before (level 1: 0 to 500, level 2: 500 to 1500).
/// </summary>
public static class Levels
{
    private const long Step = 250;
    public const int MaxLevel = 1000;

    public readonly record struct Range(int level, long min, long max, int progress);

    public static Range Of(long xp)
    {
        xp = Math.Max(0, xp);
        int level = 1;
        while (level < MaxLevel && Start(level + 1) <= xp) level++;
        long min = Start(level), max = Start(level + 1);
        int progress = (int)Math.Clamp((xp - min) * 100 / (max - min), 0, 100);
        return new Range(level, min, max, progress);
    }

    private static long Start(int level) => Step * level * (level - 1);
}
