using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Store.Panel;

/// <summary>
/// The resources tab: the free-gems ad cell in the gems row (when the ad is unlocked and a video can
/// be shown) and the ticket section with one card per ticket pack of the catalogue, in one scroll view
/// that opens at the top, or at the ticket section when the store was opened for tickets.
/// </summary>
public class ResourceUIHandler : Behaviour
{
    public const string FreeGemsPlacement = "FreeGems_Store";
    public const string GemsGoodsType = "GEMS";
    public const string CoinsGoodsType = "COINS";
    public const string ScrollName = "ResourcePanelScroll";
    public const float ScrollDelay = 0.02f;

    private const float Gap = 24f, HeaderHeight = 96f;

    public RectTransform? GemsPanel, CoinsPanel, TicketPanel;
    public IAPProductsData IAPProducts = IAPProductsData.Shared;
    public IAPItem? IAPItem;
    public AdItem? AdItem;
    public PlayerStats playerStatsSobj = PlayerStats.Shared;
    public ItemPurchaser? purchaser;
    public GameObject? TicketStoreUI, TicketStoreUIHeader;
    public ScrollRect? resourcePanelScroll;
    public AdContainer _AdContainer = AdContainer.Shared;

    /// <summary>Where the free-gems cell asks whether a video can be shown: this run's rewarded videos unless set.</summary>
    public IMediationVideoAds videoAds = AdServices.MediationVideo;

    // The cards placed by the last set-up; the removed ones may still be in the rows until the frame ends.
    private readonly List<GameObject> _gemsCards = new(), _coinsCards = new(), _ticketCards = new();

    public IReadOnlyList<GameObject> TicketCards => _ticketCards;
    public IReadOnlyList<GameObject> GemsCards => _gemsCards;

    /// <summary>True while the tab's scroll view shows.</summary>
    public bool IsShowing => resourcePanelScroll != null && resourcePanelScroll.gameObject.activeSelf;

    public void SetUpResourcesPanel(bool showTicket)
    {
        Debug.Log("SetUpResourcesPanel");
        // The rows' old cards go at once here; the engine removes destroyed objects at the end of the frame.
        foreach (var list in new[] { _gemsCards, _coinsCards, _ticketCards })
        {
            foreach (var card in list) Destroy(card);
            list.Clear();
        }

        bool firstGems = true;
        foreach (var entry in IAPProducts.iAPPorducts)
        {
            if (entry is null) continue;
            if (entry.goodsType == GemsGoodsType)
            {
                if (firstGems) PlaceAdCell(entry);
                firstGems = false;
            }
            else if (entry.goodsType == IAPProductsData.TicketGoodsType)
            {
                Debug.Log("============= TICKET DATA ============= : " + entry.productId);
                if (IAPItem == null || TicketPanel == null) continue;
                var card = GameObject.Instantiate(IAPItem.gameObject, TicketPanel);
                card.name = "Ticket_" + entry.productId;
                card.transform.localScale = Vector3.One;
                card.SetActive(true);
                card.GetComponent<IAPItem>()!.SetupTicketItem(entry, playerStatsSobj, purchaser);
                _ticketCards.Add(card);
            }
        }
        Show(showTicket);
    }

    // Only the catalogue's first gems entry decides the free-gems cell.
    private void PlaceAdCell(IAPProduct entry)
    {
        Debug.Log("GemsPanel.childCount : " + _gemsCards.Count);
        var ads = _AdContainer.freeStoreAds;
        bool unlocked = ads?.isUnlocked ?? false;
        Debug.Log("_AdContainer.freeStoreAds.isUnlocked : " + unlocked);
        bool video = unlocked && videoAds.CanShowAd(FreeGemsPlacement);
        Debug.Log("_AdContainer.freeStoreAds.FreeGems_Store : " + video);
        if (_gemsCards.Count > 0 || !video || AdItem == null || GemsPanel == null) return;
        var cell = GameObject.Instantiate(AdItem.gameObject, GemsPanel);
        cell.name = "FreeGemsAd";
        cell.transform.localScale = Vector3.One;
        cell.SetActive(true);
        cell.GetComponent<AdItem>()!.ConfigureADItem(IAPProducts.GetIcon(GemsGoodsType, entry.imageId), playerStatsSobj, ads, AdWatched);
        _gemsCards.Add(cell);
    }

    public void Show(bool showTicket)
    {
        bool tickets = playerStatsSobj.isUndoTicketActive == 1;
        TicketStoreUI?.SetActive(tickets);
        TicketStoreUIHeader?.SetActive(tickets);
        resourcePanelScroll?.gameObject.SetActive(true);
        Layout();
        CustomAnalytics.SetCurrentScreen("store");
        Invoke(nameof(Show) + "Scroll", () =>
        {
            if (resourcePanelScroll != null) resourcePanelScroll.verticalNormalizedPosition = showTicket ? 0f : 1f;
        }, ScrollDelay);
    }

    public void Hide() => resourcePanelScroll?.gameObject.SetActive(false);

    /// <summary>The ad cell's report: a reward rebuilds the tab.</summary>
    public void AdWatched(bool watched)
    {
        if (!watched)
        {
            Debug.Log("AdWatched but there is some proble");
            return;
        }
        // A reply that lands after the player went to another tab must not pull this one over it;
        // opening this tab again builds it from the new offer anyway.
        if (IsShowing) SetUpResourcesPanel(false);
    }

