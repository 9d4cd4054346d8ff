namespace Ludo.Game.Lobby.Private;

/// <summary>A player who joined a table (the owner is not one).</summary>
[Serializable]
public class PM_Participants
{
    public string? ParticipantID;
    public string? ParticipantDisplayName;
    public PlayerScriptData? ScriptData;
}
