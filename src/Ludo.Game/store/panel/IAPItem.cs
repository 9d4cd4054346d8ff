using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Store.Panel;

/// <summary>
/// A ticket-pack card of the resources tab: the pack's picture, the number of tickets, the badge, and
/// a buy button priced in gems when the pack has a gems price, else in coins. A short balance gets the
/// popup that says how much is missing; nothing is sent then.
/// </summary>
public class IAPItem : Behaviour
{
    public const float Width = 400, Height = 500;
    public const string BuyButtonName = "BuyButton";

    public Image? ItemIconImage;
    public Text? Quantity_Text;
    public GameObject? IAPOffer;
    public Text? OfferAmount_Text;
    public IAPProduct? productData;
    public PlayerStats? playerStatsSobj;
    public ItemPurchaser? purchaser;

    /// <summary>The pack pictures, all hidden on the template; the card shows the one of its entry.</summary>
    public List<GameObject> ticketSpriteList = new();

    public Sprite? buyWithGemsSprite, buyWithCoinsSprite;

    /// <summary>The buy button's face for a gems price (cyan) and a coins price (gold).</summary>
    public Sprite? buyWithGemsFace, buyWithCoinsFace;
    public Image? buyWithIcon;
    public Text? buyAmount;
    public GameObject? ticketBuyButton;
    public BuyType myBuyType = BuyType.FREE;
    public bool isThisTicket;

    /// <summary>The picture shown, or -1.</summary>
    public int ShownPicture => ticketSpriteList.FindIndex(p => p != null && p.activeSelf);

    public void SetupTicketItem(IAPProduct product, PlayerStats playerStats, ItemPurchaser? itemPurchaser)
    {
        productData = product;
        playerStatsSobj = playerStats;
        purchaser = itemPurchaser;
        isThisTicket = true;
        ItemIconImage?.gameObject.SetActive(false);

        if (Quantity_Text != null) Quantity_Text.text = product.goodsValue.ToString(CultureInfo.InvariantCulture);

        bool badge = !string.IsNullOrEmpty(product.flag);
        IAPOffer?.SetActive(badge);
        if (badge && OfferAmount_Text != null) ShowFlag(OfferAmount_Text, product.flag!);

        // The gems price wins when both are set; a pack with neither shows no price and buys nothing.
        var price = product.purchaseData;
        if (price is { gems: > 0 })
            SetPrice(BuyType.GEMS, price.gems, buyWithGemsSprite, buyWithGemsFace, Palette.TextLight);
        else if (price is { coins: > 0 })
            SetPrice(BuyType.COINS, price.coins, buyWithCoinsSprite, buyWithCoinsFace, Palette.TextDark);
        else
        {
            myBuyType = BuyType.FREE;
            if (buyAmount != null) buyAmount.text = "";
            buyWithIcon?.gameObject.SetActive(false);
        }

        if (ticketBuyButton?.GetComponent<Button>() is { } buy)
        {
            // A copy of the template keeps the template's listener: the button buys this card's pack.
            buy.onClick.RemoveAllListeners();
            buy.onClick.AddListener(OnClickTicketItem);
        }
        ticketBuyButton?.SetActive(true);
        ShowPicture(product.imageId);
    }

    private void SetPrice(BuyType type, int amount, Sprite? icon, Sprite? face, Color textColour)
    {
        myBuyType = type;
        if (face != null && ticketBuyButton?.GetComponent<Image>() is { } image) image.sprite = face;
        if (buyAmount != null)
        {
            buyAmount.text = amount.ToString(CultureInfo.InvariantCulture);
            buyAmount.color = textColour;
        }
        if (buyWithIcon != null)
        {
            buyWithIcon.sprite = icon;
            buyWithIcon.gameObject.SetActive(true);
        }
    }

    /// <summary>Picture <paramref name="imageId"/>, counted from 1; below 1 or past the list, the last one.</summary>
    private void ShowPicture(int imageId)
    {
        foreach (var p in ticketSpriteList) p?.SetActive(false);
        if (ticketSpriteList.Count == 0) return;
        int index = imageId >= 1 && imageId <= ticketSpriteList.Count ? imageId - 1 : ticketSpriteList.Count - 1;
        ticketSpriteList[index]?.SetActive(true);
    }

    private int Price(BuyType type) => type switch
    {
        BuyType.GEMS => productData?.purchaseData?.gems ?? 0,
        BuyType.COINS => productData?.purchaseData?.coins ?? 0,
        _ => 0,
    };

    /// <summary>The card's buy button.</summary>
    public void OnClickTicketItem()
    {
        SoundManager.Instance?.playBtnSound();
        if (productData?.productId is not { } productId || playerStatsSobj is null) return;
        int price = Price(myBuyType);
        switch (myBuyType)
        {
            case BuyType.COINS:
                if (playerStatsSobj.coins >= price) Buy(productId, ItemPurchaser.CoinsCurrency);
                else ShowShortBalance(price - playerStatsSobj.coins);
                break;
            case BuyType.GEMS:
                if (playerStatsSobj.gems >= price) Buy(productId, ItemPurchaser.GemsCurrency);
                else ShowShortBalance(price - playerStatsSobj.gems);
                break;
        }
    }

    private void Buy(string productId, string currency)
    {
        if (purchaser == null)
        {
            Debug.LogError("IAPItem: no purchaser for " + productId);
            return;
        }
        purchaser.Purchase(productId, currency, OnPurchaseSuccess);
    }

