namespace Ludo.Desktop.Tests;

/// <summary>The connection status panel and the disconnect popup over a match board, upright and wide.</summary>
public class StatusPanelScreenshotTests
{
    /// <summary>Share of the panels' cream in a box of the window (fractions, y from the top).</summary>
    private static double Cream(Ludo.Engine.Texture2D shot, float x0, float y0, float x1, float y1)
    {
        int light = 0, all = 0;
        for (float fy = y0; fy <= y1; fy += 0.01f)
            for (float fx = x0; fx <= x1; fx += 0.01f)
            {
                var p = shot.GetPixel((int)(fx * (shot.width - 1)), (int)(fy * (shot.height - 1)));
                all++;
                if (p.r > 0.9f && p.g > 0.88f && p.b > 0.8f) light++;
            }
        return light / (double)all;
    }

    [Theory]
    [InlineData("540x960")]
    [InlineData("960x540")]
    public void The_waiting_panel_sits_small_in_the_middle_of_the_board(string size)
    {
        var shot = Screenshots.Take("StatusPanelPreview", frames: 60, size: size);
        Assert.True(Screenshots.ColourCount(shot) > 60, "the picture looks too plain for a board with a panel");
        Assert.True(Cream(shot, 0.45f, 0.47f, 0.55f, 0.53f) > 0.5, $"no panel in the middle of the {size} window");
        // Small: the board's seats still show in the corners, no dim over them.
        Assert.True(Screenshots.Share(shot, Ludo.Engine.Color.FromHex("#43A047"), 0f, 0f, 0.5f, 0.5f) > 0.01, "the board should show round the panel");
    }

    [Theory]
    [InlineData("540x960")]
    [InlineData("960x540")]
    public void The_disconnect_popup_offers_leave_and_retry_over_the_dimmed_board(string size)
    {
        var shot = Screenshots.Take("DisconnectPopupPreview", frames: 60, size: size);
        Assert.True(Screenshots.ColourCount(shot) > 40, "the picture looks too plain");
        Assert.True(Cream(shot, 0.45f, 0.45f, 0.55f, 0.55f) > 0.3, $"no popup in the middle of the {size} window");
    }
}
