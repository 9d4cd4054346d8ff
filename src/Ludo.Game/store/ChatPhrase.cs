namespace Ludo.Game.Store;

/// <summary>One quick-chat phrase or emoji of the chat catalogue.</summary>
[Serializable]
public class ChatPhrase
{
    /// <summary>The localisation key of a text phrase.</summary>
    public string? phrase;

    /// <summary>The id sent with opcode 116.</summary>
    public int id;

    public string? packName;
    public e_chatType chatType;

    /// <summary>0 when the player may use the phrase; Gems or Coins while its pack still has to be bought.</summary>
    public e_PurchaseType purchaseType;

    /// <summary>The pack's price in the currency of <see cref="purchaseType"/>.</summary>
    public int purchaseValue;

    /// <summary>The pack the phrase belongs to (store catalogue product id).</summary>
    public string? productId;
}
