using Ludo.Engine;

namespace Ludo.Game.Content;

/// <summary>
/// The dice catalogue: every skin with its store product and model name, and the skins the player
/// owns. The owned list holds store product ids (what the store sells and the login reply lists),
/// never dice ids: a skin's product id always differs from its dice id. Until the catalogue is
/// downloaded it lists the skins built into the program.
/// </summary>
public class AllDiceSO
{
    public List<UniqueDiceData> allDicefiledata = new();

    /// <summary>Store product ids of the skins the player owns.</summary>
    public List<string> ownedDices = new();

    private static AllDiceSO? s_shared;
    static AllDiceSO() => EngineLoop.RunStarted += static () => s_shared = null;

    /// <summary>The app's one catalogue, which the dice-catalogue download fills; the built-in skins until then.</summary>
    public static AllDiceSO Shared => s_shared ??= CreateBuiltIn();

    /// <summary>The skins shipped in the built-in folder: id, store product, name key, 2D image and 3D model.</summary>
    public static AllDiceSO CreateBuiltIn()
    {
        var so = new AllDiceSO();
        foreach (var (id, name) in BuiltInSkins)
            so.allDicefiledata.Add(new UniqueDiceData
            {
                diceId = id,
                productId = ProductIdOf(name),
                name = "key_dice_" + name,
                imageBundle = "diceimages",
                imageName = id,
                prefabName = "dice_" + id,
            });
        so.ownedDices.Add(ProductIdOf(BuiltInSkins[0].name));
        return so;
    }

    /// <summary>Ids and names of the built-in skins; the art tool draws one bundle for each.</summary>
    public static readonly (string id, string name)[] BuiltInSkins =
    {
        ("d0", "classic"), ("d1", "ruby"), ("d2", "gold"), ("d3", "ocean"), ("d4", "emerald"),
    };

    private static string ProductIdOf(string skinName) => "dice_" + skinName;

    public UniqueDiceData? GetByDiceId(string? diceId) =>
        allDicefiledata.FirstOrDefault(r => r.diceId is not null && string.Equals(r.diceId, diceId, StringComparison.Ordinal));

    public UniqueDiceData? GetByProductId(string? productId) =>
        allDicefiledata.FirstOrDefault(r => r.productId is not null && string.Equals(r.productId, productId, StringComparison.Ordinal));

    /// <summary>Whether the player owns the skin <paramref name="diceId"/>: its product id is in the owned list.</summary>
    public bool IsOwned(string? diceId) =>
        GetByDiceId(diceId)?.productId is { } product && ownedDices.Contains(product, StringComparer.Ordinal);
}
