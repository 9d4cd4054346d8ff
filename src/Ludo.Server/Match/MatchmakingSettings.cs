namespace Ludo.Server.Match;

/// <summary>How matchmaking fills its matches.</summary>
public sealed record MatchmakingSettings
{
    /// <summary>The blocks a search may name by <c>betBlockId</c>.</summary>
    public IReadOnlyList<BetBlock> BetBlocks { get; init; } = BetBlock.Defaults;

    /// <summary>
    /// How long after the first player of a queue began to wait its free seats are given to bots;
    /// <see cref="Timeout.InfiniteTimeSpan"/>: never (only players fill seats).
    /// </summary>
    public TimeSpan BotFillDelay { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A search that found no match for this long is dropped (the client gives up at the same time).</summary>
    public TimeSpan SearchTimeout { get; init; } = TimeSpan.FromSeconds(35);
}
