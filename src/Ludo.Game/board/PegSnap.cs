namespace Ludo.Game.Board;

/// <summary>One peg in a board snapshot: its id and its position on its seat path, -1 at home.</summary>
[Serializable]
public class PegSnap
{
    public int id { get; set; }
    public int index { get; set; }
}
