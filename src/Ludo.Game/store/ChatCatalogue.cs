namespace Ludo.Game.Store;

/// <summary>
/// The quick-chat phrases and emojis the game ships with, grouped in packs by product id; the login
/// reply prices them from the store catalogue and frees the owned packs. Emoji ids start above 10000,
/// which the chat analytics read as the mark of an emoji.
/// </summary>
public static class ChatCatalogue
{
    public const int FirstEmojiId = 10001;

    public static List<ChatPhrase> TextPhrases() =>
    [
        Text(1, "key_chat_hello", "Basic phrases", "text_basic"),
        Text(2, "key_chat_good_luck", "Basic phrases", "text_basic"),
        Text(3, "key_chat_well_played", "Basic phrases", "text_basic"),
        Text(4, "key_chat_oops", "Basic phrases", "text_basic"),
        Text(5, "key_chat_hurry_up", "Banter phrases", "text_banter", e_PurchaseType.Coins, 1500),
        Text(6, "key_chat_watch_this", "Banter phrases", "text_banter", e_PurchaseType.Coins, 1500),
    ];

    public static List<ChatPhrase> EmojiPhrases() =>
    [
        Emoji(FirstEmojiId, "emoji_smile", "Basic emojis", "emoji_basic"),
        Emoji(FirstEmojiId + 1, "emoji_laugh", "Basic emojis", "emoji_basic"),
        Emoji(FirstEmojiId + 2, "emoji_angry", "Basic emojis", "emoji_basic"),
        Emoji(FirstEmojiId + 3, "emoji_party", "Party emojis", "emoji_party", e_PurchaseType.Gems, 15),
        Emoji(FirstEmojiId + 4, "emoji_crown", "Party emojis", "emoji_party", e_PurchaseType.Gems, 15),
    ];

    private static ChatPhrase Text(int id, string key, string pack, string product, e_PurchaseType type = e_PurchaseType.Free, int price = 0) =>
        new() { id = id, phrase = key, packName = pack, productId = product, chatType = e_chatType.text, purchaseType = type, purchaseValue = price };

    private static ChatPhrase Emoji(int id, string name, string pack, string product, e_PurchaseType type = e_PurchaseType.Free, int price = 0) =>
        new() { id = id, phrase = name, packName = pack, productId = product, chatType = e_chatType.emoji, purchaseType = type, purchaseValue = price };
}
