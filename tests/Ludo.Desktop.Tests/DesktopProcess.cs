using System.Diagnostics;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Starts the desktop program as a child process, under a virtual screen when there is no display,
/// and waits for it with a time-out. Raylib has one global window, so no test opens it in-process.
/// </summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, bool TimedOut);

    /// <summary>
    /// How long a run may take before it counts as hung: generous, since on a busy machine (every test assembly at
    /// once, a few programs on their virtual screens) a start alone can take half a minute. It bounds a hang only.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Ludo.Desktop.dll");

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, ProgramDll, [], args);

    /// <summary>
    /// The same with a program of another build (<paramref name="programDll"/>), started through <paramref name="wrapper"/>
    /// (a command and its arguments that run the program in its turn) where one is given.
    /// </summary>
    public static Result Run(TimeSpan timeout, string programDll, string[] wrapper, params string[] args)
    {
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                          !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        List<string> command = [.. wrapper, "dotnet", programDll, .. args];
        using var screen = hasDisplay ? null : VirtualScreen.Start(1920, 1920, Patience);
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        if (screen is not null)
        {
            psi.Environment["DISPLAY"] = screen.Display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        return Finish(psi, timeout);
    }

    /// <summary>
    /// Runs the program with <paramref name="display"/> as its only display (null: none at all), not under a virtual
    /// screen: what a player meets who starts it without one.
    /// </summary>
    public static Result RunOnDisplay(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Finish(psi, Patience);
    }

    private static Result Finish(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool exited = p.WaitForExit(timeout);
        if (!exited)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        return new Result(exited ? p.ExitCode : -1, stdout.Result + stderr.Result, !exited);
    }

    internal static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var f = Path.Combine(dir, exe);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
