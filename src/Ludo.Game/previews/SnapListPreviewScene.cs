/*
 * Builds a scroll view of five bet cards and joins it to ScrollSnapRectVertical, which handles the
 * start and end of a drag. Build sets the wallet first, then creates the area, its content and the
 * cards, and adds the snap component last, while the area is inactive. PreviewCard only carries a
 * card's BetBlock, exposed through IBetBlockCard.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Lobby;
using Ludo.Game.Lobby.Betting;

namespace Ludo.Game.Previews;

/// <summary>
/// "SnapListPreview": the vertical snapping list over five sample betting-block cards, to look at it
/// (the lobby has no card list that uses it). The wallet holds 600 coins, so it opens on the 500 card.
/// </summary>
public static class SnapListPreviewScene
{
    public const string Name = "SnapListPreview";

    private sealed class PreviewCard : Behaviour, IBetBlockCard
    {
        public BetBlock? betBlock { get; set; }
    }

    public static void Build()
    {
        FoundationServices.EnsureCreated();
        // Overwrites the shared wallet. Of the fees below, 500 is the highest that 600 coins
        // cover; the next one is 1000.
        PlayerStats.Shared.coins = 600;
        var backCanvas = UiTheme.CreateCanvas("PreviewBackdropCanvas", sortingOrder: -1);
        backCanvas.FitToScreenRect(new Rect(0, 0, Screen.width, Screen.height));
        UiTheme.CreateBackdrop(backCanvas.transform);
        var canvas = UiTheme.CreateCanvas("PreviewCanvas");
        var screen = UiTheme.CreateScreen("PreviewScreen", canvas.transform);

        var area = UiTheme.CreateRect("CardList", screen, Vector2.Zero, new Vector2(900, 1500));
        area.gameObject.AddComponent<Image>().color = Color.clear;
        area.gameObject.AddComponent<RectMask2D>();
        var scroll = area.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // Unrestricted movement lets the content be dragged past its ends without springing back,
        // so the scroll view itself does not correct the position.
        scroll.movementType = ScrollMovementType.Unrestricted;
        var content = GameObject.CreateWithRect("Content", area).rectTransform!;
        content.sizeDelta = new Vector2(700, 380);
        scroll.content = content;
        int[] fees = { 100, 250, 500, 1000, 2000 };
        for (int i = 0; i < fees.Length; i++)
        {
            // All cards are created at the same position; this loop sets no spacing.
            var card = UiTheme.CreatePanel("Card" + i, content, Vector2.Zero, new Vector2(700, 380), title: "");
            card.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = "key_lobby_two_players";
            card.gameObject.AddComponent<Button>();
            card.gameObject.AddComponent<PreviewCard>().betBlock = new BetBlock { maxPlayer = 2, entryFee = new EntryFee { coins = fees[i] } };
            UiTheme.CreateCounter("Fee", card.Find("Body")!, ThemeSprites.Coin, fees[i].ToString("N0", CultureInfo.InvariantCulture), new Vector2(0, -10), 360);
        }
        var centre = GameObject.CreateWithRect("Center", area).rectTransform!;
        // The area is inactive while the component is added, so its start-up callbacks wait for
        // SetActive(true), when panel, Center and _ScrollRect are set and the cards exist.
        area.gameObject.SetActive(false);
        var snap = area.gameObject.AddComponent<ScrollSnapRectVertical>();
        snap.panel = content;
        snap.Center = centre;
        snap._ScrollRect = scroll;
        scroll.onBeginDrag.AddListener(snap.StartDrage);
        scroll.onEndDrag.AddListener(snap.EndDrage);
        area.gameObject.SetActive(true);
    }
}
