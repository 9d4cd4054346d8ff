namespace Ludo.Server.Accounts;

/// <summary>What the server keeps of a player beyond its name and wallet: its records, country and pictures.</summary>
public sealed record PlayerProfile
{
    public string Country { get; init; } = "";
    public string City { get; init; } = "";
    public string ProfileImageId { get; init; } = ProfileStore.DefaultProfileImageId;

    /// <summary>The social-network picture the player's app stored (Base64 PNG), empty when none.</summary>
    public string SocialImage { get; init; } = "";
    public int FbReward { get; init; }
    public string DeviceOs { get; init; } = "";
    public long TotalEarnings { get; init; }
    public int BestGlobalRank { get; init; }
    public int GamesWon { get; init; }
    public int TotalMatchesPlayed { get; init; }
    public int CurrentWinStreak { get; init; }
    public int BestWinStreak { get; init; }
    public int CurrentLoseStreak { get; init; }
    public int BestLoseStreak { get; init; }
    public int TwoPlayerWins { get; init; }
    public int TotalTwoPlayerMatches { get; init; }
    public int FourPlayerWins { get; init; }
    public int TotalFourPlayerMatches { get; init; }
    public int DaysPlayed { get; init; }
}
