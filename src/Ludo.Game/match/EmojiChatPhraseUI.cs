using Ludo.Game.Store;

namespace Ludo.Game.Match;

/// <summary>One emoji button of the chat panel: the emoji's picture instead of a text.</summary>
public class EmojiChatPhraseUI : ChatPhraseUI
{
    public override void Init(ChatPhrase phrase, Action<ChatPhrase>? clicked)
    {
        chatPhrase = phrase;
        onClicked = clicked;
        if (phrase.purchaseType != e_PurchaseType.Free)
        {
            gameObject.SetActive(false);
            return;
        }
        if (EmojiElement.Create(transform, phrase) is null)
            Ludo.Engine.Debug.LogError("Chat panel: no emoji model for chat id " + phrase.id);
    }

    public override void OnClicked() => base.OnClicked();
}
