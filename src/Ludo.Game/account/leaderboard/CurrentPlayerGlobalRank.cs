namespace Ludo.Game.Account.Leaderboard;

/// <summary>The player's own global entry as a record (the screen reads the rank from the entries reply itself).</summary>
[Serializable]
public class CurrentPlayerGlobalRank
{
    public string? requestId;
    public HIGHSCORECountryGlobal? _HIGHSCORECountryGlobal;
}
