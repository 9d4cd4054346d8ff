using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Store.Dice;

/// <summary>
/// The dice tab's 3D preview: the skin's model from its 3D bundle, turned by dragging, with its name and
/// the tile's buy or use action. It opens over the store on a canvas of its own; its back-key action is its
/// own <see cref="Hide"/>, taken off the stack by identity so that whatever opened after it stays in order.
/// </summary>
public class DicePreviewHandler : Behaviour
{
    public const string Name = "DicePreview";
    public const string PreviewEvent = "dice_3d_preview";
    public const string UseKey = "key_dice_use";
    public const string SelectedKey = "key_dice_selected";

    /// <summary>Over the store panel, under the loading overlay and the popups.</summary>
    public const int CanvasOrder = 170;

    /// <summary>The render layer of the preview's model, which no camera draws (the preview draws it itself).</summary>
    public const int PreviewLayer = 12;

    public GameObject? shadow;
    public RectTransform? previewPanel;
    public Text? diceNameTxt;
    public Text? amountTxt;
    public Sprite? gemsSprite;
    public Sprite? coinsSprite;

    /// <summary>Carries <see cref="Rotate3DObjectWithTouch"/>; the model goes under it.</summary>
    public Transform? dice3dParent;

    public Image? buyIcon;
    public GameObject? buyButton;
    public GameObject? selectedButton;
    public GameObject? useButton;
    public Image? dice2d;
    public GameObject? loader;
    public Action? onBuyClicked;
    public Action? onUseClicked;

    /// <summary>The model instance shown.</summary>
    public GameObject? dice3d;

    public DiceUIData? myData;
    public DiceAssetHandler? diceAssetHandler;

    /// <summary>Vertical position of the panel on a wide screen and on a tall one.</summary>
    public float LandscapeYPosition = 330;
    public float PotraitYPosition;

    /// <summary>Previews per skin name in this run.</summary>
    public static Dictionary<string, int> clickCountDict = new(StringComparer.Ordinal);

    static DicePreviewHandler() => EngineLoop.RunStarted += static () => clickCountDict = new(StringComparer.Ordinal);

    private Action? _backAction;
    private bool _open;

    // Only the open preview's bundle is shown: an answer for a skin previewed before, or after closing, is dropped.
    private int _request;

    public bool IsOpen => _open;

    /// <summary>Builds the preview, closed, on its own canvas.</summary>
    public static DicePreviewHandler Create()
    {
        var canvas = UiTheme.CreateCanvas(Name + "Canvas", sortingOrder: CanvasOrder).transform;
        var (root, dim, panel) = UiTheme.CreateModalPanel(Name, canvas, Vector2.Zero, new Vector2(900, 1240));
        // The container stays shown while the store shows; the dim and the panel open with a preview.
        root.gameObject.SetActive(true);
        dim.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
        var h = root.gameObject.AddComponent<DicePreviewHandler>();
        h.shadow = dim.gameObject;
        h.previewPanel = panel;
        h.gemsSprite = ThemeSprites.Gem;
        h.coinsSprite = ThemeSprites.Coin;
        h.PotraitYPosition = 0;
        // The root shrinks the panel to fit a wide window, so it stays centred there too.
        h.LandscapeYPosition = 0;

        var bar = panel.Find("TitleBar")!;
        h.diceNameTxt = bar.Find("Title")!.GetComponent<Text>();
        h.dice2d = UiTheme.CreateIcon("Picture", bar, null, new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(80, 0), preserveAspect: true);
        UiTheme.CreateCloseButton(panel).onClick.AddListener(h.Hide);
        dim.onClick.AddListener(static () => { });

        var body = panel.Find("Body")!;
        var stage = UiTheme.CreateRect("Stage", body, new Vector2(0, 150), new Vector2(680, 680));
        var image = stage.gameObject.AddComponent<DicePreviewImage>();
        var parent = new GameObject("Dice3D");
        parent.transform.SetParent(stage, false);
        parent.layer = PreviewLayer;
        var rotate = parent.AddComponent<Rotate3DObjectWithTouch>();
        rotate.layerMask = PreviewLayer;
        h.dice3dParent = parent.transform;
        image.model = parent.transform;

        var spin = UiTheme.CreateIcon("Loader", stage, ThemeSprites.Spinner, Vector2.Zero, new Vector2(160, 160));
        spin.color = Palette.Gold;
        spin.gameObject.AddComponent<Rotator>();
        h.loader = spin.gameObject;

        var buy = UiTheme.CreateButton("BuyButton", body, "", ButtonStyle.Reward, new Vector2(0, -390), new Vector2(440, 150));
        buy.onClick.AddListener(h.OnBuyClicked);
        h.buyButton = buy.gameObject;
        var label = buy.transform.Find("Label")!.GetComponent<Text>()!;
        label.rectTransform.Stretch(150, 16, 40, 10);
        label.alignment = TextAnchor.MiddleLeft;
        h.amountTxt = label;
        h.buyIcon = UiTheme.CreateIcon("Icon", buy.transform, h.coinsSprite, new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(90, 4), preserveAspect: true);

        var use = UiTheme.CreateButton("UseButton", body, "", ButtonStyle.Primary, new Vector2(0, -390), new Vector2(440, 150));
        use.transform.Find("Label")!.GetComponent<Text>()!.localizationKey = UseKey;
        use.onClick.AddListener(h.OnUseClicked);
        h.useButton = use.gameObject;
        h.selectedButton = DiceUI.SelectedMark(body, new Vector2(0, -390), new Vector2(440, 150)).gameObject;
        return h;
    }

