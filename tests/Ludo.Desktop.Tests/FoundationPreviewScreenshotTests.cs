namespace Ludo.Desktop.Tests;

public class FoundationPreviewScreenshotTests
{
    [Fact]
    public void A_popup_over_the_preview_shows_its_panel_picture_and_button_over_the_dimmed_screen()
    {
        var shot = Screenshots.Take("FoundationPreviewPopup", frames: 30);
        Assert.Equal((540, 960), (shot.width, shot.height));
        Assert.True(Screenshots.ColourCount(shot) > 40, "the picture looks too plain");

        // The popup's cream body in the middle of the window.
        var body = shot.GetPixel(270, 520);
        Assert.True(body.r > 0.9f && body.g > 0.85f && body.b > 0.75f, $"no popup body in the middle: {body}");

        // Its title bar: the theme's violet, not dimmed.
        var bar = shot.GetPixel(100, 240);
        Assert.True(bar.b > 0.55f && bar.r > 0.3f && bar.g < bar.b, $"no title bar: {bar}");

        // The level-up picture: gold in the upper body.
        int gold = 0;
        for (int y = 330; y < 440; y += 3)
            for (int x = 200; x < 340; x += 3)
            {
                var c = shot.GetPixel(x, y);
                if (c.r > 0.85f && c.g > 0.45f && c.g < 0.85f && c.b < 0.35f) gold++;
            }
        Assert.True(gold > 40, $"no level-up picture: {gold} gold samples");

        // Its green button near the bottom of the panel.
        int green = 0;
        for (int x = 170; x < 370; x += 4)
        {
            var c = shot.GetPixel(x, 712);
            if (c.g > c.r + 0.15f && c.g > c.b + 0.15f) green++;
        }
        Assert.True(green > 25, $"no button: {green} green samples");

        // Behind it the preview's own panel is dimmed: its cream is now grey.
        var dimmed = shot.GetPixel(270, 164);
        Assert.True(dimmed.r < 0.6f, $"the screen behind the popup is not dimmed: {dimmed}");
    }
}
