using Ludo.Engine;

namespace Ludo.Desktop.Tests;

/// <summary>The quick-chat panel and the seats' bubbles over a match board, upright and wide.</summary>
public class ChatScreenshotTests
{
    /// <summary>Share of pixels in a box (fractions of the window, y from the top) that pass the test.</summary>
    private static double ShareOf(Texture2D shot, Func<Color, bool> test, float x0, float y0, float x1, float y1)
    {
        int hits = 0, all = 0;
        for (float fy = y0; fy <= y1; fy += 0.01f)
            for (float fx = x0; fx <= x1; fx += 0.01f)
            {
                all++;
                if (test(shot.GetPixel((int)(fx * (shot.width - 1)), (int)(fy * (shot.height - 1))))) hits++;
            }
        return hits / (double)all;
    }

    private static bool Blue(Color p) => p.b > 0.7f && p.r < 0.45f && p.g > 0.4f;

    private static bool White(Color p) => p.r > 0.96f && p.g > 0.96f && p.b > 0.96f;

    [Theory]
    [InlineData("540x960")]
    [InlineData("960x540")]
    public void The_panel_shows_the_emojis_and_the_phrase_buttons_in_the_middle(string size)
    {
        var shot = Screenshots.Take("ChatPanelPreview", frames: 90, size: size);
        Assert.True(Screenshots.ColourCount(shot) > 60, "the picture looks too plain for a board with a panel");
        Assert.True(ShareOf(shot, Blue, 0.35f, 0.45f, 0.65f, 0.8f) > 0.15, $"no phrase buttons in the middle of the {size} window");
        Assert.True(Screenshots.Share(shot, Color.FromHex("#FFC107"), 0.3f, 0.3f, 0.7f, 0.7f) > 0.01, "no emojis in the panel");
    }

    [Theory]
    [InlineData("540x960", 0.16f, 0.19f, 0.44f, 0.22f)]
    [InlineData("960x540", 0.1f, 0.34f, 0.25f, 0.38f)]
    public void The_top_left_seat_shows_its_phrase_in_a_white_bubble_beside_its_card(string size, float x0, float y0, float x1, float y1)
    {
        var shot = Screenshots.Take("ChatPreview", frames: 90, size: size);
        Assert.True(ShareOf(shot, White, x0, y0, x1, y1) > 0.4, $"no bubble beside the top-left seat in the {size} window");
    }
}