    /// <summary>The number of previews of this skin name in this run, counting this one.</summary>
    public static int GetClickCount(string diceName)
    {
        clickCountDict.TryGetValue(diceName ?? "", out int n);
        clickCountDict[diceName ?? ""] = ++n;
        return n;
    }

    public void Show(DiceUIData data, Sprite? picture, BuyType buyType, bool isCurrentDice, string amount,
        DiceAssetHandler? assetHandler, Action? onBuy, Action? onUse)
    {
        ArgumentNullException.ThrowIfNull(data);
        onBuyClicked = onBuy;
        onUseClicked = onUse;
        myData = data;
        diceAssetHandler = assetHandler;
        loader?.SetActive(true);
        int request = ++_request;
        if (assetHandler != null && data.diceId is { } diceId)
            assetHandler.AddRequestToQueue(diceId, bundle => OnModelBundle(request, bundle), true);
        else Debug.LogError("The dice preview has no bundle loader or no dice id");

        if (diceNameTxt != null) diceNameTxt.localizationKey = data.name;
        if (dice2d != null) dice2d.sprite = picture;

        CustomAnalytics.SendCustomEvent(PreviewEvent, new Dictionary<string, object?>
        {
            ["dice_preview_count"] = GetClickCount(data.name ?? ""),
            ["dice_name"] = data.name,
            ["view"] = SceneManager.GetActiveScene().name,
        });

        buyButton?.SetActive(false);
        selectedButton?.SetActive(false);
        useButton?.SetActive(false);
        switch (buyType)
        {
            case BuyType.GEMS or BuyType.COINS:
                if (buyIcon != null) buyIcon.sprite = buyType == BuyType.GEMS ? gemsSprite : coinsSprite;
                DiceUI.PaintPriceButton(buyButton, amountTxt, buyType == BuyType.GEMS);
                if (amountTxt != null) amountTxt.text = amount ?? "";
                buyButton?.SetActive(true);
                break;
            case BuyType.BOUGHT:
                (isCurrentDice ? selectedButton : useButton)?.SetActive(true);
                break;
        }

        shadow?.SetActive(true);
        if (previewPanel is null) return;
        previewPanel.gameObject.SetActive(true);
        if (!_open)
        {
            _backAction ??= Hide;
            BackButtonHandler.Instance.AddBackbuttonEvent(_backAction);
        }
        _open = true;
        var p = previewPanel.anchoredPosition;
        previewPanel.anchoredPosition = new Vector2(p.X, Screen.height < Screen.width ? LandscapeYPosition : PotraitYPosition);
        Tween.Cancel(previewPanel.gameObject);
        previewPanel.localScale = Vector3.Zero;
        Tween.Scale(previewPanel.gameObject, Vector3.One, 0.3f).SetEase(Ease.OutBack).SetOnComplete(() =>
        {
            if (dice3d != null) Tween.Scale(dice3d, Vector3.One, 0.3f);
        });
    }

    /// <summary>The shown skin is the player's now: its use button, or the selected mark, instead of its price.</summary>
    public void ShowOwned(bool isCurrentDice)
    {
        buyButton?.SetActive(false);
        selectedButton?.SetActive(isCurrentDice);
        useButton?.SetActive(!isCurrentDice);
    }

    private void OnModelBundle(int request, AssetBundle? bundle)
    {
        if (IsDestroyed || request != _request || bundle is null || myData?.prefabName is not { } prefab) return;
        var model = bundle.LoadAsset<GameObject>(prefab);
        if (model is null)
        {
            Debug.LogError($"Dice bundle '{bundle.name}' has no model '{prefab}'");
            return;
        }
        if (dice3d != null) Destroy(dice3d);
        if (dice3dParent is null) return;
        dice3d = GameObject.Instantiate(model, dice3dParent);
        dice3d.transform.localScale = Vector3.One;
        dice3d.transform.localRotation = Quaternion.Identity;
        dice3d.transform.localPosition = Vector3.Zero;
        // The preview draws the model on its canvas; no world camera is to draw it as well.
        foreach (var r in dice3d.GetComponentsInChildren<Renderer>(includeInactive: true)) r.enabled = false;
        dice3dParent.GetComponent<Rotate3DObjectWithTouch>()?.Init();
        loader?.SetActive(false);
    }

    public void Hide()
    {
        if (!_open) return;
        _open = false;
        _request++; // a bundle still on its way is for a closed preview
        if (_backAction is not null) BackButtonHandler.Instance.RemoveEvent(_backAction);
        if (previewPanel is null) return;
        Tween.Cancel(previewPanel.gameObject);
        Tween.Scale(previewPanel.gameObject, Vector3.Zero, 0.2f).SetOnComplete(() =>
        {
            if (_open) return; // opened again meanwhile
            shadow?.SetActive(false);
            previewPanel?.gameObject.SetActive(false);
            if (dice3d != null) Destroy(dice3d);
            dice3d = null;
        });
    }

    public void OnBuyClicked()
    {
        onBuyClicked?.Invoke();
        Hide();
    }

    public void OnUseClicked()
    {
        selectedButton?.SetActive(true);
        useButton?.SetActive(false);
        onUseClicked?.Invoke();
    }

    protected override void OnDisable()
    {
        // The store closed under an open preview: its back action must not stay behind.
        if (_open)
        {
            _open = false;
            _request++;
            if (_backAction is not null) BackButtonHandler.Instance.RemoveEvent(_backAction);
            shadow?.SetActive(false);
            previewPanel?.gameObject.SetActive(false);
            if (dice3d != null) Destroy(dice3d);
            dice3d = null;
        }
    }
}
