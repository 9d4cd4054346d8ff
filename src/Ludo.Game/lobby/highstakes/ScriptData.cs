namespace Ludo.Game.Lobby.HighStakes;

/// <summary>The running high-stakes events; none or an empty list when no event runs.</summary>
[Serializable]
public class ScriptData
{
    public List<HighStackEvent>? HighStackEvent;
}
