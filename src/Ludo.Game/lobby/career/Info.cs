namespace Ludo.Game.Lobby.Career;

/// <summary>A career board's size, special tiles and their ranges.</summary>
[Serializable]
public class Info
{
    public int MoveBackwardBy;
    public int BoardSize;
    public int MoveForwardBy;
    public int MoveBackMaxVal;
    public int MoveBackMinVal;
    public int ResetMaxVal;
    public int ResetMinVal;
    public List<Element>? Elements;
}
