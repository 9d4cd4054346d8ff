namespace Ludo.Game.Account.Leaderboard;

/// <summary>One player's entry on the global board.</summary>
[Serializable]
public class HIGHSCORECountryGlobal
{
    public string? userId;
    public long totalEarnings;
    public string? country;
    public string? when;
    public string? city;
    public string? userName;
    public int rank;
}
