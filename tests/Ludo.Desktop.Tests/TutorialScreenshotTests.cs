using Ludo.Engine;

namespace Ludo.Desktop.Tests;

public class TutorialScreenshotTests
{
    [Fact]
    public void The_first_screen_shows_the_welcome_panel_over_the_board_with_the_tap_prompt_below()
    {
        var shot = Screenshots.Take("Tutorial", frames: 90, size: "540x960");
        Assert.True(Screenshots.ColourCount(shot) > 60, "the picture looks too plain for a board under a panel");
        // The panel's cream body in the middle and its violet title bar above it.
        Assert.True(Screenshots.Share(shot, Color.FromHex("#FAF6EC"), 0.2f, 0.36f, 0.8f, 0.48f) > 0.4, "the welcome panel's body should fill the middle");
        Assert.True(Screenshots.Share(shot, Color.FromHex("#6A43B8"), 0.15f, 0.25f, 0.3f, 0.31f) > 0.3, "the welcome panel's title bar should be above it");
        // The four seat colours on the panel.
        (string name, Color colour, float x)[] discs =
        {
            ("red", Color.FromHex("#E53935"), 0.305f), ("green", Color.FromHex("#43A047"), 0.435f),
            ("yellow", Color.FromHex("#FDD835"), 0.565f), ("blue", Color.FromHex("#1E88E5"), 0.695f),
        };
        foreach (var (name, colour, x) in discs)
            Assert.True(Screenshots.Share(shot, colour, x - 0.02f, 0.40f, x + 0.02f, 0.42f) > 0.3, $"the {name} disc should show on the panel");
        // The board's yards round the panel, and the white tap prompt under the board.
        Assert.True(Screenshots.Share(shot, Color.FromHex("#E53935"), 0.08f, 0.7f, 0.12f, 0.72f) > 0.3, "the red yard should show below-left of the panel");
        Assert.True(Screenshots.Share(shot, Color.white, 0.3f, 0.81f, 0.7f, 0.84f) > 0.05, "the tap prompt should show under the board");
    }
}
