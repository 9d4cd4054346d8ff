/*
 * Holds one peg's score sheet for a move: plain settable numbers per factor, with TotalPoints
 * stored as given rather than summed from the others here.
 */
namespace Ludo.Game.Match;

/// <summary>One candidate move of an AI evaluation, with its points.</summary>
[Serializable]
public class After
{
    public int PegId { get; set; }
    public int PegPos { get; set; }
    public int ComeOutOfBase { get; set; }
    public int LandsOnTile { get; set; }
    public int DistanceCovered { get; set; }
    public int OpponentKillZone { get; set; }
    public int Kill { get; set; }
    public int ExtraChance { get; set; }
    public int LandOnDoublePegAfter { get; set; }
    public int TotalPoints { get; set; }
}
