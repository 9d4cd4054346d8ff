/*
 * Reads the command line, picks the benchmarks and turns their outcome into an exit code. Main
 * either becomes the bare comparison window or calls Bench, and removes the scratch folder
 * afterwards. Bench runs the in-process frame measurements first, in a window of its own, and
 * closes it before it starts child processes for startup, memory and idle. The idle benchmark
 * depends on that order, since the lobby screen its bare window draws is recorded while the first
 * window is open.
 */
using System.Globalization;
using System.Reflection;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ludo.Bench;

/// <summary>
/// The game's benchmarks, each beside bare raylib doing the same: a whole frame of the busiest
/// scenes (update and drawing apart), the start-up to the lobby's first frame, and the CPU time of
/// an idle lobby. Run under a virtual screen:
///   xvfb-run -a dotnet run -c Release --project bench/Ludo.Bench [-- frames | frame [N] | startup [RUNS] | idle [SECONDS]]
/// </summary>
internal static class Program
{
    private const string Usage = """
        Usage: Ludo.Bench [N]              all of frame, startup, memory and idle, N frames a scene (default 2000)
               Ludo.Bench frame [N]        update and drawing a frame of SeatPreview, BoardPreview and Lobby
               Ludo.Bench startup [RUNS]   program start to the lobby's first frame (default 7 runs)
               Ludo.Bench idle [SECONDS]   CPU time of an idle lobby a second (default 10 s, 3 runs)
               Ludo.Bench match [N]        update and drawing a frame of a whole four-bot match with the HUD, at most N frames (default 40000)
               Ludo.Bench server [N]       the server's rooms: N four-bot matches on a fake clock (default 2000), no window
               Ludo.Bench memory [RUNS]    peak resident size in the lobby and in a match board beside a bare raylib window (default 3 runs)
               Ludo.Bench ranks [N]        settlements, a bystander's writes and the leaderboards on a data folder of N players (default 500000), no window
        Options: --desktop DIR             the desktop program's folder (default: its build beside this one)
                 --data DIR                for ranks: the data folder (filled when it has no players; default: a scratch one)
        """;

    /// <summary>
    /// Created by the first NewScratchDir call; Main asks IsValueCreated first, so a run that
    /// needed no folder doesn't make one just to delete it.
    /// </summary>
    private static readonly Lazy<DirectoryInfo> s_scratch = new(() => Directory.CreateTempSubdirectory("ludo-bench-"));

    /// <summary>A new empty folder under the bench's scratch folder, which goes when the bench ends.</summary>
    public static string NewScratchDir(string name) =>
        Directory.CreateDirectory(Path.Combine(s_scratch.Value.FullName, name + "-" + Guid.NewGuid().ToString("N")[..8])).FullName;

    public static int Main(string[] args)
    {
        // The bench starts itself as a child with this mode as first argument. It is answered
        // before the option parsing and the scratch clean-up, which belong to the parent.
        if (args.Length > 0 && args[0] == BareWindow.Mode) return BareWindow.Run(args[1..]);
        try
        {
            return Bench(args);
        }
        finally
        {
            if (s_scratch.IsValueCreated)
            {
                // A folder that can't be removed is only reported; the benchmark's exit code
                // stands.
                try { s_scratch.Value.Delete(recursive: true); }
                catch (IOException e) { Console.Error.WriteLine($"The scratch folder {s_scratch.Value.FullName} was not removed: {e.Message}"); }
            }
        }
    }

