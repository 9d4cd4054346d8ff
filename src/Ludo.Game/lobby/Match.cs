namespace Ludo.Game.Lobby;

/// <summary>
/// The match descriptor pushed when a match is found (and kept in the login reply's last match): where
/// the real-time session runs, and the board and seats in <see cref="matchData"/>. It comes from the
/// backend, so the match scene checks it before building a board from it.
/// </summary>
[Serializable]
public class Match
{
    public string? accessToken { get; set; }
    public int gameId { get; set; }
    public string? host { get; set; }
    public MatchData? matchData { get; set; }
    public string? matchId { get; set; }
    public string? matchShortCode { get; set; }
    public string? messageId { get; set; }
    public bool notification { get; set; }
    public PendingMatchData? pendingMatchData { get; set; }

    /// <summary>The local player's participant id.</summary>
    public string? playerId { get; set; }

    public int port { get; set; }
    public string? summary { get; set; }
}
