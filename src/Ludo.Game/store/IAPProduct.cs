namespace Ludo.Game.Store;

/// <summary>One store catalogue entry.</summary>
[Serializable]
public class IAPProduct
{
    public string? productId;
    public string? name;

    /// <summary>"TEXT" and "EMOJI" price chat packs of the same product id; "TICKET" is the undo-ticket pack.</summary>
    public string? goodsType;

    /// <summary>The amount of goods.</summary>
    public int goodsValue;

    public PurchaseData? purchaseData;
}
