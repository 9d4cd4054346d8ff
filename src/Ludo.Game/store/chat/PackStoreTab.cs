using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Store.Chat;

/// <summary>
/// What the phrase-pack and emoji-pack tabs share: one card per pack of a chat catalogue, in a
/// scrolling column, and the whole pack bought through the scene's <see cref="ItemPurchaser"/>. A
/// bought pack becomes usable at once: its entries turn free, it joins the catalogue's owned packs,
/// and the catalogue's purchase event tells the match's chat panel.
/// </summary>
public abstract class PackStoreTab<TCard> : Behaviour where TCard : PackCard
{
    public const float OpenScale = 0.5f, OpenTime = 0.3f;

    /// <summary>The widest a card grows in a wide window; the column stays in the middle.</summary>
    public const float MaxCardWidth = 1100f, CardGap = 24f, SideMargin = 20f;

    public ItemPurchaser? purchaser;
    public ScrollRect? mScrollRect;

    /// <summary>The pack being bought.</summary>
    public ChatPhrase? chatPhrase;
    private e_PurchaseType _paidWith;

    public bool isQuitPopUpOpen;

    public Func<string, bool> connectionVerified = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    private float _laidOutWidth = -1;

    /// <summary>The catalogue the tab sells from.</summary>
    protected abstract ChatData Catalogue { get; }

    /// <summary>The kind of entry the tab's cards show.</summary>
    protected abstract e_chatType ChatType { get; }

    protected abstract string ReachabilityTag { get; }

    /// <summary>The card template (inactive); new cards go under its parent.</summary>
    protected abstract TCard? Template { get; }

    /// <summary>The tab's cards, none until its first opening.</summary>
    protected abstract List<TCard> Cards { get; }

    /// <summary>The id of the pack the purchase reply granted.</summary>
    protected abstract string? GrantedPack(ItemPurchaser.Data? data);

    /// <summary>A card refreshes its texts in the new language.</summary>
    protected abstract void Relocalize(TCard card);

    protected override void OnEnable() => LocalizationManager.LanguageChanged += CheckForChange;

    protected override void OnDisable() => LocalizationManager.LanguageChanged -= CheckForChange;

    /// <summary>Opens the tab: scrolled to the top, scaling up; the cards are made at the first opening.</summary>
    protected void Open()
    {
        gameObject.SetActive(true);
        if (Cards.Count == 0) MakeCards();
        else
        {
            // While the tab was closed a login may have priced or freed a pack, and the language may have changed.
            UpdateUI();
            CheckForChange();
        }
        LayOut();
        if (mScrollRect != null) mScrollRect.verticalNormalizedPosition = 1;
        Tween.Cancel(gameObject);
        transform.localScale = new Vector3(OpenScale, OpenScale, 1);
        Tween.Scale(gameObject, Vector3.One, OpenTime).SetEase(Ease.OutBack);
    }

    private void MakeCards()
    {
        if (Template is not { } template || template.transform.parent is not { } parent) return;
        foreach (var productId in Catalogue.chatPhrases.Where(p => p is not null).Select(p => p.productId).Distinct())
        {
            var entries = PackEntries(productId);
            // An id whose entries are all of the other kind is not this tab's pack.
            if (entries.Count == 0) continue;
            var go = GameObject.Instantiate(template.gameObject, parent);
            go.name = typeof(TCard).Name + "_" + productId;
            go.SetActive(true);
            go.transform.localScale = Vector3.One;
            go.transform.localPosition = Vector3.Zero;
            go.transform.localRotation = Quaternion.Identity;
            var card = go.GetComponent<TCard>()!;
            card.Init(entries, OnPurchaseItemClicked);
            Cards.Add(card);
        }
    }

    private List<ChatPhrase> PackEntries(string? productId) =>
        Catalogue.chatPhrases.Where(p => p is not null && p.productId == productId && p.chatType == ChatType).ToList();

    /// <summary>Refreshes every card with the catalogue's current entries of its pack.</summary>
    public void UpdateUI()
    {
        foreach (var card in Cards)
            if (card.PackElement is { } pack) card.Init(PackEntries(pack.productId), OnPurchaseItemClicked);
    }

    /// <summary>The cards' language refresh, on every language change while the tab is enabled.</summary>
    public void CheckForChange()
    {
        foreach (var card in Cards) Relocalize(card);
    }

