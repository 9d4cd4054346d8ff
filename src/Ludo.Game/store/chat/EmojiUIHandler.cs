using Ludo.Engine;

namespace Ludo.Game.Store.Chat;

/// <summary>The emotes tab of the store: one card per emoji pack.</summary>
public class EmojiUIHandler : PackStoreTab<EmojiGroupItem>
{
    public const string Tag = "EmojiUIHandler";

    /// <summary>The card template (inactive); new cards go under its parent.</summary>
    public EmojiGroupItem? EmojiGroupItem;

    public ChatData emojiChatData = ChatData.Emoji;

    public readonly List<EmojiGroupItem> emojiGroupItems = new();

    protected override ChatData Catalogue => emojiChatData;
    protected override e_chatType ChatType => e_chatType.emoji;
    protected override string ReachabilityTag => Tag;
    protected override EmojiGroupItem? Template => EmojiGroupItem;
    protected override List<EmojiGroupItem> Cards => emojiGroupItems;

    protected override string? GrantedPack(ItemPurchaser.Data? data) => data?.emojipack?.productId;

    protected override void Relocalize(EmojiGroupItem card) => card.SetCurrentLang();

    /// <summary>The tab's panel, stretched over <paramref name="parent"/> and hidden until the store opens it.</summary>
    public static EmojiUIHandler Create(RectTransform parent, ItemPurchaser purchaser)
    {
        var tab = CreateTab<EmojiUIHandler>("EmojiUIHandler", parent, purchaser);
        tab.EmojiGroupItem = Chat.EmojiGroupItem.CreateTemplate(tab.mScrollRect!.content!);
        return tab;
    }

    /// <summary>Opens the tab.</summary>
    public void SetUpEmojiPanel() => Open();

    /// <summary>Closes the tab; the loading overlay stays as it is.</summary>
    public void Hide() => gameObject.SetActive(false);

    public void OnClickedMissingRes(int button) => OnShortBalanceAnswer(button);

    public void HideMissingRes() => HideShortBalancePopup();
}
