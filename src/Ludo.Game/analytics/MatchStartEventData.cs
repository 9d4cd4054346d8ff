namespace Ludo.Game.Analytics;

/// <summary>The held record of the match-start analytics event.</summary>
public class MatchStartEventData
{
    public string? mode { get; set; }
    public int total_players { get; set; }
    public string? match_id { get; set; }
    public string? orientation { get; set; }
    public int player_level { get; set; }
    public int sc_balance { get; set; }
    public int hc_balance { get; set; }
    public int tc_balance { get; set; }
    public int session_number { get; set; }
}
