using System.Text.Json.Nodes;

namespace Ludo.Server.Economy;

/// <summary>One entry of the store catalogue, as far as the server prices and grants it.</summary>
/// <param name="GoodsType">"TICKET", "GEMS", "COINS", "DICE", "TEXT" or "EMOJI".</param>
/// <param name="DiceId">For a dice skin, the dice id it unlocks (its goods line of type "DICE"); otherwise null.</param>
public sealed record StoreProduct(string ProductId, string GoodsType, int GoodsValue, int GemsPrice, int CoinsPrice, string? DiceId)
{
    /// <summary>The price in "coins" or "gems"; 0 for any other currency (not for sale that way).</summary>
    public int PriceIn(string currency) => currency switch
    {
        "coins" => CoinsPrice,
        "gems" => GemsPrice,
        _ => 0,
    };
}

/// <summary>
/// The store catalogue: the login reply's "iAPProducts" list, read once from the server's starting data,
/// so that what a player is shown and what a purchase charges are the same entry.
/// </summary>
public sealed class StoreCatalogue
{
    /// <summary>The dice every player may use without owning a skin.</summary>
    public const string DefaultDiceId = "d0";

    private readonly Dictionary<string, StoreProduct> _byId = new(StringComparer.Ordinal);

    public StoreCatalogue(JsonArray? products)
    {
        foreach (var node in products ?? [])
        {
            if (node is not JsonObject p || (string?)p["productId"] is not { Length: > 0 } id) continue;
            string? diceId = p["goodsData"] is JsonArray goods
                ? goods.OfType<JsonObject>().Where(g => (string?)g["type"] == "DICE").Select(g => (string?)g["value"]).FirstOrDefault()
                : null;
            _byId.TryAdd(id, new StoreProduct(id, (string?)p["goodsType"] ?? "", (int?)p["goodsValue"] ?? 0,
                (int?)p["purchaseData"]?["gems"] ?? 0, (int?)p["purchaseData"]?["coins"] ?? 0, diceId));
        }
    }

    /// <summary>The product list of a catalogue file; a file that is not a JSON list of products stops the server's start.</summary>
    public static JsonArray ReadFile(string path)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) as JsonArray
                   ?? throw new InvalidDataException($"The catalogue file {path} does not hold a JSON list");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException($"The catalogue file {path} is not JSON: {e.Message}", e);
        }
    }

    public IReadOnlyCollection<StoreProduct> Products => _byId.Values;

    public StoreProduct? Find(string productId) => _byId.GetValueOrDefault(productId);

    /// <summary>The dice skin entry that unlocks <paramref name="diceId"/>, or null.</summary>
    public StoreProduct? DiceSkin(string diceId) =>
        _byId.Values.FirstOrDefault(p => p.GoodsType == "DICE" && p.DiceId == diceId);
}
