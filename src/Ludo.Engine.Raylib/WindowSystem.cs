using static Ludo.Engine.Raylib.Xlib;

namespace Ludo.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. On Linux the window is an X window, and raylib's start on a machine
/// with no X display to connect to ends in a crash inside the native library, after its own warnings: the
/// display is asked for first, so that the program can say what it needs and end.
/// </summary>
public static class WindowSystem
{
    // The asking connection stays open until the window has its own: an X server whose last client leaves resets
    // itself, and a window that connects during the reset finds no server.
    private static nint s_asked;

    /// <summary>Why no window can be opened here, or null when one can (or this system has no such question).</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (s_asked != 0) return null;
        var named = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(named))
            return "The game needs a display to open its window, and DISPLAY is not set (on a machine without one, start it with xvfb-run -a).";
        try
        {
            s_asked = XOpenDisplay(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"The game needs an X display to open its window, and libX11 cannot be loaded ({e.Message}).";
        }
        if (s_asked == 0)
            return $"The game needs a display to open its window, and the display '{named}' cannot be opened (is its X server running? on a machine without one, start the game with xvfb-run -a).";
        return null;
    }

    /// <summary>Once the window is open (or has failed to): the connection that asked is closed.</summary>
    internal static void WindowOpened()
    {
        if (s_asked == 0) return;
        XCloseDisplay(s_asked);
        s_asked = 0;
    }
}
