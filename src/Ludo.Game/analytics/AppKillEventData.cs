namespace Ludo.Game.Analytics;

/// <summary>The pause and quit report: who, on which screen, with what balances.</summary>
public class AppKillEventData
{
    public string? auth_id { get; set; }
    public string? last_screen { get; set; }
    public int coins { get; set; }
    public int gems { get; set; }
    public int tickets { get; set; }
    public int level { get; set; }

    /// <summary>The pause flag: 1 paused, 0 not.</summary>
    public int status { get; set; }
}
