/*
 * Shows the dice store tab in a panel over a backdrop. Create fills the sample catalogue, builds
 * the canvases and the tab, then calls SetUpDicePanel. The second entry point adds a small
 * component that clicks one tile's preview when it starts.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Store;
using Ludo.Game.Store.Dice;

namespace Ludo.Game.Previews;

/// <summary>
/// "DiceStorePreview": the dice tab alone in a store-sized panel, with a sample catalogue of the five
/// skins and the classic one owned. "DiceStorePreview3D" opens the 3D preview of the gold skin over it.
/// </summary>
public static class DiceStorePreviewScene
{
    public const string Name = "DiceStorePreview", PreviewName = "DiceStorePreview3D";

    public static void Build() => Create();

    public static void BuildWithPreview()
    {
        var tab = Create();
        // The tab is assigned straight after the component is added, because Start does nothing
        // while it is null.
        tab.gameObject.AddComponent<OpenPreview>().tab = tab;
    }

    private static DiceStoreUIHandler Create()
    {
        FoundationServices.EnsureCreated();
        var stats = PlayerStats.Shared;
        // Raises a low balance only: 120 coins become 500, while 800 stay 800. This changes the
        // shared stats.
        if (stats.coins < 500) stats.coins = 500;
        PreviewCatalogue.AddDice();

        var backCanvas = UiTheme.CreateCanvas("PreviewBackdropCanvas", sortingOrder: -1);
        backCanvas.FitToScreenRect(new Rect(0, 0, Screen.width, Screen.height));
        UiTheme.CreateBackdrop(backCanvas.transform);
        var canvas = UiTheme.CreateCanvas("PreviewCanvas");
        var screen = UiTheme.CreateScreen("PreviewScreen", canvas.transform);
        var panel = UiTheme.CreatePanel("StorePanel", screen, Vector2.Zero, new Vector2(1000, 1700), "");
        // The panel is created with an empty title, and its label gets a localization key instead.
        panel.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = "key_dice_store";
        var body = panel.Find("Body")!.GetComponent<RectTransform>()!;
        var purchaser = new GameObject(nameof(ItemPurchaser)).AddComponent<ItemPurchaser>();
        var tab = DiceStoreUIHandler.Create(body, purchaser);
        tab.SetUpDicePanel();
        return tab;
    }

    private sealed class OpenPreview : Behaviour
    {
        public DiceStoreUIHandler? tab;

        /// <summary>
        /// Without a tile for "d2" nothing opens.
        /// </summary>
        protected override void Start() =>
            tab?.diceUIs.FirstOrDefault(t => t.myData?.diceId == "d2")?.OnDicePreviewClicked();
    }
}
