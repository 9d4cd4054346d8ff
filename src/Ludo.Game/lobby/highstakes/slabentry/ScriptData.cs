namespace Ludo.Game.Lobby.HighStakes.SlabEntry;

/// <summary>The script data of a slab entry.</summary>
[Serializable]
public class ScriptData
{
    public EnterinSlab? EnterinSlab;
}
