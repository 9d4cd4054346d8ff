namespace Ludo.Game.Lobby;

/// <summary>The match descriptor pushed when a match is found (and kept in the login reply's last match).</summary>
[Serializable]
public class Match
{
    public string? playerId;
    public string? matchId;
    public string? matchShortCode;
    public string? accessToken;
    public string? host;
    public int port;
    public MatchData? matchData;
}
