using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Store.Chat;

/// <summary>The chat tab of the store: one card per chat-phrase pack.</summary>
public class ChatTextUIHandler : PackStoreTab<ChatTextGroupItem>
{
    public const string Tag = "ChatTextUIHandler";

    /// <summary>The card template (inactive); new cards go under its parent.</summary>
    public ChatTextGroupItem? ChatTextGroupItem;

    public ChatData TextChatData = ChatData.Text;

    public readonly List<ChatTextGroupItem> chatGroupItems = new();

    /// <summary>Not used.</summary>
    public int TotalUniquePacks;

    protected override ChatData Catalogue => TextChatData;
    protected override e_chatType ChatType => e_chatType.text;
    protected override string ReachabilityTag => Tag;
    protected override ChatTextGroupItem? Template => ChatTextGroupItem;
    protected override List<ChatTextGroupItem> Cards => chatGroupItems;

    protected override string? GrantedPack(ItemPurchaser.Data? data) => data?.textpack?.productId;

    protected override void Relocalize(ChatTextGroupItem card) => card.SetCurrentLag();

    /// <summary>The tab's panel, stretched over <paramref name="parent"/> and hidden until the store opens it.</summary>
    public static ChatTextUIHandler Create(RectTransform parent, ItemPurchaser purchaser)
    {
        var tab = CreateTab<ChatTextUIHandler>("ChatTextUIHandler", parent, purchaser);
        tab.ChatTextGroupItem = Chat.ChatTextGroupItem.CreateTemplate(tab.mScrollRect!.content!);
        return tab;
    }

    /// <summary>Opens the tab.</summary>
    public void SetUpChatPanel() => Open();

    /// <summary>Closes the tab and the loading overlay with it.</summary>
    public void Hide()
    {
        gameObject.SetActive(false);
        ActivityIndicator.Instance?.DeActive();
    }

    public void OnClickOkMissingResources(int button) => OnShortBalanceAnswer(button);

    public void HideMissingResources() => HideShortBalancePopup();
}
