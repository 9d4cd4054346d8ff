namespace Ludo.Game.Lobby.Career;

/// <summary>A career board's layout by its id.</summary>
[Serializable]
public class BoardInfo
{
    public string? BoardId;
    public Info? info;
}
