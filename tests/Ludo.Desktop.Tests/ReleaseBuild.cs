using System.Diagnostics;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The program as the README builds it for a player (<c>dotnet build src/Ludo.Desktop -c Release -o DIR</c>), into a
/// temporary folder, once for the test run: what it does may differ from the tests' own build, whose code is not
/// optimised (a local that nothing reads any more stays alive there to the method's end, and not in this one).
/// </summary>
public static class ReleaseBuild
{
    /// <summary>A bound on a hung build only: a build from nothing on a busy machine takes a few minutes.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(20);

    private static readonly Lazy<string> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The Release build's Ludo.Desktop.dll.</summary>
    public static string ProgramDll => Built.Value;

    private static string Build()
    {
        var repository = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repository.FullName, "Ludo.slnx")))
            repository = repository.Parent ?? throw new InvalidOperationException("The tests' build is not inside the repository");
        var output = Directory.CreateTempSubdirectory("ludo-release-").FullName;
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = repository.FullName,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // No build server is left behind by a test.
        foreach (var a in new[] { "build", Path.Combine("src", "Ludo.Desktop"), "-c", "Release", "-o", output, "--disable-build-servers", "-nodeReuse:false" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"The Release build did not end within {Patience.TotalMinutes} minutes:\n{stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        var dll = Path.Combine(output, "Ludo.Desktop.dll");
        if (p.ExitCode != 0 || !File.Exists(dll))
            throw new InvalidOperationException($"The Release build failed (exit code {p.ExitCode}):\n{stdout.Result}{stderr.Result}");
        return dll;
    }
}
