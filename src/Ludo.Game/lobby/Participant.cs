namespace Ludo.Game.Lobby;

/// <summary>One seat of a match as the server names it.</summary>
[Serializable]
public class Participant
{
    public string? id;
    public int peerId;
    public string? displayName;
    public bool isBot;
    public bool online;
    public ParticipantScriptData? scriptData;
}
