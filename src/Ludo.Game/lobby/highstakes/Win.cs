namespace Ludo.Game.Lobby.HighStakes;

/// <summary>What a won slab match gives.</summary>
[Serializable]
public class Win
{
    public int chips;
    public int xp;
}
