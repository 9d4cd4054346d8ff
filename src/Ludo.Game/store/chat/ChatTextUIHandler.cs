using Ludo.Engine;

namespace Ludo.Game.Store.Chat;

/// <summary>The chat tab of the store: one card per chat-phrase pack.</summary>
public class ChatTextUIHandler : Behaviour
{
    public ItemPurchaser? purchaser;

    /// <summary>The tab's panel, stretched over <paramref name="parent"/> and hidden until the store opens it.</summary>
    public static ChatTextUIHandler Create(RectTransform parent, ItemPurchaser purchaser)
    {
        var go = GameObject.CreateWithRect("ChatTextUIHandler", parent);
        go.rectTransform!.Stretch();
        var handler = go.AddComponent<ChatTextUIHandler>();
        handler.purchaser = purchaser;
        go.SetActive(false);
        return handler;
    }

    /// <summary>Opens the tab.</summary>
    public void SetUpChatPanel() => gameObject.SetActive(true);

    /// <summary>Closes the tab.</summary>
    public void Hide() => gameObject.SetActive(false);
}
