using Ludo.Engine;
using Ludo.Game.Store;

namespace Ludo.Game.Match;

/// <summary>One quick-chat phrase button of the chat panel: its localised text; a press hands the phrase on.</summary>
public class ChatPhraseUI : Behaviour
{
    public Text? chatPhraseText;
    protected ChatPhrase? chatPhrase;
    protected Action<ChatPhrase>? onClicked;

    public ChatPhrase? Phrase => chatPhrase;

    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(OnClicked);

    /// <summary>Keeps the phrase and the press's action; a phrase the player has not bought hides the button.</summary>
    public virtual void Init(ChatPhrase phrase, Action<ChatPhrase>? clicked)
    {
        chatPhrase = phrase;
        onClicked = clicked;
        if (chatPhraseText != null) chatPhraseText.localizationKey = phrase.phrase;
        if (phrase.purchaseType != e_PurchaseType.Free) gameObject.SetActive(false);
    }

    public virtual void OnClicked()
    {
        if (chatPhrase is not null) onClicked?.Invoke(chatPhrase);
    }
}