    // ----- layout -----

    protected override void LateUpdate()
    {
        if (mScrollRect?.viewport is { } view
            && (MathF.Abs(view.rect.width - _laidOutWidth) > 0.5f || MathF.Abs(view.rect.height - _laidOutHeight) > 0.5f)) LayOut();
    }

    private float _laidOutHeight = -1;

    /// <summary>
    /// Stacks the cards down the scroll content, as wide as the view allows; a card taller than the view
    /// (a low, wide window) is shrunk as a whole until it is seen whole.
    /// </summary>
    private void LayOut()
    {
        if (mScrollRect is not { content: { } content, viewport: { } view }) return;
        _laidOutWidth = view.rect.width;
        _laidOutHeight = view.rect.height;
        float width = MathF.Min(MaxCardWidth, _laidOutWidth - 2 * SideMargin);
        float y = CardGap;
        foreach (var card in Cards)
        {
            var rt = card.gameObject.rectTransform!;
            float h = card.Layout(width);
            float room = _laidOutHeight - 2 * CardGap;
            float s = room > 0 && h > room ? room / h : 1f;
            rt.sizeDelta = new Vector2(width, h);
            rt.localScale = new Vector3(s, s, 1);
            rt.anchoredPosition = new Vector2(0, -y);
            y += h * s + CardGap;
        }
        content.sizeDelta = content.sizeDelta with { Y = y };
    }

    // ----- buying -----

    /// <summary>The cards' buy action: buys the whole pack with its currency, after the checks a purchase needs.</summary>
    public void OnPurchaseItemClicked(ChatPhrase pack)
    {
        // A usable pack has nothing to buy, whatever the network.
        if (pack.purchaseType == e_PurchaseType.Free) return;
        chatPhrase = pack;
        // The price as the player saw it: the purchaser marks the pack free once the server grants it.
        _paidWith = pack.purchaseType;
        var loader = ActivityIndicator.Instance;
        if (!connectionVerified(ReachabilityTag))
        {
            loader?.DeActive();
            if (PopUpManager.Instance is not { } noNet) return;
            BackButtonHandler.Instance.AddBackbuttonEvent(HandleBackButton);
            noNet.ShowNoInternet(GameKeys.NW_BUTTON_OK, OnNetworkFailOKClicked);
            return;
        }
        loader?.Active();
        var wallet = purchaser?.playerStatsSobj;
        int balance;
        string currency, currencyKey;
        Sprite? picture;
        var popups = PopUpManager.Instance;
        switch (pack.purchaseType)
        {
            case e_PurchaseType.Gems:
                Debug.Log(nameof(e_PurchaseType.Gems));
                balance = wallet?.gems ?? 0;
                (currency, currencyKey, picture) = (ItemPurchaser.GemsCurrency, MissingResources.GemsKey, popups?.iconGems);
                break;
            case e_PurchaseType.Coins:
                Debug.Log(nameof(e_PurchaseType.Coins));
                balance = wallet?.coins ?? 0;
                (currency, currencyKey, picture) = (ItemPurchaser.CoinsCurrency, MissingResources.CoinsKey, popups?.insufficientCoins);
                break;
            default:
                loader?.DeActive();
                return;
        }
        if (balance >= pack.purchaseValue)
        {
            if (purchaser is null || pack.productId is null)
            {
                Debug.LogError(GetType().Name + ": no purchaser or no pack id for " + pack.packName);
                loader?.DeActive();
                return;
            }
            purchaser.Purchase(pack.productId, currency, OnPurchaseSuccess);
            return;
        }
        BackButtonHandler.Instance.AddBackbuttonEvent(HideShortBalancePopup);
        loader?.DeActive();
        popups?.Show(Localization.Translate(MissingResources.MissingKey) + " " + Localization.Translate(currencyKey),
            Localization.Translate("key_buy"), Localization.Translate(GameKeys.NW_BUTTON_OK), OnShortBalanceAnswer, PopupType.IMAGE,
            Localization.Translate(MissingResources.TitleKey), bodySprite: picture);
    }

    /// <summary>The insufficient-funds popup's answer: "key_buy" (1) opens the store's resources, "key_ok" (2) only closes.</summary>
    protected void OnShortBalanceAnswer(int button)
    {
        HideShortBalancePopup();
        if (button == 1) IAP_Manager.ShowIAPPopUp(StoreTab.RESOURCES);
    }

