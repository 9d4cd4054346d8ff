using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Store.Chat;

/// <summary>
/// What the phrase-pack and emoji-pack cards share: the pack's name as the store lists it, its
/// contents, and one button that tells the pack's state (free, a gems price or a coins price); every
/// button hands the pack to the tab's buy action.
/// </summary>
public abstract class PackCard : Behaviour
{
    public const string FreeKey = "key_free";
    public const string FreeButtonName = "FreeButton", GemsButtonName = "GemsButton", CoinsButtonName = "CoinsButton";
    public const string PackNameObject = "PackName";

    /// <summary>Room round the card's contents and between its parts.</summary>
    public const float Padding = 32f, HeaderHeight = 150f, ContentGap = 16f;
    public static readonly Vector2 ButtonSize = new(320, 136);

    public Text? Txt_PackName;

    /// <summary>The price on the button shown (gems or coins); the free button has its own text.</summary>
    public Text? Txt_Buy;

    /// <summary>The card has no button of this kind: each state shows its own (free, gems, coins).</summary>
    public Button? Btn_Buy;

    public Button? Btn_Free, Btn_Gems, Btn_Coins;

    /// <summary>The pack's entries, kept from the card's first <see cref="Init"/>.</summary>
    public List<ChatPhrase>? chatPhrases;

    /// <summary>The tab's buy action.</summary>
    public Action<ChatPhrase>? OnBtnClicked;

    /// <summary>The pack's first entry, which stands for the pack.</summary>
    public ChatPhrase? PackElement;

    /// <summary>Where the card's contents go, under its header.</summary>
    public RectTransform? itemsPanel;

    protected override void Awake()
    {
        foreach (var b in new[] { Btn_Free, Btn_Gems, Btn_Coins })
            b?.onClick.AddListener(OnBuyClicked);
    }

    /// <summary>The localisation key of a pack's name: "key_pack_" followed by its product id.</summary>
    public static string NameKey(ChatPhrase pack) => "key_pack_" + (pack.productId ?? "");

    /// <summary>Shows the pack; false when it has no entries. Only the first call fills the card's contents.</summary>
    public bool Init(List<ChatPhrase> entries, Action<ChatPhrase>? onBuy)
    {
        if (entries.Count == 0) return false;
        PackElement = entries[0];
        // The pack's name in the player's language ("key_pack_" and the pack's id); the catalogue's own name
        // (which the analytics report) for a pack the table does not name.
        Txt_PackName?.SetKeyOrText(NameKey(PackElement), PackElement.packName);
        OnBtnClicked = onBuy;
        if (chatPhrases is null)
        {
            chatPhrases = entries;
            Fill(entries);
        }
        UpdateUI();
        ApplyFont(FreeLabel);
        return true;
    }

    /// <summary>Makes the card's contents, one per entry, under <see cref="itemsPanel"/>.</summary>
    protected abstract void Fill(List<ChatPhrase> entries);

    /// <summary>Shows the one button of the pack's state.</summary>
    public void UpdateUI()
    {
        if (PackElement is null) return;
        switch (PackElement.purchaseType)
        {
            case e_PurchaseType.Free:
                Show(Btn_Free);
                break;
            case e_PurchaseType.Gems:
                Show(Btn_Gems);
                break;
            case e_PurchaseType.Coins:
                Show(Btn_Coins);
                break;
            default:
                return;
        }
    }

    private void Show(Button? shown)
    {
        Btn_Buy?.gameObject.SetActive(false);
        foreach (var b in new[] { Btn_Free, Btn_Gems, Btn_Coins })
            b?.gameObject.SetActive(b == shown);
        if (shown == Btn_Free || shown == null) return;
        Txt_Buy = PriceLabel(shown);
        if (Txt_Buy != null) Txt_Buy.text = PackElement!.purchaseValue.ToString(CultureInfo.InvariantCulture);
    }

    public void OnBuyClicked()
    {
        SoundManager.Instance?.playBtnSound();
        if (PackElement is not null) OnBtnClicked?.Invoke(PackElement);
    }

