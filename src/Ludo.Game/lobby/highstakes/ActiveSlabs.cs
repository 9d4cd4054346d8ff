namespace Ludo.Game.Lobby.HighStakes;

/// <summary>The event's tiers and which of them is shown.</summary>
[Serializable]
public class ActiveSlabs
{
    public int playerChipsPercent;
    public int visibleSlab;
    public List<Slab>? Slabs;
}
