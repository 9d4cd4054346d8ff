namespace Ludo.Game.Board.Tutorial;

/// <summary>A special tile the tutorial shows: its kind (a tile-kind number) and its main-path index.</summary>
public class FtueBoardElement
{
    public int type;
    public int index;
}
