using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Store;

/// <summary>
/// Tells the player there are not enough undo tickets for the undo and offers the catalogue's ticket pack, always paid
/// with gems through the purchaser; with too few gems it offers the store's resources instead. The pack
/// is read once, when the seat is set up, so a catalogue change during the match is not seen.
/// </summary>
public class MissingTicketsPopUp : Behaviour
{
    public const string MainKey = "key_undo_tickets_missing_msg";
    public const string InfoKey = "key_undo_tickets_missing_info";
    public const float OpenTime = 0.3f;

    /// <summary>The dimmed backdrop; the popup's own object.</summary>
    public GameObject? shadow;
    public Transform? panel;
    public Text? descriptionMainText;
    public Text? descriptionInfoText;
    public Text? amountText;
    public ItemPurchaser? itemPurchaser;

    /// <summary>The catalogue the pack is taken from; the shared one unless set.</summary>
    public IAPProductsData? iAPProductsData;

    /// <summary>The wallet; the shared one unless set.</summary>
    public PlayerStats? playerStatsSO;

    /// <summary>The pack shown by the last <see cref="SetUp"/>, or none when the catalogue has no ticket pack.</summary>
    public IAPProduct? ticketPackData;

    /// <summary>Open: from <see cref="Show"/> until <see cref="Hide"/> starts its closing animation.</summary>
    public bool IsShowing { get; private set; }

    private PlayerStats Stats => playerStatsSO ?? PlayerStats.Shared;

    public void SetUp()
    {
        ticketPackData = (iAPProductsData ?? IAPProductsData.Shared).TicketPack;
        if (descriptionMainText != null) descriptionMainText.text = Localization.Translate(MainKey);
        if (ticketPackData is null)
        {
            if (descriptionInfoText != null) descriptionInfoText.text = "";
            return;
        }
        var amount = ticketPackData.goodsValue.ToString(CultureInfo.InvariantCulture);
        if (descriptionInfoText != null) descriptionInfoText.text = Localization.Translate(InfoKey).Replace("{x}", amount, StringComparison.Ordinal);
        if (amountText != null) amountText.text = (ticketPackData.purchaseData?.gems ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void Show()
    {
        if (IsShowing) return;
        IsShowing = true;
        BackButtonHandler.Instance.AddBackbuttonEvent(Hide);
        var backdrop = shadow ?? gameObject;
        backdrop.SetActive(true);
        backdrop.transform.SetAsLastSibling();
        if (panel == null) return;
        Tween.Cancel(panel.gameObject);
        panel.localScale = Vector3.Zero;
        Tween.Scale(panel.gameObject, Vector3.One, OpenTime).SetEase(Ease.OutBack);
    }

    public void Hide()
    {
        if (!IsShowing) return;
        IsShowing = false;
        BackButtonHandler.Instance.RemoveLatestEvent();
        var backdrop = shadow ?? gameObject;
        if (panel == null)
        {
            backdrop.SetActive(false);
            return;
        }
        Tween.Cancel(panel.gameObject);
        Tween.Scale(panel.gameObject, Vector3.Zero, OpenTime).SetEase(Ease.OutBack).SetOnComplete(() => backdrop.SetActive(false));
    }

    public void OnBuyClicked()
    {
        SoundManager.Instance?.playBtnSound();
        if (ticketPackData is not { } pack) return;
        int price = pack.purchaseData?.gems ?? 0;
        if (Stats.gems >= price)
        {
            if (itemPurchaser is null || pack.productId is null)
            {
                Debug.LogError("MissingTicketsPopUp: no purchaser or no product id for the undo-ticket pack");
                return;
            }
            itemPurchaser.Purchase(pack.productId, ItemPurchaser.GemsCurrency, OnPurchaseSuccess);
            return;
        }
        BackButtonHandler.Instance.AddBackbuttonEvent(HidePopUp);
        if (PopUpManager.Instance is not { } popups) return;
        popups.Show(Localization.Translate(MissingResources.MissingKey) + " " + Localization.Translate(MissingResources.GemsKey),
            Localization.Translate(GameKeys.NW_BUTTON_OK), Localization.Translate("key_buy"), PopUpButtonClicked, PopupType.IMAGE,
            Localization.Translate(MissingResources.TitleKey), bodySprite: popups.insufficientGems);
    }

    /// <summary>The short-of-gems popup: "key_ok" (1) closes it, "key_buy" (2) first opens the store's resources.</summary>
    public void PopUpButtonClicked(int button)
    {
        if (button == 2) IAP_Manager.ShowIAPPopUp(StoreTab.RESOURCES);
        HidePopUp();
    }

    public void HidePopUp()
    {
        BackButtonHandler.Instance.RemoveLatestEvent();
        PopUpManager.Instance?.Hide();
    }

    /// <summary>The purchaser has already set the new ticket count.</summary>
    public void OnPurchaseSuccess(ItemPurchaser.Response response)
    {
        ActivityIndicator.Instance?.DeActive();
        Hide();
    }

    /// <summary>Builds the popup in the theme under <paramref name="parent"/> (a canvas), hidden.</summary>
    public static MissingTicketsPopUp Create(Transform parent)
    {
        var (root, _, panel) = UiTheme.CreateModalPanel(nameof(MissingTicketsPopUp), parent, Vector2.Zero, new Vector2(860, 940));
        panel.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = "key_undo_tickets";
        var body = panel.Find("Body")!;
        UiTheme.CreateIcon("Icon", body, ThemeSprites.InsufficientTickets, new Vector2(0, 200), new Vector2(220, 220));
        var main = UiTheme.CreateLabel("Message", body, "", TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        main.rectTransform.Stretch(60, 420, 60, 440);
        var info = UiTheme.CreateLabel("Info", body, "", TypeSizes.Body - 4, Palette.TextMuted, alignment: TextAnchor.MiddleCenter);
        info.rectTransform.Stretch(60, 320, 60, 540);

        var buy = UiTheme.CreateButton("BuyButton", body, "", ButtonStyle.Primary, new Vector2(0, -250), new Vector2(520, 150));
        var label = buy.GetComponentInChildren<Text>()!;
        label.rectTransform.Stretch(150, 20, 170, 12);
        label.localizationKey = "key_buy";
        UiTheme.CreateIcon("Gem", buy.transform, ThemeSprites.Gem, new Vector2(110, 4), new Vector2(72, 72));
        var price = UiTheme.CreateLightLabel("Price", buy.transform, "0", TypeSizes.Heading - 8, TextAnchor.MiddleLeft);
        price.rectTransform.Stretch(360, 20, 20, 12);

        var popup = root.gameObject.AddComponent<MissingTicketsPopUp>();
        popup.shadow = root.gameObject;
        popup.panel = panel;
        popup.descriptionMainText = main;
        popup.descriptionInfoText = info;
        popup.amountText = price;
        // Beside the popup, not on it: the purchase's time-out must keep running while the popup closes.
        var purchaser = new GameObject(nameof(ItemPurchaser));
        purchaser.transform.SetParent(parent, false);
        popup.itemPurchaser = purchaser.AddComponent<ItemPurchaser>();
        buy.onClick.AddListener(popup.OnBuyClicked);
        UiTheme.CreateCloseButton(panel).onClick.AddListener(popup.Hide);
        return popup;
    }
}
