/*
 * Builds and runs one skin's card in the store grid, from picture to purchase. Create assembles
 * the widgets, and SetUpDiceUI must follow it to supply the data and derive the purchase type that
 * SetUpUI draws from. A pick travels out through OnDiceSelectClicked to the store tab, which
 * writes the preference and calls SetUpUI on its tiles, so the old and new choice both change. A
 * purchase goes from OnBuyClicked through the wallet check in Buy to the purchaser, and returns
 * through OnPurchaseSuccess, or through the static LateGranted event. The preview handler is
 * shared with the other tiles and gets this tile's own buy and use methods as its callbacks.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Store.Dice;

/// <summary>
/// One skin's tile in the dice tab: its picture (from the 2D bundle, filled in when it arrives), its name,
/// and its price with a buy button, or for an owned skin the use button or the selected mark, and the
/// preview button. Buying checks the wallet first and shows the low-funds popup instead of sending a
/// purchase that would be refused.
/// </summary>
public class DiceUI : Behaviour
{
    public const string TileName = "DiceTile";
    /// <summary>
    /// The store's LayOut derives column count, scale and scroll height from this size, so a change
    /// here reflows the whole grid.
    /// </summary>
    public static readonly Vector2 TileSize = new(290, 480);

    public Image? diceSprite;
    public Text? diceName;
    public Text? use;
    public Text? selected;
    public Text? buyAmountText;
    public Image? buyIcon;
    public GameObject? buyButton;
    public Sprite? coinsSprite;
    public Sprite? gemsSprite;
    public GameObject? selectedButton;
    public GameObject? useDiceButton;
    public GameObject? checkMark;
    public GameObject? previewButton;

    /// <summary>
    /// The same instance is handed to the preview, and OnLateGranted compares the two by reference
    /// to tell whether the preview is showing this tile.
    /// </summary>
    public DiceUIData? myData;
    /// <summary>
    /// Decides what a buy click does, while isPurchased decides which buttons show; the code that
    /// grants ownership sets both together so they can't disagree.
    /// </summary>
    public BuyType myBuyType;
    public bool isPurchased;

    /// <summary>When true the preview button is never shown.</summary>
    public bool isInGame;

    /// <summary>Raised with the dice id when the player picks this skin.</summary>
    public event Action<string>? OnDiceSelectClicked;

    public ItemPurchaser? itemPurchaser;
    public DiceAssetHandler? diceAssetHandler;
    public AllDiceSO? allDiceSO;
    /// <summary>
    /// Null until the 2D bundle has delivered the picture; a preview opened before then receives
    /// null.
    /// </summary>
    public Sprite? dice2D;

    /// <summary>The price as shown.</summary>
    public string amount = "";

    public DicePreviewHandler? dicePreviewHandler;

    /// <summary>"gems" or "coins" of the purchase in progress.</summary>
    public string sourceofPurchase = "";

    /// <summary>
    /// Kept in a field so that the very delegate put on the back-key stack is the one taken off it
    /// later.
    /// </summary>
    private Action? _hidePopup;

    /// <summary>A tile, not set up, under <paramref name="parent"/>.</summary>
    public static DiceUI Create(Transform parent, ItemPurchaser? purchaser, bool inGame)
    {
        var rt = UiTheme.CreateRect(TileName, parent, Vector2.Zero, TileSize);
        // Anchor and pivot both sit at the parent's top left, because LayOut places tiles by
        // offsets from that corner: x grows to the right and y is negative downwards, so the first
        // row lies at y = -20 with a gap of 20.
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = ThemeSprites.Tile;
        bg.type = ImageType.Sliced;
        var t = rt.gameObject.AddComponent<DiceUI>();
        t.itemPurchaser = purchaser;
        t.isInGame = inGame;
        t.coinsSprite = ThemeSprites.Coin;
        t.gemsSprite = ThemeSprites.Gem;

        t.diceSprite = UiTheme.CreateIcon("Picture", rt, AllDicePlaceholder, new Vector2(0.5f, 1), new Vector2(190, 190), new Vector2(0, -125), preserveAspect: true);
        t.diceName = UiTheme.CreateLabel("Name", rt, "", TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        t.diceName.rectTransform.Stretch(16, 190, 16, 236);
        t.diceName.wrap = false;
        t.diceName.resizeTextForBestFit = true;

        // The buy button, the use button and the selected plate share this one spot; SetUpUI keeps
        // just one of them active.
        var bottom = new Vector2(0, -170);
        var buy = UiTheme.CreateButton("BuyButton", rt, "", ButtonStyle.Reward, bottom, new Vector2(270, 140));
        buy.onClick.AddListener(t.OnBuyClicked);
        t.buyButton = buy.gameObject;
        var amountLabel = buy.transform.Find("Label")!.GetComponent<Text>()!;
        amountLabel.rectTransform.Stretch(100, 16, 24, 10);
        amountLabel.alignment = TextAnchor.MiddleLeft;
        t.buyAmountText = amountLabel;
        t.buyIcon = UiTheme.CreateIcon("Icon", buy.transform, t.coinsSprite, new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(64, 4), preserveAspect: true);

        var useButton = UiTheme.CreateButton("UseButton", rt, "", ButtonStyle.Primary, bottom, new Vector2(270, 140));
        t.use = useButton.transform.Find("Label")!.GetComponent<Text>()!;
        t.use.localizationKey = DicePreviewHandler.UseKey;
        useButton.onClick.AddListener(t.OnUseDiceClicked);
        t.useDiceButton = useButton.gameObject;

        var mark = SelectedMark(rt, bottom, new Vector2(270, 140));
        t.selectedButton = mark.gameObject;
        t.selected = mark.Find("Label")!.GetComponent<Text>();
        // Shares the top right corner with the preview button, which is why SetUpUI hides the
        // preview on the skin in use.
        t.checkMark = UiTheme.CreateIcon("CheckMark", rt, ThemeSprites.ToggleCheck, new Vector2(1, 1), new Vector2(84, 84), new Vector2(-52, -52)).gameObject;

        var preview = UiTheme.CreateButton("PreviewButton", rt, "", ButtonStyle.Secondary, Vector2.Zero, new Vector2(120, 120), TypeSizes.Caption);
        var prt = preview.GetComponent<RectTransform>()!;
        prt.anchorMin = prt.anchorMax = new Vector2(1, 1);
        prt.anchoredPosition = new Vector2(-58, -58);
        preview.transform.Find("Label")!.GetComponent<Text>()!.localizationKey = "key_dice_preview";
        preview.onClick.AddListener(t.OnDicePreviewClicked);
        t.previewButton = preview.gameObject;
        return t;
    }

    /// <summary>
    /// A price button in the currency's colour, as the store's other gems and coins prices: cyan with a light
    /// label for gems, gold with a dark one for coins.
    /// </summary>
    internal static void PaintPriceButton(GameObject? button, Text? amount, bool gems)
    {
        if (button?.GetComponent<Image>() is { } face) face.sprite = ThemeSprites.Button(gems ? ButtonStyle.Gems : ButtonStyle.Reward);
        if (amount != null) amount.color = gems ? Palette.TextLight : Palette.TextDark;
    }

    /// <summary>The "selected" plate: the look of a button that is already pressed, with its label.</summary>
    internal static RectTransform SelectedMark(Transform parent, Vector2 position, Vector2 size)
    {
        // The plate is never lower than 120 plus the button margin above and below, so a requested
        // height of 140 grows only when that margin is over 10.
        var plate = UiTheme.CreateRect("SelectedButton", parent, position, new Vector2(size.X, Math.Max(size.Y, 120f + 2 * ThemeSprites.ButtonMargin)));
        var img = plate.gameObject.AddComponent<Image>();
        img.sprite = ThemeSprites.Button(ButtonStyle.Disabled);
        img.type = ImageType.Sliced;
        var label = UiTheme.CreateLabel("Label", plate, "", TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        float m = ThemeSprites.ButtonMargin;
        label.rectTransform.Stretch(m + 16, m + ThemeSprites.ButtonEdge + 6, m + 16, m + 4);
        label.resizeTextForBestFit = true;
        label.localizationKey = DicePreviewHandler.SelectedKey;
        return plate;
    }

    // The skin's own picture replaces this when its 2D bundle arrives.
    private static Sprite AllDicePlaceholder => ThemeSprites.Disc;

    /// <summary>
    /// Stores the references first, then asks for the picture, then works out the purchase type,
    /// and draws last because SetUpUI reads all of that state. The tile is usable before the
    /// picture arrives.
    /// </summary>
    public void SetUpDiceUI(DiceUIData data, bool isPurchased, AllDiceSO allDiceSO, DicePreviewHandler? dicePreviewHandler,
        DiceAssetHandler? diceAssetHandler)
    {
        myData = data;
        this.isPurchased = isPurchased;
        // Removing before adding leaves a single subscription even if the tile is set up twice;
        // otherwise one late grant would call the handler twice.
        ItemPurchaser.LateGranted -= OnLateGranted;
        ItemPurchaser.LateGranted += OnLateGranted;
        this.allDiceSO = allDiceSO;
        this.dicePreviewHandler = dicePreviewHandler;
        this.diceAssetHandler = diceAssetHandler;
        if (diceName != null) diceName.localizationKey = data.name;
        use?.Relocalize();
        selected?.Relocalize();

        if (diceAssetHandler != null && !string.IsNullOrEmpty(data.imageBundle))
            diceAssetHandler.AddRequestToQueue(data.imageBundle, OnPictureBundle, false);

        // Ownership wins over any price, and coins win over gems: an unowned skin costing 500
        // coins and 20 gems is sold for coins. The store tab sorts skins in the same order of
        // preference.
        myBuyType = isPurchased ? BuyType.BOUGHT : data.CoinsCost > 0 ? BuyType.COINS : data.gemsCost > 0 ? BuyType.GEMS : BuyType.BOUGHT;
        SetUpUI();
    }

    private void OnPictureBundle(AssetBundle? bundle)
    {
        if (bundle is null) return; // the template picture stays
        // The sprite has to be loaded before the unload below; passing false there frees the
        // bundle but leaves the loaded sprite usable.
        var picture = myData?.imageName is { } name ? bundle.LoadAsset<Sprite>(name) : null;
        // Only the picture is kept; the bundle goes at once.
        bundle.Unload(false);
        // Checked only after the unload, so a tile destroyed while it waited still releases the
        // bundle.
        if (IsDestroyed) return;
        if (picture is null)
        {
            Debug.LogError($"Dice picture '{myData?.imageName}' is not in bundle '{bundle.name}'");
            return;
        }
        dice2D = picture;
        if (diceSprite != null) diceSprite.sprite = picture;
    }

    /// <summary>
    /// Redraws from isPurchased, myBuyType and the saved preference, without changing ownership. An
    /// owned skin in use shows the plate and check mark, another owned one shows the use button,
    /// and an unowned one shows its price. Call it after changing any of these.
    /// </summary>
    public void SetUpUI()
    {
        bool preview = !isInGame;
        if (isPurchased)
        {
            buyButton?.SetActive(false);
            bool current = IsThisCurrentDice();
            selectedButton?.SetActive(current);
            checkMark?.SetActive(current);
            useDiceButton?.SetActive(!current);
            previewButton?.SetActive(!current && preview);
        }
        else
        {
            selectedButton?.SetActive(false);
            checkMark?.SetActive(false);
            useDiceButton?.SetActive(false);
            previewButton?.SetActive(preview);
            buyButton?.SetActive(true);
            var d = myData;
            if (myBuyType == BuyType.COINS)
            {
                // Plain digits with no grouping, so 1500 reads "1500" in any culture. The preview
                // is given this same string.
                amount = (d?.CoinsCost ?? 0).ToString(CultureInfo.InvariantCulture);
                if (buyIcon != null) buyIcon.sprite = coinsSprite;
                PaintPriceButton(buyButton, buyAmountText, gems: false);
            }
            else if (myBuyType == BuyType.GEMS)
            {
                amount = (d?.gemsCost ?? 0).ToString(CultureInfo.InvariantCulture);
                if (buyIcon != null) buyIcon.sprite = gemsSprite;
                PaintPriceButton(buyButton, buyAmountText, gems: true);
            }
            if (buyAmountText != null) buyAmountText.text = amount;
        }
    }

    /// <summary>The preference "Current_Dice_ID" names this skin, by dice id or product id.</summary>
    public bool IsThisCurrentDice()
    {
        // With no saved choice, no tile counts as current.
        if (!PlayerPrefs.HasKey(GameKeys.CURRENT_DICE_ID)) return false;
        var current = PlayerPrefs.GetString(GameKeys.CURRENT_DICE_ID);
        // Picking a tile saves the dice id, but a saved product id is matched as well. The
        // comparison is case-sensitive.
        return myData is not null && (current == myData.diceId || current == myData.diceServerId);
    }

    /// <summary>
    /// Raises the event and leaves the saving and redrawing to its listener. Without a dice id only
    /// the click sounds. The preview's use button and a completed purchase come through here too.
    /// </summary>
    public void OnUseDiceClicked()
    {
        PlayClick();
        if (myData?.diceId is { } id) OnDiceSelectClicked?.Invoke(id);
    }

    public void OnBuyClicked()
    {
        PlayClick();
        var d = myData;
        if (d is null) return;
        // A BOUGHT tile matches neither case, so a buy click on it does nothing more than sound.
        switch (myBuyType)
        {
            case BuyType.GEMS:
                Buy(ItemPurchaser.GemsCurrency, d.gemsCost, w => w.gems, TypeOfResource.GEMS);
                break;
            case BuyType.COINS:
                Buy(ItemPurchaser.CoinsCurrency, d.CoinsCost, w => w.coins, TypeOfResource.COINS);
                break;
        }
    }

    /// <summary>
    /// Takes the balance as a function so that both currencies share one path; the currency string,
    /// price, balance and resource kind passed in must all belong to the same currency.
    /// </summary>
    private void Buy(string currency, int price, Func<PlayerStats, int> balanceOf, TypeOfResource kind)
    {
        if (itemPurchaser is null)
        {
            Debug.LogError("The dice tile has no purchaser");
            return;
        }
        long balance = balanceOf(itemPurchaser.playerStatsSobj);
        // An exact balance is enough. With 320 against a price of 500 the popup reports 180
        // missing, and no purchase is sent.
        if (balance < price)
        {
            ShowInsufficientFunds(kind, price - balance);
            return;
        }
        // Set before the request because OnPurchaseSuccess reads it to choose the currency and
        // value it reports.
        sourceofPurchase = currency;
        itemPurchaser.Purchase(myData!.diceServerId ?? "", currency, OnPurchaseSuccess);
    }

    /// <summary>
    /// The popup can close by one of its buttons or by the back key, and both ways must take the
    /// back action off the stack, or a later back press would act on a popup already gone.
    /// </summary>
    private void ShowInsufficientFunds(TypeOfResource kind, long shortfall)
    {
        if (PopUpManager.Instance is not { } popups)
        {
            Debug.LogError("No popup service for the low-funds message");
            return;
        }
        _hidePopup ??= HidePopup;
        BackButtonHandler.Instance.AddBackbuttonEvent(_hidePopup);
        bool gems = kind == TypeOfResource.GEMS;
        string msg = Localization.Translate(MissingResources.MissingKey) + " " + Localization.Translate(gems ? MissingResources.GemsKey : MissingResources.CoinsKey)
                     + " \n" + Localization.Translate(MissingResources.YouRequireKey) + " " + shortfall.ToString(CultureInfo.InvariantCulture);
        Debug.Log("msg : " + msg);
        popups.Show(msg, Localization.Translate("key_buy"), Localization.Translate(GameKeys.NW_BUTTON_OK), answer =>
        {
            if (_hidePopup is not null) BackButtonHandler.Instance.RemoveEvent(_hidePopup);
            popups.Hide();
            // Only answer 1 goes on to the resources tab; any other answer just closes the popup.
            if (answer == 1) IAP_Manager.ShowIAPPopUp(StoreTab.RESOURCES);
        }, PopupType.IMAGE, Localization.Translate(MissingResources.TitleKey), bodySprite: gems ? popups.iconGems : popups.insufficientCoins);
    }

    // The back key on the low-funds popup: it closes, and its action goes with it.
    private void HidePopup()
    {
        PopUpManager.Instance?.Hide();
        if (_hidePopup is not null) BackButtonHandler.Instance.RemoveEvent(_hidePopup);
    }

    /// <summary>Hides the popup service's latest popup; kept for a network-failure popup's button.</summary>
    public void OnNetworkFailOKClicked(Button button) => PopUpManager.Instance?.Hide();

    /// <summary>
    /// The tile becomes owned and selected first, then the spending is reported. Ownership leaves
    /// the costs in myData untouched, so a skin bought for 500 coins still reports 500.
    /// </summary>
    public void OnPurchaseSuccess(ItemPurchaser.Response response)
    {
        DiceBoughtSuccessfully();
        if (sourceofPurchase is not (ItemPurchaser.GemsCurrency or ItemPurchaser.CoinsCurrency)) return;
        bool gems = sourceofPurchase == ItemPurchaser.GemsCurrency;
        CustomAnalytics.SendEvent(e_Sdk_default_events.spend_virtual_currency, new Dictionary<string, object?>
        {
            ["virtual_currency_name"] = sourceofPurchase,
            ["value"] = gems ? myData?.gemsCost ?? 0 : myData?.CoinsCost ?? 0,
            ["source_of_loss"] = "iap",
            ["item_name"] = myData?.name,
        });
    }

    // A purchase of this skin answered after its time-out: the tile (and its open preview) show it owned.
    private void OnLateGranted(ItemPurchaser.Response response)
    {
        // The event is static and reaches tiles of other skins too, so the product id must match;
        // a tile already owned ignores it.
        if (IsDestroyed || isPurchased || myData?.diceServerId is not { Length: > 0 } id || response.data?.dice?.productId != id) return;
        isPurchased = true;
        myBuyType = BuyType.BOUGHT;
        SetUpUI();
        // The preview may be showing another tile's skin, hence the reference check. A late grant
        // does not select the skin, unlike a purchase answered in time.
        if (dicePreviewHandler is { IsOpen: true } preview && ReferenceEquals(preview.myData, myData)) preview.ShowOwned(IsThisCurrentDice());
    }

    /// <summary>
    /// A static event would otherwise keep the destroyed tile referenced and go on calling it.
    /// </summary>
    protected override void OnDestroy() => ItemPurchaser.LateGranted -= OnLateGranted;

    public void DiceBoughtSuccessfully()
    {
        // The purchaser has recorded the skin as owned; the tile redraws and takes it into use.
        isPurchased = true;
        // Both ownership fields must be set before the pick below, since the store's listener
        // redraws this tile during that call.
        myBuyType = BuyType.BOUGHT;
        OnUseDiceClicked();
        // Redraws even when the pick raised nothing, for want of a dice id or a listener.
        SetUpUI();
    }

    public void OnDicePreviewClicked()
    {
        PlayClick();
        if (dicePreviewHandler == null || myData is null) return;
        // The preview's buttons call back into this tile, so buying there runs the same wallet
        // check. Picture, price and current state are passed as they stand at this moment.
        dicePreviewHandler.Show(myData, dice2D, myBuyType, IsThisCurrentDice(), amount, diceAssetHandler, OnBuyClicked, OnUseDiceClicked);
    }

    public void SelfDestruct()
    {
        OnDiceSelectClicked = null;
        // Destroyed at once, not at the end of the frame, so the old tiles are gone before the
        // store fills the same parent again.
        DestroyImmediate(gameObject);
    }

    private static void PlayClick()
    {
        if (SoundManager.Instance is { } s) s.PlaySFX(s.click);
    }
}
