namespace Ludo.Server.Match;

/// <summary>
/// What a place in a match pays: coins, gems and XP by rank, from its betting block's reward list. A
/// seat that left or was put out gets nothing.
/// </summary>
public static class MatchPrizes
{
    public readonly record struct Prize(long Coins, long Gems, long Xp);

    /// <summary>The reward list's entry for <paramref name="rank"/>; nothing for a rank it does not list.</summary>
    public static Prize For(IReadOnlyList<BlockReward> rewards, int rank, bool left)
    {
        if (left || rank < 1) return default;
        return rewards.FirstOrDefault(r => r.Rank == rank) is { } r ? new Prize(r.Coins, r.Gems, r.Xp) : default;
    }

    /// <summary>
    /// The prizes of a match opened without a block's rewards: those of the ladder's first block of its
    /// seat count (two seats, or four for three and more).
    /// </summary>
    public static Prize For(int seats, int rank, bool left) => For(StandardRewards(seats), rank, left);

    /// <summary>The reward list a match of <paramref name="seats"/> pays by when its setup names none.</summary>
    public static IReadOnlyList<BlockReward> StandardRewards(int seats) =>
        BetBlock.Defaults.First(b => b.MaxPlayers == (seats >= 3 ? 4 : 2)).Rewards;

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
