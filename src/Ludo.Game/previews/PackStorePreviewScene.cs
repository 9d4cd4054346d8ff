using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Store;
using Ludo.Game.Store.Chat;

namespace Ludo.Game.Previews;

/// <summary>
/// The store's chat and emotes tabs, to look at them without a server: "ChatStorePreview" and
/// "EmojiStorePreview" open the tab inside a plain store frame over the shipped catalogues (the
/// basic packs free, the others at their shipped prices; nothing is bought here).
/// </summary>
public static class PackStorePreviewScene
{
    public const string ChatName = "ChatStorePreview", EmojiName = "EmojiStorePreview";

    /// <summary>Room the store keeps above its tabs' content for its title and tab buttons.</summary>
    private const float TopRoom = 330f;

    public static void BuildChat() => ChatTextUIHandler.Create(Frame("key_store_chat", out var purchaser), purchaser).SetUpChatPanel();

    public static void BuildEmoji() => EmojiUIHandler.Create(Frame("key_store_emotes", out var purchaser), purchaser).SetUpEmojiPanel();

    private static RectTransform Frame(string titleKey, out ItemPurchaser purchaser)
    {
        FoundationServices.EnsureCreated();
        purchaser = new GameObject("ItemPurchaser").AddComponent<ItemPurchaser>();
        var backCanvas = UiTheme.CreateCanvas("PreviewBackdropCanvas", sortingOrder: -1);
        backCanvas.FitToScreenRect(new Rect(0, 0, Screen.width, Screen.height));
        UiTheme.CreateBackdrop(backCanvas.transform);
        var canvas = UiTheme.CreateCanvas("PreviewCanvas");
        var panel = UiTheme.CreatePanel("StoreFrame", canvas.transform, Vector2.Zero, Vector2.Zero, "");
        panel.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = titleKey;
        panel.Stretch(UiTheme.ScreenMargin, UiTheme.ScreenMargin, UiTheme.ScreenMargin, UiTheme.ScreenMargin);
        var content = GameObject.CreateWithRect("TabContent", panel).rectTransform!;
        content.Stretch(16, 16, 16, TopRoom);
        return content;
    }
}
