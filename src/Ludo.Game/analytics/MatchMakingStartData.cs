namespace Ludo.Game.Analytics;

/// <summary>A matchmaking request; held by the facade, not filled by any screen.</summary>
public class MatchMakingStartData
{
    public int select_peg_colour { get; set; }
    public string? current_time { get; set; }
    public string? mode { get; set; }
}
