namespace Ludo.Game.Lobby.Betting;

/// <summary>The reply of the log event "Get_Beting_Blocks": the online match offers.</summary>
[Serializable]
public class BetingBlocksReponse
{
    public ScriptData? scriptData { get; set; }
}
