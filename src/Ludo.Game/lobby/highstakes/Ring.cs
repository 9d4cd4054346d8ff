namespace Ludo.Game.Lobby.HighStakes;

/// <summary>The ring an event's winner gets.</summary>
[Serializable]
public class Ring
{
    public string? name;
}
