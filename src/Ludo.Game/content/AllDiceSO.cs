namespace Ludo.Game.Content;

/// <summary>
/// The dice catalogue: every skin with its model name, and the skins the player owns. Until the
/// catalogue is downloaded it lists the skins built into the program.
/// </summary>
public class AllDiceSO
{
    public List<UniqueDiceData> allDicefiledata = new();
    public List<string> ownedDices = new();

    /// <summary>The skins shipped in the built-in folder: id, store product, name key, 2D image and 3D model.</summary>
    public static AllDiceSO CreateBuiltIn()
    {
        var so = new AllDiceSO();
        foreach (var (id, name) in BuiltInSkins)
            so.allDicefiledata.Add(new UniqueDiceData
            {
                diceId = id,
                productId = "dice_" + id,
                name = "key_dice_" + name,
                imageBundle = "diceimages",
                imageName = id,
                prefabName = "dice_" + id,
            });
        so.ownedDices.Add("d0");
        return so;
    }

    /// <summary>Ids and names of the built-in skins; the art tool draws one bundle for each.</summary>
    public static readonly (string id, string name)[] BuiltInSkins =
    {
        ("d0", "classic"), ("d1", "ruby"), ("d2", "gold"), ("d3", "ocean"), ("d4", "emerald"),
    };
}
