using Ludo.Engine;

namespace Ludo.Game.Store.Chat;

/// <summary>The emotes tab of the store: one card per emoji pack.</summary>
public class EmojiUIHandler : Behaviour
{
    public ItemPurchaser? purchaser;

    /// <summary>The tab's panel, stretched over <paramref name="parent"/> and hidden until the store opens it.</summary>
    public static EmojiUIHandler Create(RectTransform parent, ItemPurchaser purchaser)
    {
        var go = GameObject.CreateWithRect("EmojiUIHandler", parent);
        go.rectTransform!.Stretch();
        var handler = go.AddComponent<EmojiUIHandler>();
        handler.purchaser = purchaser;
        go.SetActive(false);
        return handler;
    }

    /// <summary>Opens the tab.</summary>
    public void SetUpEmojiPanel() => gameObject.SetActive(true);

    /// <summary>Closes the tab.</summary>
    public void Hide() => gameObject.SetActive(false);
}
