/*
 * Covers the program's start from the command line: the window and its picture, the options it
 * refuses, the help text, and the guide's list of scenes. Picture cases go through
 * Screenshots.Take, while option cases run the process directly and read its output. The guide
 * case starts no process: it registers the scenes in the test's own process and compares their
 * names with docs/game.md.
 */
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
    public void Bad_options_end_with_a_message_and_an_error_code_before_anything_starts(params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("ludo-bad-").FullName;
        // The data folder is only named here, not made, so finding it after the run would show
        // that the program got past reading its options.
        var data = Path.Combine(dir, "data");
        // The bad option comes first and the rest are well formed, so the refusal can only be due
        // to the row's own arguments.
        var all = new List<string>(args) { "--data-dir", data, "--frames", "5", "--screenshot", Path.Combine(dir, "x.png") };
        var r = DesktopProcess.Run(DesktopProcess.Patience, all.ToArray());
        Assert.False(r.TimedOut);
        Assert.True(r.Output.Contains("Unknown option") || r.Output.Contains("--size needs") || r.Output.Contains("no scene named"), r.Output);
        Assert.DoesNotContain("Unhandled exception", r.Output);
        Assert.NotEqual(0, r.ExitCode);
        // No server started, no window opened, and the data folder never made.
        Assert.DoesNotContain("Game server started", r.Output);
        Assert.False(Directory.Exists(data), r.Output);
        Assert.False(File.Exists(Path.Combine(dir, "x.png")));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_game_guide_lists_every_scene_the_scene_option_takes()
    {
        // Climbs from the binaries' folder until a parent holds docs/game.md; past the root dir
        // becomes null, which the assertion below reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "docs", "game.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var guide = File.ReadAllText(Path.Combine(dir.FullName, "docs", "game.md"));
        int start = guide.IndexOf("## Scenes to open with `--scene`", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/game.md has no section on --scene");
        // The section ends at the next second-level heading, or at the end of the file when
        // IndexOf gives -1. A "###" heading does not end it, as the pattern needs a space after
        // two hashes.
        int end = guide.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        var section = guide[start..(end < 0 ? guide.Length : end)];
        // Must come before RegisteredScenes is read, as it fills that list.
        Scenes.RegisterAll();
        // The backticks make the match whole: a scene whose name is only part of a longer listed
        // name still counts as missing.
        var missing = Ludo.Engine.SceneManager.RegisteredScenes.Where(n => !section.Contains($"`{n}`", StringComparison.Ordinal)).Order().ToList();
        Assert.True(missing.Count == 0, "docs/game.md does not list: " + string.Join(", ", missing));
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
