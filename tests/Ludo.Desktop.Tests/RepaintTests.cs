using System.Globalization;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The window draws a frame only when its picture differs from the one on screen: a still screen is
/// left as it is (a frame a second all the same), a moving one is drawn every frame, and the
/// screenshot frame is always drawn. The frame report of --report-frames says how many frames ran and were drawn.
/// </summary>
public class RepaintTests
{
    [Theory]
    [InlineData("Lobby", false)]
    [InlineData("SeatPreview", true)]
    public void A_frame_is_drawn_only_when_the_picture_changes(string scene, bool moving)
    {
        const int frames = 120;
        var dir = Directory.CreateTempSubdirectory("ludo-repaint-").FullName;
        try
        {
            var png = Path.Combine(dir, "shot.png");
            var r = DesktopProcess.Run(DesktopProcess.Patience, "--data-dir", Path.Combine(dir, "data"), "--scene", scene,
                "--report-frames", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", png);
            Assert.False(r.TimedOut, r.Output);
            Assert.Equal(0, r.ExitCode);

            var reports = r.Output.Split('\n')
                .Select(l => l.Trim().Split(' '))
                .Where(p => p.Length == 3 && p[0] == "frame")
                .Select(p => (run: int.Parse(p[1], CultureInfo.InvariantCulture), drawn: int.Parse(p[2], CultureInfo.InvariantCulture)))
                .ToList();
            Assert.Equal(Enumerable.Range(1, frames), reports.Select(x => x.run));
            Assert.Equal(1, reports[0].drawn);
            Assert.True(reports.Zip(reports.Skip(1)).All(x => x.Second.drawn - x.First.drawn is 0 or 1), "drawn frames go up by one at most");
            int drawn = reports[^1].drawn;
            if (moving) Assert.True(drawn > frames / 2, $"a moving scene drew only {drawn} of {frames} frames");
            else Assert.True(drawn < frames / 4, $"a still scene drew {drawn} of {frames} frames");

            // The frames left out still leave the right picture, and the screenshot frame is drawn.
            var shot = Ludo.Engine.Texture2D.Decode(File.ReadAllBytes(png), "shot");
            Assert.NotNull(shot);
            Assert.True(Screenshots.ColourCount(shot!) > 20, "the picture looks blank");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
