namespace Ludo.Game.Lobby.Career;

/// <summary>The career boards of the private-table configuration.</summary>
[Serializable]
public class CareerBoard
{
    public List<Board>? boards;
}
