namespace Ludo.Game.Board;

/// <summary>One special tile of a layout: where on the main path, and which kind.</summary>
[Serializable]
public class Element
{
    public int Index;
    public TileType Type;
}
