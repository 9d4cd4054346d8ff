using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Board.Offline;

/// <summary>
/// Builds a seat's view beside its yard: a card in the seat's colour with the player's name and the
/// dice well (the roll button) on the outer side, the bouncing arrow, the cover shown outside the
/// seat's turn and the first- and second-place markers.
/// </summary>
public static class OfflineSeatViewBuilder
{
    public static readonly Vector2 CardSize = new(500, 236);
    public const float WellSize = 200;

    /// <summary>
    /// Distance of a card's centre from the top or bottom edge of the canvas: in the band beside the board, a
    /// little nearer the edge than its middle, so that in portrait the menu button fits between the bottom
    /// cards and the board.
    /// </summary>
    public const float BandCentre = 190;

    public static string ViewName(int seat) => "SeatView" + seat;

    public static string RollButtonName(int seat) => "RollButton" + seat;

    public static (OfflinePlayerUI view, Text name) Build(Transform canvas, int seat)
    {
        bool top = seat is 1 or 2;
        bool left = seat is 0 or 1;
        var card = GameObject.CreateWithRect(ViewName(seat), canvas).rectTransform!;
        card.gameObject.SetActive(false);
        card.anchorMin = card.anchorMax = new Vector2(left ? 0 : 1, top ? 1 : 0);
        card.sizeDelta = CardSize;
        card.anchoredPosition = new Vector2(left ? 30 + CardSize.X / 2 : -(30 + CardSize.X / 2), top ? -BandCentre : BandCentre);
        var colour = Palette.Seats[seat];

        // The plate leaves the well free: the board's dice tumbles in the world behind the well, which the UI would hide.
        float wellX = (left ? -1 : 1) * (CardSize.X / 2 - WellSize / 2);
        float plateW = CardSize.X - WellSize + 6;
        var plate = UiTheme.CreateRect("Plate", card, new Vector2((left ? 1 : -1) * (CardSize.X / 2 - plateW / 2), 0), new Vector2(plateW, WellSize - 16));
        var plateImg = plate.gameObject.AddComponent<Image>();
        plateImg.sprite = Seat.SeatSprites.Card;
        plateImg.type = ImageType.Sliced;
        plateImg.raycastTarget = false;

        var well = UiTheme.CreateRect(RollButtonName(seat), card, new Vector2(wellX, 0), new Vector2(WellSize, WellSize));
        var wellImg = well.gameObject.AddComponent<Image>();
        wellImg.sprite = Seat.SeatSprites.Well;
        wellImg.type = ImageType.Sliced;
        wellImg.color = colour;
        var button = well.gameObject.AddComponent<Button>();
        button.colors = new ColorBlock(Color.white, new Color(0.9f, 0.9f, 0.9f, 1f), Color.white);

        var faceImg = UiTheme.CreateIcon("Face", well, null, Vector2.Zero, new Vector2(150, 150));

        var overlay = UiTheme.CreateRect("Cover", well, Vector2.Zero, new Vector2(WellSize, WellSize));
        var overlayImg = overlay.gameObject.AddComponent<Image>();
        overlayImg.sprite = Seat.SeatSprites.Well;
        overlayImg.type = ImageType.Sliced;
        overlayImg.color = new Color(0.08f, 0.05f, 0.2f, 0.45f);
        overlayImg.raycastTarget = false;

        var arrow = UiTheme.CreateIcon("Arrow", card, Seat.SeatSprites.Arrow, new Vector2(wellX, WellSize / 2 + 34), new Vector2(84, 96));

        float textLeft = left ? WellSize + 36 : 30, textRight = left ? 30 : WellSize + 36;
        var name = UiTheme.CreateLightLabel(NameObject, card, "", TypeSizes.Heading - 6, left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
        name.rectTransform.Stretch(textLeft, 50, textRight, 50);
        name.wrap = false;
        name.resizeTextMinSize = TypeSizes.Caption - 4;

        GameObject Marker(string objectName, Sprite sprite) =>
            UiTheme.CreateIcon(objectName, card, sprite, new Vector2(-wellX * 0.9f, WellSize / 2 - 8), new Vector2(92, 92)).gameObject;
        var won = Marker("WonMarker", OfflineSprites.Crown);
        var second = Marker("SecondMarker", OfflineSprites.PlaceBadge(2));

        var view = card.gameObject.AddComponent<OfflinePlayerUI>();
        view.colorRendererList.Add(plateImg);
        view.diceResultList = Enumerable.Range(0, 7).Select(n => (Sprite?)Seat.SeatSprites.DiceFace(n)).ToList();
        view.gameWonImage = won;
        view.gameLeftImage = second;
        view.rollArrow = arrow.gameObject;
        view.contentPanel = card.gameObject;
        view.diceResultRenderer = faceImg;
        view.diceOverlay = overlay.gameObject;
        view.diceRollGo = well.gameObject;
        view.diceRollBtn = button;
        well.gameObject.AddComponent<RollButtonPress>().view = view;
        card.gameObject.SetActive(true);
        return (view, name);
    }

    public const string NameObject = "Name";
}
