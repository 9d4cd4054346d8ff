namespace Ludo.Game.Lobby.HighStakes;

/// <summary>The wallet's chip range a slab is for.</summary>
[Serializable]
public class Criteria
{
    public int maxChips;
    public int minChips;
}
