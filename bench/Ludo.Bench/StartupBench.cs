using System.Text.Json;
using Ludo.Server;

namespace Ludo.Bench;

/// <summary>
/// From the moment before a process starts to the lobby's first frame on screen: the desktop program
/// started as a player who has been here before starts it (the whole start-up road: the splash, the
/// embedded server, the environment switch and the update file, the landing screen and the login)
/// beside a bare raylib window's first frame, opened the same way. So that no gate waits for a tap, each
/// run gets a copy of a data folder made once by the bench: a device id, its player on the server's data
/// with the board tutorial done, and the preferences with the terms accepted. Runs alternate between
/// the two; the first of each is a warm-up and not counted.
/// </summary>
internal static class StartupBench
{
    public sealed record Result(int Runs, double[] Desktop, double[] Bare, double[] FirstFrame);

    public static Result Run(string desktop, string bench, int runs)
    {
        var program = new List<double>();
        var bare = new List<double>();
        var first = new List<double>();
        var returning = ReturningPlayer(Path.GetDirectoryName(desktop)!);
        for (int i = -1; i < runs; i++)
        {
            var (a, splash) = Desktop(desktop, returning);
            double b = Bare(bench);
            if (i < 0) continue;
            program.Add(a);
            first.Add(splash);
            bare.Add(b);
        }
        return new Result(runs, program.ToArray(), bare.ToArray(), first.ToArray());
    }

    /// <summary>The lobby's first frame, and the program's first (the splash's).</summary>
    private static (double Lobby, double First) Desktop(string desktop, string returning)
    {
        using var child = Child.Start(desktop, "--data-dir", CopyOf(returning), "--report-frames");
        double lobby = child.WaitScene("Lobby", TimeSpan.FromSeconds(60));
        return (lobby, child.WaitFirstFrame(TimeSpan.FromSeconds(1)));
    }

    /// <summary>The data folder of a player who accepted the terms and finished the board tutorial on this device.</summary>
    public static string ReturningPlayer(string desktopDir)
    {
        var dir = Program.NewScratchDir("returning-template");
        var device = Guid.NewGuid().ToString("N");
        File.WriteAllText(Path.Combine(dir, "device-id"), device);
        var content = Path.Combine(desktopDir, "content");
        if (!Directory.Exists(content)) content = ServerPaths.FindContentDir(desktopDir) ?? throw new InvalidOperationException("no content folder beside " + desktopDir);
        var server = new LudoServerHost();
        server.StartAsync(new LudoServerOptions
        {
            DataDir = Path.Combine(dir, "server"),
            ContentDir = content,
            ConsoleLogging = false,
            Urls = ["http://127.0.0.1:0"],
        }).GetAwaiter().GetResult();
        try
        {
            var login = server.Services.Players.LoginWithDevice(device, null) ?? throw new InvalidOperationException("the device login was refused");
            server.Services.Tutorials.Report(login.Player.Id, Ludo.Server.Economy.TutorialStore.BoardTutorialDone, 0, 0);
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
        }
        // The preferences file as the program writes it: one object per key, "i" for a whole number.
        var prefs = new Dictionary<string, Dictionary<string, int>> { ["AGREE_TERMS_AND_CONDITIONS"] = new() { ["i"] = 1 } };
        File.WriteAllText(Path.Combine(dir, "prefs.json"), JsonSerializer.Serialize(prefs));
        return dir;
    }

    /// <summary>A fresh copy of a data folder, for one run.</summary>
    public static string CopyOf(string template)
    {
        var data = Program.NewScratchDir("returning");
        CopyFolder(template, data);
        return data;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static double Bare(string bench)
    {
        using var child = Child.Start(bench, BareWindow.Mode);
        return child.WaitFirstFrame(TimeSpan.FromSeconds(60));
    }

    public static void Print(Result r)
    {
        double p = Median(r.Desktop), b = Median(r.Bare), f = Median(r.FirstFrame);
        Console.WriteLine($"Start-up to the lobby's first frame, median of {r.Runs} runs (after one warm-up run each):");
        Console.WriteLine($"  desktop program, lobby : {p,7:F0} ms   (runs: {string.Join(", ", r.Desktop.Select(x => x.ToString("F0")))})");
        Console.WriteLine($"  its first frame (splash): {f,6:F0} ms   (runs: {string.Join(", ", r.FirstFrame.Select(x => x.ToString("F0")))})");
        Console.WriteLine($"  bare raylib window     : {b,7:F0} ms   (runs: {string.Join(", ", r.Bare.Select(x => x.ToString("F0")))})");
        Console.WriteLine($"  ratio program/bare     : {p / b:F2}x (first frame {f / b:F2}x)");
    }

    public static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
