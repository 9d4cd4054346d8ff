using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Ludo.Bench;

/// <summary>
/// A program started by the bench that prints "frame N D" after each frame (frames run, frames drawn): when its first
/// frame came (from the moment before it was started) and how much CPU time it has used.
/// </summary>
internal sealed partial class Child : IDisposable
{
    private readonly Process _process;
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private readonly TaskCompletionSource<double> _firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> _output = new();
    private readonly Dictionary<string, TaskCompletionSource<double>> _scenes = new();
    private int _frames;
    private int _drawn;

    private Child(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.Exited += (_, _) => _firstFrame.TrySetException(new ChildFailedException($"{Path.GetFileName(program)} ended before its first frame:\n" + Tail()));
        _process.EnableRaisingEvents = true;
        _since.Restart();
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Starts a .NET program by its apphost, or through dotnet when it has none.</summary>
    public static Child Start(string dll, params string[] args)
    {
        var apphost = Path.ChangeExtension(dll, null);
        if (File.Exists(apphost)) return new Child(apphost, args);
        return new Child("dotnet", new[] { dll }.Concat(args));
    }

    public int Pid => _process.Id;

    /// <summary>Frames the program has said it ran.</summary>
    public int Frames => Volatile.Read(ref _frames);

    /// <summary>Of those, the frames it drew to the screen.</summary>
    public int Drawn => Volatile.Read(ref _drawn);

    public double Seconds => _since.Elapsed.TotalSeconds;

    /// <summary>Milliseconds from before the start to the first "frame" line.</summary>
    public double WaitFirstFrame(TimeSpan timeout)
    {
        var t = _firstFrame.Task;
        try
        {
            if (!t.Wait(timeout)) throw new TimeoutException("No frame came within " + timeout.TotalSeconds + " s:\n" + Tail());
        }
        catch (AggregateException e) when (e.InnerException is ChildFailedException f)
        {
            throw f;
        }
        return t.Result;
    }

    /// <summary>Milliseconds from before the start to the end of the first frame that showed <paramref name="scene"/> ("scene NAME").</summary>
    public double WaitScene(string scene, TimeSpan timeout)
    {
        var t = SceneTask(scene);
        try
        {
            if (!t.Wait(timeout)) throw new TimeoutException($"Scene {scene} did not show within {timeout.TotalSeconds} s:\n" + Tail());
        }
        catch (AggregateException e) when (e.InnerException is ChildFailedException f)
        {
            throw f;
        }
        return t.Result;
    }

    private Task<double> SceneTask(string scene)
    {
        lock (_scenes)
        {
            if (!_scenes.TryGetValue(scene, out var tcs))
            {
                tcs = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
                _scenes[scene] = tcs;
                // A child that ends first fails the wait as it fails the first frame's.
                _firstFrame.Task.ContinueWith(f => { if (f.IsFaulted) tcs.TrySetException(f.Exception!.InnerExceptions); }, TaskScheduler.Default);
            }
            return tcs.Task;
        }
    }

    private void OnLine(string? line)
    {
        if (line is null) return;
        if (line.StartsWith("scene ", StringComparison.Ordinal))
        {
            double at = _since.Elapsed.TotalMilliseconds;
            var name = line["scene ".Length..];
            SceneTask(name);
            lock (_scenes) _scenes[name].TrySetResult(at);
            Keep(line);
            return;
        }
        var parts = line.Split(' ');
        if (parts.Length == 3 && parts[0] == "frame" && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) &&
            int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int drawn))
        {
            if (n == 1) _firstFrame.TrySetResult(_since.Elapsed.TotalMilliseconds);
            Volatile.Write(ref _drawn, drawn);
            Volatile.Write(ref _frames, n);
            return;
        }
        Keep(line);
    }

    private void Keep(string? line)
    {
        if (line is null) return;
        lock (_output)
        {
            _output.Add(line);
            if (_output.Count > 40) _output.RemoveAt(0);
        }
    }

    private string Tail()
    {
        lock (_output) return string.Join('\n', _output);
    }

    /// <summary>CPU seconds used so far, by the whole process, by its main thread and by each live thread (by id).</summary>
    public CpuSample Cpu()
    {
        double total = Ticks($"/proc/{Pid}/stat");
        double main = Ticks($"/proc/{Pid}/task/{Pid}/stat");
        var threads = new Dictionary<string, (string name, double seconds)>();
        foreach (var dir in Directory.EnumerateDirectories($"/proc/{Pid}/task"))
        {
            try
            {
                var tid = Path.GetFileName(dir);
                var name = tid == Pid.ToString(CultureInfo.InvariantCulture) ? "main thread" : Group(File.ReadAllText(Path.Combine(dir, "comm")).Trim());
                threads[tid] = (name, Ticks(Path.Combine(dir, "stat")));
            }
            catch (IOException) { } // the thread ended meanwhile
        }
        return new CpuSample(Seconds, Frames, Drawn, total, main, threads);
    }

    /// <summary>CPU seconds each kind of thread used from <paramref name="a"/> to <paramref name="b"/>; threads that ended meanwhile count as "ended".</summary>
    public static Dictionary<string, double> ByThread(CpuSample a, CpuSample b)
    {
        var by = new Dictionary<string, double>();
        foreach (var (tid, (name, seconds)) in b.Threads)
            by[name] = by.GetValueOrDefault(name) + seconds - (a.Threads.TryGetValue(tid, out var before) ? before.seconds : 0);
        double rest = b.Total - a.Total - by.Values.Sum();
        if (rest > 0) by["ended"] = rest;
        return by;
    }

    /// <summary>Threads of one pool under one name ("llvmpipe-3" is a rasteriser).</summary>
    private static string Group(string comm)
    {
        int dash = comm.LastIndexOf('-');
        if (dash > 0 && dash < comm.Length - 1 && comm[(dash + 1)..].All(char.IsAsciiDigit)) return comm[..dash];
        return comm;
    }

    /// <summary>utime + stime of a stat file, in seconds.</summary>
    private static double Ticks(string statFile)
    {
        var s = File.ReadAllText(statFile);
        // Fields after the command name, which is in brackets and may hold spaces.
        var f = s[(s.LastIndexOf(')') + 2)..].Split(' ');
        long utime = long.Parse(f[11], CultureInfo.InvariantCulture), stime = long.Parse(f[12], CultureInfo.InvariantCulture);
        return (utime + stime) / (double)ClockTicks;
    }

    private static readonly long ClockTicks = Math.Max(1, sysconf(2 /* _SC_CLK_TCK */));

    [LibraryImport("libc")]
    private static partial long sysconf(int name);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