    /// <summary>
    /// Returns 0 when the benchmarks ran, 1 when a child process failed or timed out, and 2 for bad
    /// arguments or no window.
    /// </summary>
    private static int Bench(string[] args)
    {
        // The options are cut out of this copy wherever they stand, leaving the mode and the
        // number in front: "--desktop out frame 500" becomes "frame 500" with desktopDir "out".
        var rest = new List<string>(args);
        string desktopDir = Metadata("DesktopDir") ?? "";
        int d = rest.IndexOf("--desktop");
        if (d >= 0)
        {
            if (d + 1 >= rest.Count) return Fail("--desktop needs a folder");
            desktopDir = rest[d + 1];
            rest.RemoveRange(d, 2);
        }
        string? dataDir = null;
        int f = rest.IndexOf("--data");
        if (f >= 0)
        {
            if (f + 1 >= rest.Count) return Fail("--data needs a folder");
            dataDir = rest[f + 1];
            rest.RemoveRange(f, 2);
        }
        // A leading digit means that no mode was named: "500" runs all with 500 frames a scene,
        // while "idle 20" takes the mode off and leaves 20 as the number.
        string mode = rest.Count > 0 && !char.IsAsciiDigit(rest[0][0]) ? rest[0] : "all";
        if (mode != "all") rest.RemoveAt(0);
        int? number = null;
        if (rest.Count > 0)
        {
            // NumberStyles.None takes digits alone, so signs, spaces and separators are refused,
            // as are zero and values beyond an int.
            if (!int.TryParse(rest[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0) return Fail($"Not a positive number: {rest[0]}");
            number = n;
        }
        if (mode is not ("all" or "frame" or "startup" or "idle" or "server" or "match" or "memory" or "ranks")) return Fail($"Unknown benchmark '{mode}'");
        if (Metadata("Configuration") != "Release") Console.WriteLine("Note: this is not a Release build; the figures mean little. Use dotnet run -c Release.");
        // The server and ranks modes return before the desktop program is looked for and before a
        // window is opened.
        if (mode == "server")
        {
            ServerBench.Print(ServerBench.Run(number ?? 2000));
            return 0;
        }

        if (mode == "ranks")
        {
            RankBench.Run(number ?? 500_000, dataDir);
            return 0;
        }

        var desktop = Path.Combine(desktopDir, "Ludo.Desktop.dll");
        // These modes start the desktop program as a child. Looking for it now makes a missing
        // build fail at once, not after the long frame runs.
        bool children = mode is "all" or "startup" or "idle" or "memory";
        if (children && !File.Exists(desktop)) return Fail($"The desktop program is not at {desktop}; build it (dotnet build -c Release src/Ludo.Desktop) or pass --desktop DIR");

        // Filled in for "all" and "idle", the same two modes that reach IdleBench, which is why
        // the null-forgiving use there holds.
        string? lobbyScreen = null;
        if (mode == "match")
        {
            if (!OpenWindow()) return 2;
            Ludo.Engine.Debug.Console = null;
            MatchBench.Print(MatchBench.Run(number ?? 40000));
            RL.CloseWindow();
            return 0;
        }
        // Idle measures child processes, but needs this window to record the lobby.
        if (mode is "all" or "frame" or "idle")
        {
            if (!OpenWindow()) return 2;
            Ludo.Engine.Debug.Console = null;
            if (mode is "all" or "frame")
            {
                int frames = number ?? 2000;
                Console.WriteLine("A frame on the main thread: the engine's update (logic, routines, tweens, UI layout) and its drawing");
                Console.WriteLine("(scene walk, sorting, projection, uploads, quads into raylib's batch), beside the same quads drawn straight with raylib.");
                Console.WriteLine();
                foreach (var scene in new[] { "SeatPreview", "BoardPreview", "Lobby" })
                {
                    FrameBench.Print(FrameBench.Run(scene, frames));
                    Console.WriteLine();
                }
            }
            if (mode is "all" or "idle")
            {
                // The lobby as the engine draws it after two seconds, for the bare window to draw the same.
                lobbyScreen = Path.Combine(NewScratchDir("screen"), "lobby.screen");
                ScreenFile.Write(lobbyScreen, FrameBench.Record("Lobby", 120));
                // The engine goes down while the window is still open, because CloseWindow takes
                // the graphics context with it.
                Ludo.Engine.EngineLoop.Shutdown();
            }
            // Closed before the children start, so this window isn't open beside the ones being
            // measured.
            RL.CloseWindow();
        }
        var bench = typeof(Program).Assembly.Location;
        try
        {
            if (mode is "all" or "startup")
            {
                // The number counts as runs only when startup was asked for by name. With "all" it
                // means frames, so "500" still gives 7 startups, 3 memory runs and 10 idle
                // seconds.
                StartupBench.Print(StartupBench.Run(desktop, bench, mode == "startup" ? number ?? 7 : 7));
                Console.WriteLine();
            }
            if (mode is "all" or "memory")
            {
                MemoryBench.Print(MemoryBench.Run(desktop, bench, mode == "memory" ? number ?? 3 : 3));
                Console.WriteLine();
            }
            if (mode is "all" or "idle")
                IdleBench.Print(IdleBench.Measure(desktop, bench, lobbyScreen!, mode == "idle" ? number ?? 10 : 10));
        }
        catch (Exception e) when (e is TimeoutException or ChildFailedException)
        {
            // Figures printed before the failure remain; the usage text is left out because the
            // arguments were fine.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Callers must stop on false, as drawing needs the window; on true they close it themselves.
    /// </summary>
    private static bool OpenWindow()
    {
        // No frame limit and no vsync: the frame benchmark times the work, not the wait.
        RL.SetConfigFlags(0);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "Ludo bench");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("No window (is there a display? try xvfb-run -a)");
            return false;
        }
        RL.SetTargetFPS(0);
        return true;
    }

    /// <summary>
    /// Reads a value the build stored in the assembly, or null when the key is absent. Without
    /// DesktopDir the folder is empty, and the desktop program is looked for in the current
    /// directory.
    /// </summary>
    private static string? Metadata(string key) =>
        typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;

    /// <summary>
    /// Gives the exit code for bad arguments, so a caller can return it directly.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
