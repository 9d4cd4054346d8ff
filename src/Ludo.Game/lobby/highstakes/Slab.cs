namespace Ludo.Game.Lobby.HighStakes;

/// <summary>One tier of an event: the chip range it is for, its matches, entry cost and grand reward.</summary>
[Serializable]
public class Slab
{
    public int grandReward;
    public Criteria? criteria;
    public int levelRequired;
    public List<Match>? match;
    public int slabId;
    public EntryCost? entryCost;
}
