using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board.Seat;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Store.Dice;

/// <summary>
/// The dice tab of the store: the skins for sale for gems, then those for coins, then the owned ones, as
/// tiles in a scrolling grid that fits the room the store gives the tab. It is built again from the
/// catalogue and the owned list every time the store opens it. Picking a skin writes the preference
/// "Current_Dice_ID"; in a match it goes through the match set-up, which makes the seat load and announce it.
/// </summary>
public class DiceStoreUIHandler : Behaviour
{
    public const string DiceGoodsType = "DICE";
    public const float Gap = 20f;

    /// <summary>The smallest the grid shrinks a tile to fit one more column.</summary>
    public const float MinTileScale = 0.85f;

    public ItemPurchaser? purchaser;

    public List<DiceUI> diceUIs = new();
    public RectTransform? scrollParent;
    public AllDiceSO? allDiceSO;
    public DicePreviewHandler? dicePreviewHandler;
    public GameObject? dicePanel;
    public DiceAssetHandler? diceAssetHandler;
    public IAPProductsData? IAPProducts;

    /// <summary>Tiles of this tab never offer the preview (a scene setting).</summary>
    public bool isInGame;

    public List<DiceUIData> iapGemsDiceToShow = new();
    public List<DiceUIData> iapCoinsDiceToShow = new();
    public List<DiceUIData> purchasedDiceToShow = new();

    private RectTransform? _viewport;
    private float _laidOutWidth = -1;
    private int _laidOutCount = -1;

    private AllDiceSO Catalogue => allDiceSO ?? AllDiceSO.Shared;
    private IAPProductsData Products => IAPProducts ?? IAPProductsData.Shared;

    /// <summary>The tab's panel, stretched over <paramref name="parent"/> and hidden until the store opens it.</summary>
    public static DiceStoreUIHandler Create(RectTransform parent, ItemPurchaser purchaser)
    {
        var go = GameObject.CreateWithRect("DiceStoreUIHandler", parent);
        go.rectTransform!.Stretch();
        var handler = go.AddComponent<DiceStoreUIHandler>();
        handler.purchaser = purchaser;
        handler.dicePanel = go;
        var scroll = UiTheme.CreateScrollList("DiceList", go.transform, Vector2.Zero, Vector2.Zero);
        scroll.GetComponent<RectTransform>()!.Stretch();
        handler.scrollParent = scroll.content;
        handler._viewport = scroll.viewport;
        // One loader per scene: the seats' when there is one, else the tab's own.
        handler.diceAssetHandler = GameObject.FindObjectOfType<DiceAssetHandler>() ?? go.AddComponent<DiceAssetHandler>();
        handler.dicePreviewHandler = DicePreviewHandler.Create();
        handler.dicePreviewHandler.gameObject.SetActive(false);
        go.SetActive(false);
        return handler;
    }

    /// <summary>Opens the tab: rebuilds its tiles and shows it.</summary>
    public void SetUpDicePanel()
    {
        foreach (var tile in diceUIs)
        {
            if (tile == null) continue;
            tile.OnDiceSelectClicked -= DiceSelected;
            tile.SelfDestruct();
        }
        if (!PlayerPrefs.HasKey(GameKeys.CURRENT_DICE_ID))
        {
            if (GameSetup.instance is { } setup) setup.CurrentDiceId = GameKeys.DEFAULT_DICE_ID;
            else PlayerPrefs.SetString(GameKeys.CURRENT_DICE_ID, GameKeys.DEFAULT_DICE_ID);
        }
        diceUIs.Clear();
        iapGemsDiceToShow.Clear();
        iapCoinsDiceToShow.Clear();
        purchasedDiceToShow.Clear();

        foreach (var entry in Products.iAPPorducts)
        {
            if (entry is null || entry.goodsType != DiceGoodsType) continue;
            var row = GetDiceData(entry.productId);
            if (row is null) continue;
            bool owned = IsDicePurchased(row.productId);
            var data = FromRow(row, entry.productId);
            int coins = entry.purchaseData?.coins ?? 0, gems = entry.purchaseData?.gems ?? 0;
            if (!owned)
            {
                data.gemsCost = gems;
                data.CoinsCost = coins;
            }
            if (owned) purchasedDiceToShow.Add(data);
            else if (coins > 0) iapCoinsDiceToShow.Add(data);
            else if (gems > 0) iapGemsDiceToShow.Add(data);
            else if (coins < 0 || gems < 0) purchasedDiceToShow.Add(data); // given away: listed as owned
        }

        int outside = 0;
        foreach (var id in Catalogue.ownedDices.ToList())
        {
            if (id is null || purchasedDiceToShow.Any(d => d.diceServerId == id)) continue;
            var row = GetDiceData(id);
            if (row is null) continue;
            purchasedDiceToShow.Add(FromRow(row, id));
            outside++;
        }
        Debug.Log("DICE TO SHOW : " + outside);
        PopulateTheStore();
    }

