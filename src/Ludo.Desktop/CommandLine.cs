using System.Globalization;

namespace Ludo.Desktop;

/// <summary>The desktop program's options.</summary>
public sealed class CommandLine
{
    public string? DataDir { get; private set; }
    public string? Scene { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int Frames { get; private set; } = 60;
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public string? ServerUrl { get; private set; }

    /// <summary>A link in the game's own scheme that the program was opened with, for the social network's app-link query.</summary>
    public string? AppLink { get; private set; }
    public bool Help { get; private set; }
    public bool NoVSync { get; private set; }
    public bool ReportFrames { get; private set; }

    /// <summary>Write the debug lines too (what happens every frame), which are left out by default.</summary>
    public bool DebugLog { get; private set; }

    /// <summary>Start the embedded server with its in-house analytics failing every request (to see the queue at work).</summary>
    public bool AnalyticsFail { get; private set; }
    public string? Error { get; private set; }

    public const string Usage = """
        Ludo for the desktop

        Usage: Ludo.Desktop [options]
          --data-dir DIR       keep preferences, downloads and the embedded server's data in DIR
                               (one program at a time on a folder)
          --scene NAME         open the scene NAME first (to look at one screen)
          --screenshot FILE    write the window to FILE (PNG) after --frames frames, then quit
          --frames N           frames before the screenshot (default 60)
          --size WxH           window size in pixels (default 540x960)
          --server URL         use the game server at URL instead of starting one inside the program
          --app-link LINK      open the program with LINK (the game's scheme, "ludo://...") as its app link
          --analytics-fail     start the embedded server with its in-house analytics failing every request
          --report-frames      print "frame N D" (frames run, frames drawn) after each frame, and "scene NAME"
                               after the first frame of each scene (for the benchmark)
          --no-vsync           draw as fast as the machine allows instead of at the display's refresh rate
          --debug-log          write the debug lines too (per frame and per animation step; left out by default)
          --help               show this text

        Keys: Escape (or Backspace outside a text field) is the back key; F12 writes a screenshot
        into the data folder.
        """;

    /// <summary>The game's own link scheme.</summary>
    public const string AppLinkScheme = "ludo://";

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                c.Error = $"{a} needs a value";
                return null;
            }
            switch (a)
            {
                case "--help" or "-h": c.Help = true; break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--scene": c.Scene = Next(); break;
                case "--screenshot": c.ScreenshotPath = Next(); break;
                case "--server": c.ServerUrl = Next(); break;
                case "--app-link":
                    c.AppLink = Next();
                    if (c.AppLink is not null && !c.AppLink.StartsWith(AppLinkScheme, StringComparison.OrdinalIgnoreCase))
                        c.Error ??= $"--app-link needs a link that starts with {AppLinkScheme} (got '{c.AppLink}')";
                    break;
                case "--no-vsync": c.NoVSync = true; break;
                case "--report-frames": c.ReportFrames = true; break;
                case "--debug-log": c.DebugLog = true; break;
                case "--analytics-fail": c.AnalyticsFail = true; break;
                case "--frames":
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0) c.Frames = f;
                    else c.Error ??= "--frames needs a positive number";
                    break;
                case "--size":
                    {
                        var v = Next() ?? "";
                        var parts = v.Split('x', 'X');
                        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) &&
                            int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) && w >= 100 && h >= 100 && w <= 8192 && h <= 8192)
                        {
                            c.Width = w;
                            c.Height = h;
                        }
                        else c.Error ??= $"--size needs WIDTHxHEIGHT, for example 540x960 (got '{v}')";
                        break;
                    }
                default:
                    c.Error ??= $"Unknown option '{a}'";
                    break;
            }
        }
        return c;
    }
}