    /// <summary>The message of the short-balance popup: what is missing and by how much.</summary>
    public string ShortBalanceMessage(int shortfall) =>
        Localization.Translate("key_missing") + " " + Localization.Translate(myBuyType == BuyType.COINS ? "key_coins" : "key_gems") + " \n"
        + Localization.Translate("key_you_require") + " " + shortfall.ToString(CultureInfo.InvariantCulture);

    private void ShowShortBalance(int shortfall)
    {
        BackButtonHandler.Instance.AddBackbuttonEvent(HidePopUp);
        string msg = ShortBalanceMessage(shortfall);
        Debug.Log("msg : " + msg);
        var popups = PopUpManager.Instance;
        if (popups is null)
        {
            BackButtonHandler.Instance.RemoveEvent(HidePopUp);
            return;
        }
        popups.Show(msg, Localization.Translate("key_ok"), OnPopUpButton, PopupType.IMAGE, Localization.Translate("key_missing_title"),
            bodySprite: myBuyType == BuyType.COINS ? popups.insufficientCoins : popups.iconGems);
    }

    private void OnPopUpButton(int button) => HidePopUp();

    private void HidePopUp()
    {
        BackButtonHandler.Instance.RemoveEvent(HidePopUp);
        PopUpManager.Instance?.Hide();
    }

    public void OnPurchaseSuccess(ItemPurchaser.Response response)
    {
        if (myBuyType is BuyType.COINS or BuyType.GEMS)
        {
            bool coins = myBuyType == BuyType.COINS;
            CustomAnalytics.SendEvent(e_Sdk_default_events.spend_virtual_currency, new Dictionary<string, object?>
            {
                ["virtual_currency_name"] = coins ? "coins" : "gems",
                ["value"] = Price(myBuyType),
                ["source_of_loss"] = "iap",
                ["item_name"] = productData?.productId,
            });
        }
        ActivityIndicator.Instance?.DeActive();
    }

    /// <summary>
    /// A product's badge in the player's language: the catalogue's flag ("BEST") names the key "key_store_flag_"
    /// and the flag in lower case; a flag the table does not know shows as the catalogue has it.
    /// </summary>
    public static void ShowFlag(Text label, string flag) => label.SetKeyOrText("key_store_flag_" + flag.ToLowerInvariant(), flag);

    // ----- the card -----

    /// <summary>The card template under <paramref name="parent"/>, hidden, with its pack pictures.</summary>
    public static IAPItem Create(Transform parent)
    {
        var rt = UiTheme.CreateRect(nameof(IAPItem), parent, Vector2.Zero, new Vector2(Width, Height));
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = ThemeSprites.Tile;
        bg.type = ImageType.Sliced;
        var item = rt.gameObject.AddComponent<IAPItem>();

        for (int i = 1; i <= StorePanelArt.TicketPackCount; i++)
        {
            var picture = UiTheme.CreateIcon("Pack" + i, rt, StorePanelArt.TicketPack(i), new Vector2(0, 100), new Vector2(300, 220), preserveAspect: true);
            picture.gameObject.SetActive(false);
            item.ticketSpriteList.Add(picture.gameObject);
        }
        item.ItemIconImage = UiTheme.CreateIcon("ItemIcon", rt, null, new Vector2(0, 100), new Vector2(200, 200), preserveAspect: true);

        var quantity = UiTheme.CreateLabel("Quantity", rt, "", TypeSizes.Heading + 8, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        quantity.rectTransform.Stretch(20, 170, 20, 260);
        item.Quantity_Text = quantity;

        var badge = GameObject.CreateWithRect("Offer", rt).rectTransform!;
        badge.anchorMin = badge.anchorMax = badge.pivot = new Vector2(1, 1);
        badge.anchoredPosition = new Vector2(10, 14);
        badge.sizeDelta = new Vector2(160, 68);
        var badgeImg = badge.gameObject.AddComponent<Image>();
        badgeImg.sprite = StorePanelArt.Badge;
        badgeImg.type = ImageType.Sliced;
        badgeImg.raycastTarget = false;
        var offer = UiTheme.CreateLightLabel("OfferAmount", badge, "", TypeSizes.Caption);
        offer.rectTransform.Stretch(14, 10, 14, 4);
        item.IAPOffer = badge.gameObject;
        item.OfferAmount_Text = offer;
        badge.gameObject.SetActive(false);

        var buy = UiTheme.CreateButton(BuyButtonName, rt, "", ButtonStyle.Reward, new Vector2(0, -170), new Vector2(320, 130));
        item.ticketBuyButton = buy.gameObject;
        item.buyWithIcon = UiTheme.CreateIcon("BuyWithIcon", buy.transform, null, new Vector2(-90, 4), new Vector2(72, 72), preserveAspect: true);
        item.buyAmount = buy.transform.Find("Label")!.GetComponent<Text>();
        item.buyAmount!.rectTransform.Stretch(120, 24, 30, 12);
        item.buyAmount.alignment = TextAnchor.MiddleLeft;
        item.buyWithGemsSprite = ThemeSprites.Gem;
        item.buyWithCoinsSprite = ThemeSprites.Coin;
        item.buyWithGemsFace = ThemeSprites.Button(ButtonStyle.Gems);
        item.buyWithCoinsFace = ThemeSprites.Button(ButtonStyle.Reward);

        rt.gameObject.SetActive(false);
        return item;
    }
}
