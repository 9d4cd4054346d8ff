namespace Ludo.Game.Match;

/// <summary>One reward of the match-complete deal: what it is and how much.</summary>
[Serializable]
public class DealReward
{
    public string? id { get; set; }
    public int value { get; set; }
}
