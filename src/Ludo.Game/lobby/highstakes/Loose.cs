namespace Ludo.Game.Lobby.HighStakes;

/// <summary>What a lost slab match gives.</summary>
[Serializable]
public class Loose
{
    public int xp;
}
