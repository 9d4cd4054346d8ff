namespace Ludo.Bench;

/// <summary>
/// From the moment before a process starts to its first frame on screen: the desktop program as a
/// newcomer starts it (fresh data folder, embedded server, the lobby first) beside a bare raylib window
/// opened the same way. Runs alternate between the two; the first of each is a warm-up and not counted.
/// </summary>
internal static class StartupBench
{
    public sealed record Result(int Runs, double[] Desktop, double[] Bare);

    public static Result Run(string desktop, string bench, int runs)
    {
        var program = new List<double>();
        var bare = new List<double>();
        for (int i = -1; i < runs; i++)
        {
            double a = Desktop(desktop), b = Bare(bench);
            if (i < 0) continue;
            program.Add(a);
            bare.Add(b);
        }
        return new Result(runs, program.ToArray(), bare.ToArray());
    }

    private static double Desktop(string desktop)
    {
        using var child = Child.Start(desktop, "--data-dir", Program.NewScratchDir("newcomer"), "--report-frames");
        return child.WaitFirstFrame(TimeSpan.FromSeconds(60));
    }

    private static double Bare(string bench)
    {
        using var child = Child.Start(bench, BareWindow.Mode);
        return child.WaitFirstFrame(TimeSpan.FromSeconds(60));
    }

    public static void Print(Result r)
    {
        double p = Median(r.Desktop), b = Median(r.Bare);
        Console.WriteLine($"Start-up to the first frame, median of {r.Runs} runs (after one warm-up run each):");
        Console.WriteLine($"  desktop program, lobby : {p,7:F0} ms   (runs: {string.Join(", ", r.Desktop.Select(x => x.ToString("F0")))})");
        Console.WriteLine($"  bare raylib window     : {b,7:F0} ms   (runs: {string.Join(", ", r.Bare.Select(x => x.ToString("F0")))})");
        Console.WriteLine($"  ratio program/bare     : {p / b:F2}x");
    }

    public static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
