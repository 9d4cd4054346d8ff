namespace Ludo.Game.Lobby;

/// <summary>One seat of a match as the server names it.</summary>
[Serializable]
public class Participant
{
    public ExternalIds? externalIds { get; set; }

    /// <summary>Backend id of the player; compared with <see cref="Match.playerId"/>.</summary>
    public string? id { get; set; }

    public bool online { get; set; }
    public int peerId { get; set; }
    public bool isBot { get; set; }
    public ScriptData? scriptData { get; set; }
    public string? displayName { get; set; }
}
