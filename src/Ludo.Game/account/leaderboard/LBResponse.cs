namespace Ludo.Game.Account.Leaderboard;

/// <summary>The reply to a leaderboard request: the entries, best first, and the players behind them.</summary>
[Serializable]
public class LBResponse
{
    public List<Datum?>? data;
    public string? leaderboardShortCode;
    public string? requestId;
    public ScriptData? scriptData;
}
