namespace Ludo.Game.Board;

/// <summary>A main-path index and a tile kind; the tutorial keeps a list of them.</summary>
[Serializable]
public class TileElementType
{
    public int index;
    public TileType type;
}
