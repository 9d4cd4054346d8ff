namespace Ludo.Game.Analytics;

/// <summary>Where the pegs of both sides stood when the app was killed or the match completed (steps left to the end).</summary>
public class MatchStatus
{
    public int peg_1_position { get; set; }
    public int peg_2_position { get; set; }
    public int peg_3_position { get; set; }
    public int peg_4_position { get; set; }
    public int opp_peg_1_position { get; set; }
    public int opp_peg_2_position { get; set; }
    public int opp_peg_3_position { get; set; }
    public int opp_peg_4_position { get; set; }
    public int sum { get; set; }
    public int opp_sum { get; set; }
    public string? mode { get; set; }
    public string? match_ID { get; set; }

    /// <summary>"True" or "False".</summary>
    public string? status { get; set; }
    public string? auth_id { get; set; }
}
