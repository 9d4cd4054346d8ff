namespace Ludo.Game.Lobby;

/// <summary>The seats a search has found so far, pushed in "CustomMatchUpdated" while a match fills.</summary>
[Serializable]
public class MatchUpdate
{
    public List<Participant>? participants { get; set; }
}
