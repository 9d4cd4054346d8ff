namespace Ludo.Desktop.Tests;

/// <summary>The profile, settings and achievements screens as the window draws them, upright and wide.</summary>
public class AccountScreensScreenshotTests
{
    /// <summary>Share of near-white pixels (the panels' cream and their rows) in the middle of the window.</summary>
    private static double LightShare(Ludo.Engine.Texture2D shot)
    {
        int light = 0, all = 0;
        for (float fy = 0.3f; fy <= 0.7f; fy += 0.01f)
            for (float fx = 0.4f; fx <= 0.6f; fx += 0.01f)
            {
                var p = shot.GetPixel((int)(fx * (shot.width - 1)), (int)(fy * (shot.height - 1)));
                all++;
                if (p.r > 0.85f && p.g > 0.82f && p.b > 0.75f) light++;
            }
        return light / (double)all;
    }

    [Theory]
    [InlineData("ProfilePreview", "540x960")]
    [InlineData("ProfilePreview", "960x540")]
    [InlineData("SettingsPreview", "540x960")]
    [InlineData("SettingsPreview", "960x540")]
    [InlineData("AchievementsPreview", "540x960")]
    [InlineData("AchievementsPreview", "960x540")]
    public void Each_screen_opens_over_the_lobby_in_both_shapes_of_window(string scene, string size)
    {
        var shot = Screenshots.Take(scene, frames: 40, size: size);
        Assert.True(Screenshots.ColourCount(shot) > 40, "the picture looks too plain");
        Assert.True(LightShare(shot) > 0.3, $"no panel in the middle of the {size} window: {LightShare(shot):0.00}");
    }

    [Fact]
    public void The_lobby_alone_has_no_panel_in_the_middle()
    {
        var shot = Screenshots.Take("Lobby", frames: 20);
        Assert.True(LightShare(shot) < 0.1, $"the lobby shows a panel: {LightShare(shot):0.00}");
    }
}
