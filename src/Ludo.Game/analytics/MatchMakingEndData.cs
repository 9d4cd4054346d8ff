namespace Ludo.Game.Analytics;

/// <summary>A matchmaking result; held by the facade, not filled by any screen.</summary>
public class MatchMakingEndData
{
    public string? mode { get; set; }
    public int total_players { get; set; }
    public string? board_id { get; set; }
    public string? orientation { get; set; }
    public int total_turns { get; set; }
    public int sc_balance { get; set; }
    public int hc_balance { get; set; }
    public int tc_balance { get; set; }
    public int session_number { get; set; }
    public int player_level { get; set; }
}
