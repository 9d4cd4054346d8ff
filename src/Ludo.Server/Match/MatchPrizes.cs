namespace Ludo.Server.Match;

/// <summary>
/// What a place in a match pays: coins, gems and XP by rank and seat count. A seat that left or was
/// put out gets nothing; every finisher gets some XP, so a loss still moves the level on.
/// </summary>
public static class MatchPrizes
{
    public readonly record struct Prize(long Coins, long Gems, long Xp);

    public static Prize For(int seats, int rank, bool left)
    {
        if (left || rank < 1) return default;
        return (seats >= 4, rank) switch
        {
            (false, 1) => new Prize(200, 0, 50),
            (true, 1) => new Prize(400, 1, 80),
            (true, 2) => new Prize(150, 0, 50),
            _ => new Prize(0, 0, 20),
        };
    }

    /// <summary>The reward for rising from level <paramref name="from"/> to <paramref name="to"/>: 100 coins times each new level and a gem per level.</summary>
    public static (long Coins, long Gems) LevelUp(int from, int to)
    {
        long coins = 0, gems = 0;
        for (int level = from + 1; level <= to; level++)
        {
            coins += 100L * level;
            gems++;
        }
        return (coins, gems);
    }
}
