/*
 * Checks the offline match, its result panel and its selection panel by sampling colours in
 * screenshots. Screenshots.Take runs the program and returns the picture; Matching then counts the
 * sampled points in a horizontal band that pass a colour test. The thresholds are numbers of
 * samples, not pixels, so they depend on the window size and the sampling step.
 */
using Ludo.Engine;

namespace Ludo.Desktop.Tests;

public class OfflineScreenshotTests
{
    /// <summary>
    /// Samples every third pixel both ways, from row y0 up to but not including y1. A band 540 wide
    /// and 192 high gives 180 x 64 = 11520 samples.
    /// </summary>
    private static int Matching(Texture2D shot, int y0, int y1, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 3)
            for (int x = 0; x < shot.width; x += 3)
                if (test(shot.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// Each of the three channels must be off by less than the tolerance; alpha is ignored. The
    /// default 0.12 is about 30 steps of 255.
    /// </summary>
    private static bool Near(Color c, string hex, float tolerance = 0.12f)
    {
        var t = Color.FromHex(hex);
        return MathF.Abs(c.r - t.r) < tolerance && MathF.Abs(c.g - t.g) < tolerance && MathF.Abs(c.b - t.b) < tolerance;
    }

    [Fact]
    public void A_match_in_progress_shows_the_board_with_pegs_out_and_the_four_seats_beside_it()
    {
        var shot = Screenshots.Take("OfflineModeDemo", frames: 420);
        Assert.True(Screenshots.ColourCount(shot) > 120, "the picture looks too plain for a match");
        // Rows count from the top: the seat cards lie in the bands above and below the board.
        int h = shot.height;
        // At the default height of 960 a band is 192 rows: the top one is 0 to 191, the bottom one
        // 768 to 959.
        int band = h / 5;
        Assert.True(Matching(shot, 0, band, c => Near(c, "#43A047")) > 150, "no green seat at the top");
        Assert.True(Matching(shot, 0, band, c => Near(c, "#FDD835")) > 150, "no yellow seat at the top");
        Assert.True(Matching(shot, h - band, h, c => Near(c, "#E53935")) > 150, "no red seat at the bottom");
        Assert.True(Matching(shot, h - band, h, c => Near(c, "#1E88E5")) > 150, "no blue seat at the bottom");
        // The cream track of the board fills the middle.
        Assert.True(Matching(shot, band, h - band, c => Near(c, "#FFF8E7", 0.06f)) > 400, "no board track in the middle");
    }

    [Fact]
    public void The_result_panel_lists_the_ranks_over_the_dimmed_board()
    {
        var shot = Screenshots.Take("OfflineModeResult", frames: 300);
        Assert.True(Screenshots.ColourCount(shot) > 80, "the picture looks too plain for the result");
        var middle = shot.GetPixel(shot.width / 2, shot.height / 2);
        Assert.True(middle.r > 0.85f && middle.g > 0.8f && middle.b > 0.65f, $"no panel in the middle: {middle}");
        // The title bar's violet near the top of the panel, the green continue button near its bottom.
        Assert.True(Matching(shot, shot.height / 5, shot.height * 3 / 10, c => c.b > 0.6f && c.r > 0.35f && c.g < 0.45f) > 100,
            "no title bar");
        // Rows 672 to 767 at a height of 960. Green has to lead both other channels by 0.15, so no
        // exact shade is required.
        Assert.True(Matching(shot, shot.height * 7 / 10, shot.height * 4 / 5, c => c.g > c.r + 0.15f && c.g > c.b + 0.15f) > 100, "no continue button");
    }

    [Theory]
    [InlineData("960x540")]
    [InlineData("1280x720")]
    public void In_a_wide_window_the_selection_panel_shows_whole_from_its_title_bar_to_its_play_button(string size)
    {
        var shot = Screenshots.Take("OfflineMode", frames: 60, size: size);
        int h = shot.height;
        Assert.True(shot.width > h, "the window was meant to be wider than tall");
        static bool Violet(Color c) => c.b > 0.6f && c.r > 0.35f && c.g < 0.45f;
        static bool Green(Color c) => c.g > c.r + 0.15f && c.g > c.b + 0.15f;
        static bool Cream(Color c) => c.r > 0.85f && c.g > 0.8f && c.b > 0.65f;
        Assert.True(Matching(shot, 0, h / 5, Violet) > 100, "no title bar near the top");
        // For a height of 540 this searches rows 378 to 512, for 720 rows 504 to 683.
        Assert.True(Matching(shot, h * 7 / 10, h * 19 / 20, Green) > 100, "no play button near the bottom");
        // The panel ends inside the window: its cream body touches neither the top nor the bottom edge.
        Assert.Equal(0, Matching(shot, 0, 4, Cream));
        // With a step of 3 this reads rows h - 4 and h - 1, so the very last row is included; one
        // cream sample fails the test.
        Assert.Equal(0, Matching(shot, h - 4, h, Cream));
    }
}
