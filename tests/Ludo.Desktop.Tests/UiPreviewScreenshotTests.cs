namespace Ludo.Desktop.Tests;

public class UiPreviewScreenshotTests
{
    [Fact]
    public void The_ui_preview_draws_its_panel_controls_and_text_in_the_window()
    {
        var shot = Screenshots.Take("UiPreview", frames: 30);
        Assert.Equal(540, shot.width);
        Assert.Equal(960, shot.height);
        Assert.True(Screenshots.ColourCount(shot) > 60, "the picture looks too plain for the preview");

        // The panel's cream body fills the middle of the window, the backdrop the corners.
        var middle = shot.GetPixel(270, 480 + 130);
        Assert.True(middle.r > 0.9f && middle.g > 0.85f && middle.b > 0.75f, $"no panel in the middle: {middle}");
        var corner = shot.GetPixel(4, 950);
        Assert.True(corner.b > corner.r && corner.r < 0.3f, $"no backdrop in the corner: {corner}");

        // The green PLAY button near the bottom of the panel.
        int green = 0;
        for (int x = 80; x < 460; x += 4)
        {
            var c = shot.GetPixel(x, 790);
            if (c.g > c.r + 0.15f && c.g > c.b + 0.15f) green++;
        }
        Assert.True(green > 60, $"no play button: {green} green samples");
    }
}