    private static DiceUIData FromRow(UniqueDiceData row, string? serverId) => new()
    {
        diceId = row.diceId,
        name = row.name,
        imageBundle = row.imageBundle,
        imageName = row.imageName,
        prefabName = row.prefabName,
        diceServerId = serverId,
    };

    /// <summary>The first dice catalogue row of that product id, or none.</summary>
    public UniqueDiceData? GetDiceData(string? productId) =>
        productId is null ? null : Catalogue.allDicefiledata.FirstOrDefault(r => r is not null && r.productId == productId);

    public bool IsDicePurchased(string? productId) => productId is not null && Catalogue.ownedDices.Contains(productId);

    public void PopulateTheStore()
    {
        if (scrollParent is null) return;
        foreach (var (list, owned) in new[] { (iapGemsDiceToShow, false), (iapCoinsDiceToShow, false), (purchasedDiceToShow, true) })
            foreach (var data in list)
            {
                var tile = DiceUI.Create(scrollParent, purchaser, isInGame);
                tile.gameObject.name = DiceUI.TileName + "_" + data.diceId;
                tile.SetUpDiceUI(data, owned, Catalogue, dicePreviewHandler, diceAssetHandler);
                tile.OnDiceSelectClicked += DiceSelected;
                diceUIs.Add(tile);
            }
        _laidOutCount = -1;
        Show();
    }

    public void DiceSelected(string diceId)
    {
        if (GameSetup.instance is { } setup) setup.CurrentDiceId = diceId;
        else PlayerPrefs.SetString(GameKeys.CURRENT_DICE_ID, diceId);
        foreach (var tile in diceUIs)
            if (tile != null) tile.SetUpUI();
    }

    public void Show()
    {
        var panel = dicePanel ?? gameObject;
        panel.SetActive(true);
        dicePreviewHandler?.gameObject.SetActive(true);
        Tween.Cancel(panel);
        panel.transform.localScale = Vector3.Zero;
        Tween.Scale(panel, Vector3.One, 0.35f).SetEase(Ease.Spring);
        LayOut();
    }

    /// <summary>Closes the tab.</summary>
    public void Hide()
    {
        var panel = dicePanel ?? gameObject;
        dicePreviewHandler?.gameObject.SetActive(false);
        Tween.Cancel(panel);
        panel.SetActive(false);
        panel.transform.localScale = Vector3.Zero;
    }

    protected override void LateUpdate() => LayOut();

    // The grid: the number of columns that fits the width best, the tiles shrunk a little where one more
    // column nearly fits (never grown), centred, rows from the top; the list scrolls.
    private void LayOut()
    {
        if (scrollParent is null || _viewport is null) return;
        float width = _viewport.rect.width;
        if (width <= 0 || (width == _laidOutWidth && diceUIs.Count == _laidOutCount)) return;
        _laidOutWidth = width;
        _laidOutCount = diceUIs.Count;
        var size = DiceUI.TileSize;
        int columns = Math.Max(1, (int)MathF.Round((width - Gap) / (size.X + Gap)));
        float scale = Math.Min(1f, (width - Gap * (columns + 1)) / (columns * size.X));
        if (scale < MinTileScale && columns > 1)
        {
            columns--;
            scale = Math.Min(1f, (width - Gap * (columns + 1)) / (columns * size.X));
        }
        float w = size.X * scale, h = size.Y * scale;
        // A single short row is centred by the tiles it has.
        int used = Math.Max(1, Math.Min(columns, diceUIs.Count));
        float left = (width - (used * w + (used - 1) * Gap)) / 2;
        for (int i = 0; i < diceUIs.Count; i++)
        {
            if (diceUIs[i] is not { } tile || tile.transform is not RectTransform rt) continue;
            int row = i / columns, col = i % columns;
            rt.localScale = new Vector3(scale, scale, 1);
            rt.anchoredPosition = new Vector2(left + col * (w + Gap), -(Gap + row * (h + Gap)));
        }
        int rows = (diceUIs.Count + columns - 1) / columns;
        scrollParent.sizeDelta = new Vector2(scrollParent.sizeDelta.X, Gap + rows * (h + Gap));
    }
}
