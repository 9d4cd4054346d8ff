namespace Ludo.Game.Lobby.HighStakes.SlabEntry;

/// <summary>The answer to entering a slab; no request of the game asks for it.</summary>
[Serializable]
public class ActiveHighStackResponse
{
    public ScriptData? scriptData;
}
