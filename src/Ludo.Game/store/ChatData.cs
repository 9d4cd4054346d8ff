using Ludo.Engine;

namespace Ludo.Game.Store;

/// <summary>A chat catalogue (one holds the text phrases, another the emojis) and the packs the player owns.</summary>
public class ChatData
{
    /// <summary>The text-phrase catalogue the screens share; a fresh copy of the shipped one for every run.</summary>
    public static ChatData Text { get; private set; } = new() { chatPhrases = ChatCatalogue.TextPhrases() };

    /// <summary>The emoji catalogue the screens share; a fresh one for every run.</summary>
    public static ChatData Emoji { get; private set; } = new() { chatPhrases = ChatCatalogue.EmojiPhrases() };

    static ChatData() => EngineLoop.RunStarted += static () =>
    {
        Text = new() { chatPhrases = ChatCatalogue.TextPhrases() };
        Emoji = new() { chatPhrases = ChatCatalogue.EmojiPhrases() };
    };

    public List<ChatPhrase> chatPhrases = new();

    /// <summary>Ids of the owned packs; replaced at every good login reply.</summary>
    public List<string> ownedPacks = new();

    /// <summary>Raised by the chat and emoji stores after a pack was bought.</summary>
    public event Action? OnPurchaseSucess;

    public void RaisePurchaseSuccess() => OnPurchaseSucess?.Invoke();

    /// <summary>The first phrase with that id, or none.</summary>
    public ChatPhrase? GetChatPhrase(int id) => chatPhrases.FirstOrDefault(p => p.id == id);
}
