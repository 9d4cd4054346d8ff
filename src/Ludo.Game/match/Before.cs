namespace Ludo.Game.Match;

/// <summary>A peg's position before an evaluated move, with its points.</summary>
[Serializable]
public class Before
{
    public int PegId { get; set; }
    public int LandsOnSafe { get; set; }
    public int OpponentKillZone { get; set; }
    public bool LandOnDoublePegBefore { get; set; }
    public int TotalPoints { get; set; }
}
