namespace Ludo.Bench;

/// <summary>
/// The CPU time (all threads: the main one, the GL rasterisers, the runtime's and the embedded
/// server's) that an idle lobby takes a second of wall time, beside a bare raylib window drawing the
/// lobby's own quads at the same frame rate: once with the game's window flags (4x multisampling) and
/// once with raylib's defaults. Each run lets the program settle before it is measured.
/// </summary>
internal static class IdleBench
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(3);

    public sealed record Run(double CpuPerSecond, double MainPerSecond, double Fps, double DrawnPerSecond, Dictionary<string, double> ByThread);

    public sealed record Result(int Runs, double Seconds, Run Desktop, Run Bare, Run BarePlain);

    public static Result Measure(string desktop, string bench, string screen, int seconds, int runs = 3)
    {
        var program = new List<Run>();
        var bare = new List<Run>();
        var plain = new List<Run>();
        for (int i = 0; i < runs; i++)
        {
            var data = Program.NewScratchDir("idle");
            using (var child = Child.Start(desktop, "--data-dir", data, "--report-frames"))
                program.Add(Sample(child, seconds));
            using (var child = Child.Start(bench, BareWindow.Mode, screen))
                bare.Add(Sample(child, seconds));
            using (var child = Child.Start(bench, BareWindow.Mode, BareWindow.NoMsaa, screen))
                plain.Add(Sample(child, seconds));
        }
        return new Result(runs, seconds, MedianRun(program), MedianRun(bare), MedianRun(plain));
    }

    private static Run Sample(Child child, int seconds)
    {
        child.WaitFirstFrame(TimeSpan.FromSeconds(60));
        Thread.Sleep(Settle);
        var a = child.Cpu();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var b = child.Cpu();
        double wall = b.Wall - a.Wall;
        var byThread = Child.ByThread(a, b).ToDictionary(kv => kv.Key, kv => kv.Value / wall);
        return new Run((b.Total - a.Total) / wall, (b.Main - a.Main) / wall, (b.Frames - a.Frames) / wall, (b.Drawn - a.Drawn) / wall, byThread);
    }

    /// <summary>The run with the median CPU time.</summary>
    private static Run MedianRun(List<Run> runs) => runs.OrderBy(r => r.CpuPerSecond).ElementAt(runs.Count / 2);

    public static void Print(Result r)
    {
        Console.WriteLine($"Idle lobby, CPU seconds a second over {r.Seconds} s after {Settle.TotalSeconds:F0} s to settle, median of {r.Runs} runs:");
        Line("desktop program, lobby", r.Desktop);
        Line("bare raylib, same flags", r.Bare);
        Line("bare raylib, no MSAA", r.BarePlain);
        Console.WriteLine($"  ratio program/bare     : {r.Desktop.CpuPerSecond / r.Bare.CpuPerSecond:F2}x with the same flags, {r.Desktop.CpuPerSecond / r.BarePlain.CpuPerSecond:F2}x without MSAA");
        Console.WriteLine("  by thread               program    same  no MSAA");
        var names = r.Desktop.ByThread.Keys.Union(r.Bare.ByThread.Keys).Union(r.BarePlain.ByThread.Keys)
            .OrderByDescending(n => r.Desktop.ByThread.GetValueOrDefault(n) + r.Bare.ByThread.GetValueOrDefault(n));
        foreach (var name in names)
        {
            double p = r.Desktop.ByThread.GetValueOrDefault(name), b = r.Bare.ByThread.GetValueOrDefault(name), n = r.BarePlain.ByThread.GetValueOrDefault(name);
            if (p < 0.0005 && b < 0.0005 && n < 0.0005) continue;
            Console.WriteLine($"    {name,-20} {p,8:F3} {b,7:F3} {n,8:F3}");
        }
    }

    private static void Line(string what, Run run) =>
        Console.WriteLine($"  {what,-23}: {run.CpuPerSecond:F3} (main thread {run.MainPerSecond:F3}) at {run.Fps:F1} frames/s, {run.DrawnPerSecond:F1} drawn");
}