    /// <summary>Closes the insufficient-funds popup (its buttons and its back key).</summary>
    protected void HideShortBalancePopup()
    {
        BackButtonHandler.Instance.RemoveLatestEvent();
        PopUpManager.Instance?.Hide();
        ActivityIndicator.Instance?.DeActive();
    }

    public void OnNetworkFailOKClicked(int button)
    {
        PopUpManager.Instance?.Hide();
        ActivityIndicator.Instance?.DeActive();
        BackButtonHandler.Instance.RemoveLatestEvent();
    }

    /// <summary>The back key while the no-internet popup is up: the quit popup, once.</summary>
    public void HandleBackButton()
    {
        Debug.Log("HandleBackButton show quit popup");
        if (isQuitPopUpOpen || PopUpManager.Instance is not { } popups) return;
        isQuitPopUpOpen = true;
        popups.ShowQuitQuestion("key_quit_general_msg", HandleQuitPopUp);
    }

    public void HandleQuitPopUp(int button)
    {
        Debug.Log("HandleQuitPopUp button clicked btnId : " + button.ToString(CultureInfo.InvariantCulture));
        isQuitPopUpOpen = false;
        if (button == 1) Application.Quit();
        else if (button == 2) PopUpManager.Instance?.Hide();
    }

    /// <summary>The purchase call-back: the pack is the player's now.</summary>
    public void OnPurchaseSuccess(ItemPurchaser.Response response)
    {
        ActivityIndicator.Instance?.DeActive();
        if (chatPhrase is { purchaseValue: > 0 } bought && _paidWith is e_PurchaseType.Gems or e_PurchaseType.Coins)
        {
            CustomAnalytics.SendEvent(e_Sdk_default_events.spend_virtual_currency, new Dictionary<string, object?>
            {
                ["virtual_currency_name"] = _paidWith == e_PurchaseType.Gems ? "gems" : "coins",
                ["value"] = bought.purchaseValue,
                ["source_of_loss"] = "iap",
                ["item_name"] = bought.packName,
            });
        }
        Grant(GrantedPack(response.data));
    }

    // A purchase of one of this tab's packs answered after its time-out: the tab shows it owned.
    private void OnLateGranted(ItemPurchaser.Response response)
    {
        if (IsDestroyed || GrantedPack(response.data) is not { Length: > 0 } granted
            || !Catalogue.chatPhrases.Any(p => p is not null && p.productId == granted)) return;
        Grant(granted);
    }

    protected override void OnDestroy() => ItemPurchaser.LateGranted -= OnLateGranted;

    private void Grant(string? granted)
    {
        if (string.IsNullOrEmpty(granted))
        {
            Debug.LogError(GetType().Name + ": the purchase reply names no pack; nothing changes");
            return;
        }
        // The purchaser has recorded the pack as owned; the tab redraws.
        UpdateUI();
        Catalogue.RaisePurchaseSuccess();
    }

    // ----- building -----

    /// <summary>The tab's panel stretched over <paramref name="parent"/>, hidden, with its scrolling column.</summary>
    protected static T CreateTab<T>(string name, RectTransform parent, ItemPurchaser purchaser) where T : PackStoreTab<TCard>, new()
    {
        var go = GameObject.CreateWithRect(name, parent);
        go.SetActive(false);
        go.rectTransform!.Stretch();
        var scroll = GameObject.CreateWithRect("Scroll", go.transform).rectTransform!;
        scroll.Stretch();
        var viewport = GameObject.CreateWithRect("Viewport", scroll).rectTransform!;
        viewport.Stretch();
        viewport.gameObject.AddComponent<RectMask2D>();
        // The empty space between cards takes drags too.
        viewport.gameObject.AddComponent<Image>().color = Color.clear;
        var content = GameObject.CreateWithRect("Content", viewport).rectTransform!;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var rect = scroll.gameObject.AddComponent<ScrollRect>();
        rect.viewport = viewport;
        rect.content = content;
        rect.horizontal = false;
        var tab = go.AddComponent<T>();
        tab.purchaser = purchaser;
        tab.mScrollRect = rect;
        ItemPurchaser.LateGranted += tab.OnLateGranted;
        return tab;
    }
}