    /// <summary>The height the card needs at <paramref name="width"/>, its contents laid out for it.</summary>
    public abstract float Layout(float width);

    protected Text? FreeLabel => Btn_Free?.transform.Find("Label")?.GetComponent<Text>();

    private static Text? PriceLabel(Button button) => button.transform.Find("Label")?.GetComponent<Text>();

    /// <summary>Gives a text the current language and its font.</summary>
    protected static void ApplyFont(Text? text)
    {
        if (text != null) Fonts.Instance?.ApplyTo(text);
    }

    // ----- building -----

    /// <summary>
    /// A card template under <paramref name="parent"/>, inactive (none of its parts wakes before a copy
    /// of it is made): its frame, header and buttons, and the empty panel for its contents.
    /// </summary>
    protected static T CreateCard<T>(string name, Transform parent) where T : PackCard, new()
    {
        var card = GameObject.CreateWithRect(name, parent).rectTransform!;
        card.gameObject.SetActive(false);
        card.anchorMin = new Vector2(0.5f, 1);
        card.anchorMax = new Vector2(0.5f, 1);
        card.pivot = new Vector2(0.5f, 1);
        card.sizeDelta = new Vector2(900, 400);
        var bg = card.gameObject.AddComponent<Image>();
        bg.sprite = ThemeSprites.Tile;
        bg.type = ImageType.Sliced;

        var header = GameObject.CreateWithRect("Header", card).rectTransform!;
        header.anchorMin = new Vector2(0, 1);
        header.anchorMax = new Vector2(1, 1);
        header.pivot = new Vector2(0.5f, 1);
        header.sizeDelta = new Vector2(-2 * Padding, HeaderHeight);
        header.anchoredPosition = new Vector2(0, -Padding / 2);
        var packName = UiTheme.CreateLabel(PackNameObject, header, "", TypeSizes.Heading, Palette.TextDark, bold: true);
        packName.rectTransform.Stretch(8, 0, ButtonSize.X + 24, 0);
        packName.wrap = false;
        packName.resizeTextForBestFit = true;

        var free = PriceButton(FreeButtonName, header, ButtonStyle.Primary, null);
        if (free.transform.Find("Label")?.GetComponent<Text>() is { } freeLabel) freeLabel.localizationKey = FreeKey;

        var items = GameObject.CreateWithRect("Items", card).rectTransform!;
        items.anchorMin = new Vector2(0, 1);
        items.anchorMax = new Vector2(1, 1);
        items.pivot = new Vector2(0.5f, 1);
        items.sizeDelta = new Vector2(-2 * Padding, 0);
        items.anchoredPosition = new Vector2(0, -(Padding / 2 + HeaderHeight + ContentGap));

        var item = card.gameObject.AddComponent<T>();
        item.Txt_PackName = packName;
        item.Btn_Free = free;
        item.Btn_Gems = PriceButton(GemsButtonName, header, ButtonStyle.Gems, ThemeSprites.Gem);
        item.Btn_Coins = PriceButton(CoinsButtonName, header, ButtonStyle.Reward, ThemeSprites.Coin);
        item.itemsPanel = items;
        return item;
    }

    /// <summary>A button at the header's right end; with an icon, the icon sits before its text.</summary>
    private static Button PriceButton(string name, RectTransform header, ButtonStyle style, Sprite? icon)
    {
        var b = UiTheme.CreateButton(name, header, "", style, Vector2.Zero, ButtonSize, TypeSizes.Heading - 8);
        var rt = b.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(1, 0.5f);
        rt.pivot = new Vector2(1, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        if (icon is not null)
        {
            UiTheme.CreateIcon("Icon", rt, icon, new Vector2(0, 0.5f), new Vector2(80, 80), new Vector2(70, 6), preserveAspect: true);
            var label = rt.Find("Label")!.GetComponent<Text>()!;
            float m = ThemeSprites.ButtonMargin;
            label.rectTransform.Stretch(m + 104, m + ThemeSprites.ButtonEdge + 6, m + 24, m + 4);
            label.bold = true;
        }
        b.gameObject.SetActive(false);
        return b;
    }
}
