namespace Ludo.Game.Content;

/// <summary>The art-bundle manifest ("bundlemanifest.txt"): locations, boards, tiles, pegs and dice with their versions.</summary>
[Serializable]
public class BundleManifest
{
    public int version;
    public List<Locations> locations = new();
    public List<Boards> boards = new();
    public List<Tiles> tiles = new();
    public List<Pegs> pegs = new();
    public List<Dices> dices = new();
}
