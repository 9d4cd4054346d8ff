namespace Ludo.Game.Lobby.Career;

/// <summary>A special tile of a career board: its kind and its place on the path.</summary>
[Serializable]
public class Element
{
    public int Type;
    public int Index;
}
