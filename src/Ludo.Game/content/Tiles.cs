namespace Ludo.Game.Content;

/// <summary>A tile set row.</summary>
[Serializable]
public class Tiles
{
    public int version;
    public int tileId;
}
