namespace Ludo.Game.Store;

/// <summary>A catalogue entry's price: coins win when both are above 0; neither above 0 means free.</summary>
[Serializable]
public class PurchaseData
{
    public int gems;
    public int coins;
    public string? iap;
}
