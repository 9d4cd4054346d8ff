using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Store;

/// <summary>
/// Tells the player the undo tickets are used up and offers the catalogue's ticket pack for gems.
/// The purchase itself is the store's: the buy button hands the pack to <see cref="OnBuyTicketPack"/>,
/// whose owner closes the popup when the purchase succeeded.
/// </summary>
public class MissingTicketsPopUp : Behaviour
{
    public const string MainKey = "key_undo_tickets_missing_msg";
    public const string InfoKey = "key_undo_tickets_missing_info";
    public const float OpenTime = 0.3f;

    public Transform? panel;
    public Text? mainText;
    public Text? infoText;
    public Text? gemPriceText;

    /// <summary>The catalogue the pack is taken from; the shared one unless set.</summary>
    public IAPProductsData? catalogue;

    /// <summary>The pack shown by the last <see cref="SetUp"/>, or none when the catalogue has no ticket pack.</summary>
    public IAPProduct? ticketPack;

    /// <summary>The buy button's request: buy this pack for gems.</summary>
    public event Action<IAPProduct>? OnBuyTicketPack;

    public bool IsShowing => gameObject.activeSelf;

    public void SetUp()
    {
        ticketPack = (catalogue ?? IAPProductsData.Shared).TicketPack;
        if (mainText != null) mainText.text = Localization.Translate(MainKey);
        var amount = (ticketPack?.goodsValue ?? 0).ToString(CultureInfo.InvariantCulture);
        if (infoText != null) infoText.text = Localization.Translate(InfoKey).Replace("{x}", amount, StringComparison.Ordinal);
        if (gemPriceText != null) gemPriceText.text = (ticketPack?.purchaseData?.gems ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void Show()
    {
        BackButtonHandler.Instance.AddBackbuttonEvent(Hide);
        gameObject.SetActive(true);
        if (panel == null) return;
        panel.localScale = Vector3.Zero;
        Tween.Scale(panel.gameObject, Vector3.One, OpenTime).SetEase(Ease.Spring);
    }

    public void Hide()
    {
        if (!gameObject.activeSelf) return;
        BackButtonHandler.Instance.RemoveLatestEvent();
        gameObject.SetActive(false);
    }

    public void OnBuyClicked()
    {
        SoundManager.Instance?.playBtnSound();
        if (ticketPack is null)
        {
            Debug.LogError("The store catalogue has no undo-ticket pack to buy");
            return;
        }
        if (OnBuyTicketPack is null) Debug.LogWarning("No store is there to buy the undo-ticket pack");
        OnBuyTicketPack?.Invoke(ticketPack);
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
        popup.panel = panel;
        popup.mainText = main;
        popup.infoText = info;
        popup.gemPriceText = price;
        buy.onClick.AddListener(popup.OnBuyClicked);
        UiTheme.CreateCloseButton(panel).onClick.AddListener(popup.Hide);
        return popup;
    }
}
