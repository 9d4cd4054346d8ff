using System.Diagnostics;

namespace Ludo.Desktop.Tests;

/// <summary>
/// A virtual X screen of a test's own. Xvfb takes a free display number itself and writes it to the descriptor given,
/// so that screens started at once (two suites on one machine) never share a number, as xvfb-run's guess can.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process _xvfb;

    /// <summary>The screen's name for DISPLAY (":N").</summary>
    public string Display { get; }

    private VirtualScreen(Process xvfb, string display)
    {
        _xvfb = xvfb;
        Display = display;
    }

    public static VirtualScreen Start(int width, int height, TimeSpan patience)
    {
        var xvfbPath = DesktopProcess.FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "There is no display and Xvfb is not installed: install xvfb (apt-get install -y xvfb), as .ci/run does, or run with a display");
        var xvfb = Process.Start(new ProcessStartInfo(xvfbPath)
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(patience) || string.IsNullOrWhiteSpace(number.Result))
        {
            Stop(xvfb);
            xvfb.Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new VirtualScreen(xvfb, ":" + number.Result.Trim());
    }

    public void Dispose()
    {
        Stop(_xvfb);
        _xvfb.Dispose();
    }

    internal static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
    }
}
