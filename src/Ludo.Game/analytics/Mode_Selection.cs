namespace Ludo.Game.Analytics;

/// <summary>The held record of a mode choice: the mode chosen and whether it was the first choice of this run.</summary>
public class Mode_Selection
{
    public bool isLaunch { get; set; }

    /// <summary>"2", "4", "Offline" or "private".</summary>
    public string? mode { get; set; }
}
