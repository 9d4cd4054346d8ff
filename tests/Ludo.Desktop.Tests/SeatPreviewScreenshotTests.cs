using Ludo.Engine;

namespace Ludo.Desktop.Tests;

public class SeatPreviewScreenshotTests
{
    [Fact]
    public void A_four_seat_board_mid_match_shows_each_seats_card_in_its_corner_and_the_local_turn_timer()
    {
        var shot = Screenshots.Take("SeatPreview", frames: 120, size: "540x960");
        Assert.True(Screenshots.ColourCount(shot) > 80, "the picture looks too plain for a match");
        // Cards: seat 0 bottom-left (red), 1 top-left (green), 2 top-right (yellow), 3 bottom-right (blue); y is from the top.
        (string name, Color colour, float x0, float y0, float x1, float y1)[] cards =
        {
            ("red", Color.FromHex("#E53935"), 0.25f, 0.84f, 0.45f, 0.92f),
            ("green", Color.FromHex("#43A047"), 0.25f, 0.06f, 0.45f, 0.14f),
            ("yellow", Color.FromHex("#FDD835"), 0.55f, 0.06f, 0.75f, 0.14f),
            ("blue", Color.FromHex("#1E88E5"), 0.55f, 0.84f, 0.75f, 0.92f),
        };
        foreach (var (name, colour, x0, y0, x1, y1) in cards)
            Assert.True(Screenshots.Share(shot, colour, x0, y0, x1, y1) > 0.15, $"the {name} seat's card should be in its corner");
        // The local seat's turn: the gold timer ring around its picture.
        Assert.True(Screenshots.Share(shot, Color.FromHex("#FFC107"), 0.18f, 0.82f, 0.32f, 0.94f) > 0.02, "the local turn's gold timer ring should show");
        // Its dice box shows its dice: the white cube, not an empty slot under the dark cover.
        Assert.True(Screenshots.Share(shot, Color.FromHex("#D0D0D0"), 0.07f, 0.86f, 0.15f, 0.92f) > 0.12, "the local seat's box should show its white dice");
    }
}
