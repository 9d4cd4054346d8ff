using System.Diagnostics;
using System.Text;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The program running in a virtual X screen of its own, driven from outside as a player would:
/// xdotool sends the pointer and the keys, the test follows the program's log and sends it signals.
/// Every wait polls for its effect with a generous bound; nothing is asserted on a fixed sleep.
/// </summary>
public sealed class LiveWindow : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    private readonly VirtualScreen _screen;
    private readonly Process _program;
    private readonly StringBuilder _log = new();
    private readonly string _display;
    private string? _window;

    public string DataDir { get; }

    /// <summary>The program's process id.</summary>
    public int ProcessId => _program.Id;

    private LiveWindow(VirtualScreen screen, string display, Process program, string dataDir)
    {
        _screen = screen;
        _display = display;
        _program = program;
        DataDir = dataDir;
        program.OutputDataReceived += (_, e) => Append(e.Data);
        program.ErrorDataReceived += (_, e) => Append(e.Data);
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
    }

    /// <summary>Starts a screen and the program on it (540 x 960 unless told), and waits for its first scene.</summary>
    public static LiveWindow Start(string firstScene, params string[] args) =>
        StartIn(Directory.CreateTempSubdirectory("ludo-live-").FullName, firstScene, args);

    /// <summary>The same on a data folder the test has made (deleted with the window).</summary>
    public static LiveWindow StartIn(string dataDir, string firstScene, params string[] args) =>
        StartProgram(DesktopProcess.ProgramDll, [], dataDir, firstScene, args);

    /// <summary>
    /// The same with a program of another build (<paramref name="programDll"/>), started through
    /// <paramref name="wrapper"/> (a command and its arguments that run the program in its turn) where one is given.
    /// </summary>
    public static LiveWindow StartProgram(string programDll, string[] wrapper, string dataDir, string firstScene, params string[] args)
    {
        Require("xdotool", "xdotool");
        var screen = VirtualScreen.Start(1280, 1280, Patience);
        var display = screen.Display;

        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A test run started in the background of a script ignores SIGINT, and a program inherits that: it would never
        // see the signal the tests send. env sets it back to the default and then becomes the program (same process id).
        if (EnvResetsSignals.Value)
        {
            psi.FileName = "env";
            psi.ArgumentList.Add("--default-signal=INT");
            psi.ArgumentList.Add("dotnet");
        }
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (wrapper.Length > 0)
        {
            psi.ArgumentList.Insert(0, psi.FileName);
            psi.FileName = wrapper[0];
            for (int i = wrapper.Length - 1; i > 0; i--) psi.ArgumentList.Insert(0, wrapper[i]);
        }
        psi.ArgumentList.Add(programDll);
        foreach (var a in new[] { "--data-dir", dataDir, "--scene", firstScene }.Concat(args)) psi.ArgumentList.Add(a);
        var window = new LiveWindow(screen, display, Process.Start(psi)!, dataDir);
        try
        {
            window.WaitFor($"Scene {firstScene} opened");
        }
        catch
        {
            window.Dispose();
            throw;
        }
        return window;
    }

    private static readonly Lazy<bool> EnvResetsSignals = new(() =>
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("env")
            {
                ArgumentList = { "--default-signal=INT", "true" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            return p.WaitForExit(Patience) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    public string Output
    {
        get { lock (_log) return _log.ToString(); }
    }

    public bool Exited => _program.HasExited;

    /// <summary>How many lines of the log contain the text.</summary>
    public int Count(string text)
    {
        lock (_log)
        {
            int n = 0;
            foreach (var line in _log.ToString().Split('\n'))
                if (line.Contains(text, StringComparison.Ordinal)) n++;
            return n;
        }
    }

    /// <summary>Waits until the log holds at least <paramref name="times"/> lines with the text.</summary>
    public void WaitFor(string text, int times = 1)
    {
        var clock = Stopwatch.StartNew();
        while (Count(text) < times)
        {
            if (_program.HasExited) throw new Xunit.Sdk.XunitException($"The program ended (code {_program.ExitCode}) before '{text}' x{times}:\n{Output}");
            if (clock.Elapsed > Patience) throw new Xunit.Sdk.XunitException($"No '{text}' x{times} within {Patience.TotalSeconds} s (seen {Count(text)}; the program still runs):\n{Output}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Runs xdotool on this screen; "WINDOW" in an argument stands for the program's window.</summary>
    public void XDo(params string[] args)
    {
        _window ??= FindWindow();
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _display;
        foreach (var a in args) psi.ArgumentList.Add(a == "WINDOW" ? _window : a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(Patience) || p.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {err.Result}");
    }

    /// <summary>Puts the pointer on a point of the window (pixels from its top-left corner).</summary>
    public void MoveTo(int x, int y) => XDo("mousemove", "--window", "WINDOW", x.ToString(), y.ToString());

    private string FindWindow()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = _display;
            psi.ArgumentList.Add("search");
            psi.ArgumentList.Add("--pid");
            psi.ArgumentList.Add(_program.Id.ToString());
            using var p = Process.Start(psi)!;
            var found = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            p.WaitForExit();
            if (found.Length > 0) return found[0].Trim();
            Thread.Sleep(50);
        }
        throw new InvalidOperationException("The program's window was not found:\n" + Output);
    }

    /// <summary>Sends a signal (TERM, INT, STOP, CONT) to the program.</summary>
    public void Signal(string name)
    {
        using var p = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", name, _program.Id.ToString() }, UseShellExecute = false })!;
        p.WaitForExit();
    }

    /// <summary>The exit code once the program has ended, or null if it did not end in time.</summary>
    public int? WaitForExit()
    {
        if (!_program.WaitForExit(Patience)) return null;
        _program.WaitForExit(); // the last lines of the log
        return _program.ExitCode;
    }

    public void Dispose()
    {
        VirtualScreen.Stop(_program);
        _screen.Dispose();
        _program.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (_log) _log.Append(line).Append('\n');
    }

    private static string Require(string exe, string package) => DesktopProcess.FindOnPath(exe) ??
        throw new InvalidOperationException($"The window input tests need {exe}: install {package} (apt-get install -y {package}), as .ci/run does");
}
