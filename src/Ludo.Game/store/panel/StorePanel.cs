using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Store.Chat;
using Ludo.Game.Store.Dice;

namespace Ludo.Game.Store.Panel;

/// <summary>
/// Builds a scene's store: its own canvas over the scene's screens (under the loading overlay, the
/// popups and the toasts) holding the hidden store panel with its title, close button, the four tab
/// buttons and the tabs' content area, the scene's one <see cref="ItemPurchaser"/>, and the
/// <see cref="IAP_Manager"/> that opens it.
/// </summary>
public static class StorePanel
{
    public const string CanvasName = "IAPStoreCanvas";
    public const string PanelName = "StorePanel";
    public const string FramePath = PanelName + "/Panel";
    public const string TabsPath = FramePath + "/Body/Tabs/";
    public const string ContentPath = FramePath + "/Body/Content";
    public const string CloseButtonPath = FramePath + "/CloseButton";
    public const string ResourcesTabName = "ResourcesTab", DiceTabName = "DiceTab", EmotesTabName = "EmotesTab", ChatTabName = "ChatTab";

    /// <summary>Over the screens of the lobby and the match (the low-funds popup, the match overlay, the leaderboards), under the loading overlay (200).</summary>
    public const int CanvasOrder = 160;

    /// <param name="keepInSight">The row of the scene's balances that stays in sight and live while the store is open (the lobby's wallet): the store leaves its band of the window uncovered and opens below it.</param>
    public static IAP_Manager Create(RectTransform? keepInSight = null)
    {
        var canvas = UiTheme.CreateCanvas(CanvasName, sortingOrder: CanvasOrder);
        var go = canvas.gameObject;
        // Nothing wakes until every part is in place.
        go.SetActive(false);

        var purchaser = new GameObject(nameof(ItemPurchaser)).AddComponent<ItemPurchaser>();
        purchaser.transform.SetParent(go.transform, false);

        var root = GameObject.CreateWithRect(PanelName, go.transform).rectTransform!;
        root.Stretch();
        var dim = UiTheme.CreateModalDim(root, toWindowEdges: true);
        // Over what lies above the band kept in sight, so that only the band's own controls answer while the store is open.
        var dimAbove = UiTheme.CreateModalDim(root, "ShadowAbove", toWindowEdges: true);
        dimAbove.gameObject.SetActive(false);
        var frame = UiTheme.CreatePanel("Panel", root, Vector2.Zero, StorePanelLayout.MaxPortrait, "", StorePanelLayout.TitleHeight - 4);
        frame.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = "key_lobby_store";
        var body = frame.Find("Body")!.GetComponent<RectTransform>()!;

        var handler = root.gameObject.AddComponent<IAPUIHandler>();
        var manager = go.AddComponent<IAP_Manager>();
        manager.storePanel = root;
        manager.panelFrame = frame;
        manager.bodyTransform = body;
        manager.purchaser = purchaser;
        handler.manager = manager;
        UiTheme.CreateCloseButton(frame).onClick.AddListener(manager.OnClickHideIAPPopUp);

        var tabs = GameObject.CreateWithRect("Tabs", body).rectTransform!;
        tabs.anchorMin = new Vector2(0, 1);
        tabs.anchorMax = new Vector2(1, 1);
        tabs.pivot = new Vector2(0.5f, 1);
        tabs.sizeDelta = new Vector2(-2 * StorePanelLayout.Margin, 140);
        tabs.anchoredPosition = new Vector2(0, -16);
        (handler.resourceTab, handler.resourceBorder) = TabButton(tabs, 0, ResourcesTabName, "key_store_resources", handler.OnResourcesTabClicked);
        (handler.diceTab, handler.diceBorder) = TabButton(tabs, 1, DiceTabName, "key_store_dice", handler.OnDiceTabClicked);
        (handler.emotesTab, handler.emotesBorder) = TabButton(tabs, 2, EmotesTabName, "key_store_emotes", handler.OnEmotesTabClicked);
        (handler.chatTab, handler.chatBorder) = TabButton(tabs, 3, ChatTabName, "key_store_chat", handler.OnChatTabClicked);

        var content = GameObject.CreateWithRect("Content", body).rectTransform!;
        float m = StorePanelLayout.Margin;
        content.Stretch(m, m, m, StorePanelLayout.TabsHeight);
        handler.resourceUIHandler = ResourceUIHandler.Create(content, purchaser);
        handler.diceStoreHandler = DiceStoreUIHandler.Create(content, purchaser);
        handler.emojiUIHandler = EmojiUIHandler.Create(content, purchaser);
        handler.chatTextUIHandler = ChatTextUIHandler.Create(content, purchaser);
        handler.HandleTabHighlight(StoreTab.NONE);

        // The other layout's extra panel; the standard layout keeps it hidden.
        var offer = GameObject.CreateWithRect("OfferPanel", body);
        offer.SetActive(false);
        manager.offerPanel = offer;

        var areas = root.GetComponentsInChildren<UIShopAlignment>(includeInactive: true);
        foreach (var area in areas)
        {
            area.storePanel = root;
            area.canvasScaler = go.GetComponent<CanvasScaler>();
        }
        manager.mUIShopAlignment = areas;

        var layout = go.AddComponent<StorePanelLayout>();
        layout.scaler = go.GetComponent<CanvasScaler>();
        layout.root = root;
        layout.panel = frame;
        layout.resources = handler.resourceUIHandler;
        layout.areas = areas;
        layout.dim = dim.GetComponent<RectTransform>();
        layout.dimAbove = dimAbove.GetComponent<RectTransform>();
        layout.keepInSight = keepInSight;
        layout.tabs = tabs;
        layout.content = content;
        layout.tabButtons = new[] { ResourcesTabName, DiceTabName, EmotesTabName, ChatTabName }.Select(n => (RectTransform)tabs.Find(n)!).ToArray();

        root.gameObject.SetActive(false);
        go.SetActive(true);
        layout.Fit();
        return manager;
    }

    // A tab button: a tinted face and border in a quarter of the row, its name, the press effect.
    private static (Image face, Image border) TabButton(RectTransform row, int index, string name, string key, Action click)
    {
        var rt = GameObject.CreateWithRect(name, row).rectTransform!;
        rt.anchorMin = new Vector2(index / 4f, 0);
        rt.anchorMax = new Vector2((index + 1) / 4f, 1);
        rt.sizeDelta = new Vector2(-16, 0);
        rt.anchoredPosition = Vector2.Zero;
        var face = rt.gameObject.AddComponent<Image>();
        face.sprite = StorePanelArt.TabFace;
        face.type = ImageType.Sliced;
        var edge = GameObject.CreateWithRect("Border", rt).rectTransform!;
        edge.Stretch();
        var border = edge.gameObject.AddComponent<Image>();
        border.sprite = StorePanelArt.TabBorder;
        border.type = ImageType.Sliced;
        border.raycastTarget = false;
        var label = UiTheme.CreateLightLabel("Label", rt, "", TypeSizes.Body);
        label.rectTransform.Stretch(12, 8, 12, 8);
        label.localizationKey = key;
        var button = rt.gameObject.AddComponent<Button>();
        button.colors = new ColorBlock(Color.white, new Color(0.92f, 0.92f, 0.92f, 1f), Color.white);
        button.onClick.AddListener(() => click());
        rt.gameObject.AddComponent<ButtonPressedVFX>();
        return (face, border);
    }
}
