using System.Globalization;

namespace Ludo.Bench;

/// <summary>
/// The peak resident size (VmHWM) of the desktop program in the lobby (the whole road of a returning player,
/// with the embedded server) and in a match board ("SeatPreview": four seats, sixteen pegs, the HUD), beside
/// a bare raylib window of the same size and flags; each read after the screen has settled, median of the runs.
/// </summary>
internal static class MemoryBench
{
    public sealed record Reading(double PeakMb, double ResidentMb, double AnonymousMb, double FileMb);

    public sealed record Result(int Runs, Reading[] Bare, Reading[] Lobby, Reading[] Match);

    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(4);

    public static Result Run(string desktop, string bench, int runs)
    {
        var bare = new List<Reading>();
        var lobby = new List<Reading>();
        var match = new List<Reading>();
        var returning = StartupBench.ReturningPlayer(Path.GetDirectoryName(desktop)!);
        for (int i = 0; i < runs; i++)
        {
            using (var child = Child.Start(bench, BareWindow.Mode))
            {
                child.WaitFirstFrame(TimeSpan.FromSeconds(60));
                bare.Add(Read(child));
            }
            using (var child = Child.Start(desktop, "--data-dir", StartupBench.CopyOf(returning), "--report-frames"))
            {
                child.WaitScene("Lobby", TimeSpan.FromSeconds(60));
                lobby.Add(Read(child));
            }
            using (var child = Child.Start(desktop, "--data-dir", StartupBench.CopyOf(returning), "--scene", "SeatPreview", "--report-frames"))
            {
                child.WaitScene("SeatPreview", TimeSpan.FromSeconds(60));
                match.Add(Read(child));
            }
        }
        return new Result(runs, bare.ToArray(), lobby.ToArray(), match.ToArray());
    }

    // After the screen has had a few seconds of play: the high-water mark and what is resident now, by kind.
    private static Reading Read(Child child)
    {
        Thread.Sleep(Settle);
        var status = Fields($"/proc/{child.Pid}/status");
        return new Reading(status["VmHWM"] / 1024, status["VmRSS"] / 1024, status["RssAnon"] / 1024, status["RssFile"] / 1024);
    }

    private static Dictionary<string, double> Fields(string file)
    {
        var d = new Dictionary<string, double>();
        foreach (var line in File.ReadLines(file))
        {
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            var value = line[(colon + 1)..].Trim().Split(' ')[0];
            if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var kb)) d[line[..colon]] = kb;
        }
        return d;
    }

    public static void Print(Result r)
    {
        static string Row(string what, Reading[] readings, Reading[]? bare)
        {
            double peak = StartupBench.Median(readings.Select(x => x.PeakMb));
            double anon = StartupBench.Median(readings.Select(x => x.AnonymousMb));
            double file = StartupBench.Median(readings.Select(x => x.FileMb));
            string ratio = bare is null ? "" : $"   {peak / StartupBench.Median(bare.Select(x => x.PeakMb)):F2}x";
            return $"  {what,-26}: peak {peak,6:F0} MB (resident now: {anon,4:F0} MB anonymous, {file,4:F0} MB of files){ratio}";
        }
        Console.WriteLine($"Peak resident size (VmHWM) {Settle.TotalSeconds:F0} s into the screen, median of {r.Runs} runs:");
        Console.WriteLine(Row("bare raylib window", r.Bare, null));
        Console.WriteLine(Row("desktop program, lobby", r.Lobby, r.Bare));
        Console.WriteLine(Row("desktop program, match", r.Match, r.Bare));
    }
}
