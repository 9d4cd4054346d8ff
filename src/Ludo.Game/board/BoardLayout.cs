namespace Ludo.Game.Board;

/// <summary>The server's choice of special tiles for an online board, and the steps of its slide tiles.</summary>
[Serializable]
public class BoardLayout
{
    public List<Element> Elements = new();
    public int MoveForwardBy;
    public int MoveBackwardBy;
}
