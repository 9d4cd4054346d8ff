using Ludo.Engine;
using Ludo.Game.Board.Seat;
using Ludo.Game.Store;

namespace Ludo.Game.Match;

/// <summary>
/// The match's quick chat: fills the panel from the two catalogues (rebuilt after a pack is bought),
/// sends what the player chooses through the match player handler, and shows what others sent over
/// their seats; an id neither catalogue knows is logged and dropped.
/// </summary>
public class ChatHandler : Behaviour
{
    public ChatData chatDataText = ChatData.Text;
    public ChatData chatDataEmoji = ChatData.Emoji;
    public ChatUIHandler? chatUIHandler;
    public MatchPlayerHandler? matchPlayerHandler;
    public RTPacketHandler? rTPacketHandler;

    /// <summary>Every phrase, text phrases first, then emojis.</summary>
    public readonly List<ChatPhrase> chatPhrases = new();

    private bool _started, _subscribed;

    /// <summary>The panel and the chat beside the match's packet handler; every seat's chat button opens the panel.</summary>
    public static ChatHandler Create(GameObject host, IEnumerable<PlayerUI> seats, MatchPlayerHandler handler, RTPacketHandler? codec)
    {
        var chat = host.AddComponent<ChatHandler>();
        chat.chatUIHandler = ChatUIHandler.Create();
        chat.matchPlayerHandler = handler;
        chat.rTPacketHandler = codec;
        var bubbles = ChatBubbleLayer.Create();
        foreach (var seat in seats)
        {
            seat.chatUIHandler = chat.chatUIHandler;
            if (seat.chatBubble != null) seat.chatBubble.layer = bubbles;
        }
        return chat;
    }

    protected override void Start()
    {
        _started = true;
        chatPhrases.Clear();
        chatPhrases.AddRange(chatDataText.chatPhrases.Where(p => p is not null));
        chatPhrases.AddRange(chatDataEmoji.chatPhrases.Where(p => p is not null));
        Subscribe();
        InitChatPhrase();
    }

    protected override void OnEnable()
    {
        if (!_started) return;
        Subscribe();
        // A pack bought while the chat was disabled was not heard of: the panel catches up.
        InitChatPhrase();
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (chatUIHandler != null) chatUIHandler.onChatPhraseClicked -= OnChatPhraseClicked;
        if (rTPacketHandler != null) rTPacketHandler.onChatMessageRecieved -= OnChatMessageRecieved;
        chatDataText.OnPurchaseSucess -= InitChatPhrase;
        chatDataEmoji.OnPurchaseSucess -= InitChatPhrase;
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        if (chatUIHandler != null) chatUIHandler.onChatPhraseClicked += OnChatPhraseClicked;
        if (rTPacketHandler != null) rTPacketHandler.onChatMessageRecieved += OnChatMessageRecieved;
        chatDataText.OnPurchaseSucess += InitChatPhrase;
        chatDataEmoji.OnPurchaseSucess += InitChatPhrase;
    }

    public void OnChatPhraseClicked(ChatPhrase phrase) => matchPlayerHandler?.SendAndShowLocalChat(phrase);

    public void OnChatMessageRecieved(ChatMessage message)
    {
        if (GetChatPhrase(message.chatId) is not { } phrase)
        {
            Debug.LogError($"Chat: id {message.chatId} from peer {message.senderPeerId} is in no catalogue; ignored");
            return;
        }
        matchPlayerHandler?.ShowOpponetChat(message.senderPeerId, phrase);
    }

    /// <summary>The first phrase with the id, text phrases before emojis.</summary>
    public ChatPhrase? GetChatPhrase(int id) => chatPhrases.FirstOrDefault(p => p.id == id);

    /// <summary>Rebuilds the panel: one group per pack with a usable phrase, emoji packs first, in catalogue order.</summary>
    public void InitChatPhrase()
    {
        if (chatUIHandler == null) return;
        chatUIHandler.Init();
        foreach (var group in UsableGroups(chatDataEmoji)) chatUIHandler.AddEmojiPhrase(group);
        foreach (var group in UsableGroups(chatDataText)) chatUIHandler.AddChatPhrase(group);
    }

    private static IEnumerable<List<ChatPhrase>> UsableGroups(ChatData data)
    {
        var phrases = data.chatPhrases.Where(p => p is not null).ToList();
        foreach (var product in phrases.Select(p => p.productId).Distinct())
            yield return phrases.Where(p => p.productId == product && p.purchaseType == e_PurchaseType.Free).ToList();
    }
}
