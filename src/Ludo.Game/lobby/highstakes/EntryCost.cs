namespace Ludo.Game.Lobby.HighStakes;

/// <summary>A slab's entry cost.</summary>
[Serializable]
public class EntryCost
{
    public int gems;
    public int chips;
}
