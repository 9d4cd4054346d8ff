namespace Ludo.Game.Store;

/// <summary>One store catalogue entry, as the login reply sends it.</summary>
[Serializable]
public class IAPProduct
{
    public string? productId;
    public int productType;
    public int tyre;
    public string? name;

    /// <summary>"TEXT" and "EMOJI" price chat packs of the same product id; "TICKET" is the undo-ticket pack.</summary>
    public string? goodsType;

    /// <summary>The amount of goods.</summary>
    public int goodsValue;

    public string? goodsCost;
    public float goodsCostValue;
    public string? currencyType;
    public string? description;

    /// <summary>The entry's picture number.</summary>
    public int imageId;

    /// <summary>An optional badge text.</summary>
    public string? flag;

    public float flagValue;
    public PurchaseData? purchaseData;
    public List<GoodsData>? goodsData;
}
