namespace Ludo.Game.Match;

/// <summary>An entry of the match-complete deal: its reward and its type ("coins", "gems", "xp" or "undo").</summary>
[Serializable]
public class TotalReward
{
    public DealReward? reward { get; set; }
    public string? type { get; set; }
}