    // ----- layout -----

    /// <summary>Stacks the rows down the scroll view and lays the ticket cards in as many columns as its width holds.</summary>
    public void Layout()
    {
        if (resourcePanelScroll?.content is not { } content) return;
        float width = resourcePanelScroll.viewport?.rect.width ?? 0;
        if (width <= 0) return;
        // The view's height as the store gives it (the viewport may not have taken it yet this frame).
        float height = resourcePanelScroll.GetComponent<UIShopAlignment>()?.scrollRectHeightDefault ?? resourcePanelScroll.viewport!.rect.height;
        float y = Gap;
        y = PlaceRow(GemsPanel, _gemsCards, AdItem.Width, AdItem.Height, width, height, y);
        y = PlaceRow(CoinsPanel, _coinsCards, AdItem.Width, AdItem.Height, width, height, y);
        if (TicketStoreUI != null && TicketStoreUI.activeSelf && TicketStoreUIHeader?.transform is RectTransform header)
        {
            Top(header, y, HeaderHeight);
            y += HeaderHeight;
            y = PlaceRow(TicketPanel, _ticketCards, IAPItem.Width, IAPItem.Height, width, height, y);
        }
        content.sizeDelta = new Vector2(content.sizeDelta.X, y + Gap);
    }

    // A grid of equal cards, centred, shrunk when not even one fits across or down the view (so that each
    // can be seen whole); an empty row takes no room.
    private static float PlaceRow(RectTransform? row, List<GameObject> cards, float cardW, float cardH, float width, float height, float y)
    {
        if (row == null) return y;
        int n = cards.Count;
        if (n == 0)
        {
            Top(row, y, 0);
            return y;
        }
        float scale = Math.Min(1f, Math.Min((width - 2 * Gap) / cardW, height > 0 ? (height - 2 * Gap) / cardH : 1f));
        float w = cardW * scale, h = cardH * scale;
        int columns = Math.Clamp((int)((width - Gap) / (w + Gap)), 1, n);
        int rows = (n + columns - 1) / columns;
        float rowHeight = rows * h + (rows - 1) * Gap;
        Top(row, y, rowHeight);
        for (int i = 0; i < n; i++)
        {
            int r = i / columns, c = i % columns;
            int inRow = Math.Min(columns, n - r * columns);
            var rt = (RectTransform)cards[i].transform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.localScale = new Vector3(scale, scale, 1);
            rt.anchoredPosition = new Vector2((c - (inRow - 1) / 2f) * (w + Gap), -r * (h + Gap));
        }
        return y + rowHeight + Gap;
    }

    private static void Top(RectTransform rt, float y, float height)
    {
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, height);
        rt.anchoredPosition = new Vector2(0, -y);
    }

    // ----- the tab -----

    /// <summary>The tab under <paramref name="parent"/> (the store's content area), its scroll view hidden until opened.</summary>
    public static ResourceUIHandler Create(RectTransform parent, ItemPurchaser purchaser)
    {
        var go = GameObject.CreateWithRect(nameof(ResourceUIHandler), parent);
        go.rectTransform!.Stretch();
        var handler = go.AddComponent<ResourceUIHandler>();
        handler.purchaser = purchaser;

        var scroll = UiTheme.CreateScrollList(ScrollName, go.transform, Vector2.Zero, Vector2.Zero);
        var scrollRt = (RectTransform)scroll.transform;
        // Across the tab and down from its top: the store gives it its height for the window.
        scrollRt.anchorMin = new Vector2(0, 1);
        scrollRt.anchorMax = new Vector2(1, 1);
        scrollRt.pivot = new Vector2(0.5f, 1);
        scrollRt.anchoredPosition = Vector2.Zero;
        scrollRt.sizeDelta = new Vector2(0, parent.rect.height);
        handler.resourcePanelScroll = scroll;
        // Fitted to the screen by the store: the area keeps its width and takes the standard height.
        var fit = scroll.gameObject.AddComponent<UIShopAlignment>();
        fit.mrectTransform = scrollRt;

        var content = scroll.content!;
        handler.GemsPanel = GameObject.CreateWithRect("GemsPanel", content).rectTransform;
        handler.CoinsPanel = GameObject.CreateWithRect("CoinsPanel", content).rectTransform;
        var header = GameObject.CreateWithRect("TicketStoreUIHeader", content).rectTransform!;
        var title = UiTheme.CreateLabel("Title", header, "", TypeSizes.Heading - 8, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        title.localizationKey = "key_undo_tickets";
        handler.TicketStoreUIHeader = header.gameObject;
        var section = GameObject.CreateWithRect("TicketStoreUI", content).rectTransform!;
        section.Stretch();
        handler.TicketStoreUI = section.gameObject;
        handler.TicketPanel = GameObject.CreateWithRect("TicketPanel", section).rectTransform;

        // The templates stay hidden beside the scroll view; the rows hold copies.
        handler.IAPItem = IAPItem.Create(go.transform);
        handler.AdItem = AdItem.Create(go.transform);
        scroll.gameObject.SetActive(false);
        return handler;
    }
}
