namespace Ludo.Game.Lobby.HighStakes;

/// <summary>The loss cover a slab match offers and its price.</summary>
[Serializable]
public class Insurance
{
    public Cover? Cover;
    public Cost? Cost;
}
