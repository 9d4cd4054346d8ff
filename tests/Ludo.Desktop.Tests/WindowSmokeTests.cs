namespace Ludo.Desktop.Tests;

public class WindowSmokeTests
{
    [Fact]
    public void The_program_opens_its_window_draws_the_first_scene_and_writes_a_screenshot()
    {
        var shot = Screenshots.Take(scene: null, frames: 30);
        Assert.Equal(540, shot.width);
        Assert.Equal(960, shot.height);
        Assert.True(Screenshots.ColourCount(shot) > 20, "the picture looks blank");
    }

    [Fact]
    public void The_window_takes_its_size_from_the_command_line()
    {
        var shot = Screenshots.Take(scene: null, frames: 5, size: "960x540");
        Assert.Equal(960, shot.width);
        Assert.Equal(540, shot.height);
    }

    [Theory]
    [InlineData("--size", "huge")]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--bogus")]
    public void Bad_options_end_with_a_message_not_a_crash(params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("ludo-bad-").FullName;
        var all = new List<string>(args) { "--data-dir", dir, "--frames", "5", "--screenshot", Path.Combine(dir, "x.png") };
        var r = DesktopProcess.Run(DesktopProcess.Patience, all.ToArray());
        Assert.False(r.TimedOut);
        Assert.True(r.Output.Contains("Unknown option") || r.Output.Contains("--size needs") || r.Output.Contains("no scene named"), r.Output);
        Assert.DoesNotContain("Unhandled exception", r.Output);
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var r = DesktopProcess.Run(DesktopProcess.Patience, "--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var opt in new[] { "--data-dir", "--scene", "--screenshot", "--frames", "--size", "--server", "--report-frames" })
            Assert.Contains(opt, r.Output);
    }
}
