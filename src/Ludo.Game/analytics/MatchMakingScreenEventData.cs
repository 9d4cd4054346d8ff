namespace Ludo.Game.Analytics;

/// <summary>The held record of the waiting screen's analytics event, sent when a search starts.</summary>
public class MatchMakingScreenEventData
{
    public string? board_id { get; set; }
    public string? select_peg_colour { get; set; }
    public string? mode { get; set; }
    public string? Player_Level { get; set; }
    public bool isRetry { get; set; }
}
