namespace Ludo.Game.Analytics;

/// <summary>A mode choice with the player's level; not held or sent by the facade.</summary>
public class ModeSelectionEventData
{
    public string? mode { get; set; }
    public string? Player_Level { get; set; }
}
