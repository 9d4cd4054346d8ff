using Ludo.Engine;
using Ludo.Game.Account;

namespace Ludo.Game.Store;

/// <summary>
/// The one place goods are bought: a "Purchase" log event with the catalogue entry's product id and the
/// currency, whose reply sets the wallet. The buying screen checks the balance first and finishes its
/// own work in the call-back, which runs only after a successful reply.
/// </summary>
public partial class ItemPurchaser : Behaviour
{
    public const string PurchaseEvent = "Purchase";
    public const string CoinsCurrency = "coins";
    public const string GemsCurrency = "gems";

    /// <summary>The wallet the reply is written into.</summary>
    public PlayerStats playerStatsSobj = PlayerStats.Shared;

    /// <summary>Raised after every successful purchase, after the buying screen's call-back.</summary>
    public event Action? OnPurchaseProcessCompleted;

    /// <summary>The call-back of the purchase in progress; each purchase replaces it.</summary>
    public Action<Response>? purchaseCallback;

    /// <summary>Buys <paramref name="productId"/> paying with <paramref name="purchaseType"/> ("coins" or "gems").</summary>
    public void Purchase(string productId, string purchaseType, Action<Response> callback)
    {
        purchaseCallback = callback;
        Debug.LogError("Purchase is not built yet: " + productId + " for " + purchaseType);
    }

    private void RaisePurchaseProcessCompleted() => OnPurchaseProcessCompleted?.Invoke();
}
