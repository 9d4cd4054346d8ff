namespace Ludo.Game.Account.Leaderboard;

/// <summary>One leaderboard entry; <see cref="country"/> also names its flag picture.</summary>
[Serializable]
public class Datum
{
    public string? userId;
    public long totalEarnings;
    public string? country;
    public string? when;
    public string? city;
    public string? userName;

    /// <summary>The place, from 1; 0 or below is a place the backend did not give.</summary>
    public int rank;
}
