namespace Ludo.Game.Lobby.HighStakes;

/// <summary>The reply of "CurrentHighStack": the running high-stakes events.</summary>
[Serializable]
public class HighStackResponse
{
    public ScriptData? scriptData;
}
