/*
 * Gives the purchase reply its typed shape: ReadResponse deserializes the script data into
 * PurschaseResult and passes its response on to Apply, the buying screen's call-back or
 * LateGranted. No attribute maps the names, so renaming a property changes the JSON key it is read
 * from.
 */
namespace Ludo.Game.Store;

public partial class ItemPurchaser
{
    /// <summary>The script data of a purchase reply.</summary>
    [Serializable]
    public class PurschaseResult
    {
        public Response? response { get; set; }
    }

    [Serializable]
    public class Response
    {
        public bool isSuccess { get; set; }
        public System.Text.Json.Nodes.JsonNode? error { get; set; }
        public string? purchaseType { get; set; }
        public Data? data { get; set; }
    }

    /// <summary>The wallet and the goods after the purchase.</summary>
    [Serializable]
    public class Data
    {
        /// <summary>
        /// ReadResponse refuses a reply whose coins, gems or ticket is null, so Apply can read
        /// these three unchecked.
        /// </summary>
        public Coins? coins { get; set; }
        public Gems? gems { get; set; }
        public Spin? spin { get; set; }
        public Dice? dice { get; set; }
        /// <summary>
        /// Null here, or an empty product id inside, makes RecordGoods skip the pack.
        /// </summary>
        public Emoji? emojipack { get; set; }
        public Chat? textpack { get; set; }
        public Tickets? ticket { get; set; }
    }

    /// <summary>
    /// With prev 100 and current 150 the wallet becomes 150 and 50 is reported as earned; a fall
    /// reports nothing.
    /// </summary>
    [Serializable]
    public class Coins
    {
        public int prev { get; set; }
        public int current { get; set; }
    }

    [Serializable]
    public class Gems
    {
        public int prev { get; set; }
        public int current { get; set; }
    }

    [Serializable]
    public class Spin
    {
        public int prev { get; set; }
        public int current { get; set; }
    }

    [Serializable]
    public class Tickets
    {
        public int prev { get; set; }
        public int current { get; set; }
    }

    [Serializable]
    public class Dice
    {
        public string? productId { get; set; }
    }

    [Serializable]
    public class Emoji
    {
        public string? productId { get; set; }
    }

    [Serializable]
    public class Chat
    {
        public string? productId { get; set; }
    }
}
