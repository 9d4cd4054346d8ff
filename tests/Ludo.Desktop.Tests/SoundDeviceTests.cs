namespace Ludo.Desktop.Tests;

public class SoundDeviceTests
{
    [Fact]
    public void Without_a_sound_device_the_start_says_so_in_one_line_of_ours()
    {
        var dir = Directory.CreateTempSubdirectory("ludo-sound-").FullName;
        var r = DesktopProcess.Run(DesktopProcess.Patience, "--data-dir", dir, "--frames", "5", "--screenshot", Path.Combine(dir, "x.png"));
        Assert.Equal(0, r.ExitCode);
        var lines = r.Output.Split('\n');
        // The sound library's own reports (ALSA's, raylib's) stay out of the log.
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("AUDIO:", StringComparison.Ordinal));
        // A machine with a device plays; one without says so once.
        Assert.True(lines.Count(l => l.Contains("sound device", StringComparison.OrdinalIgnoreCase)) <= 1, r.Output);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
