using System.Collections.Concurrent;
using System.Diagnostics;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// The stand-alone server program as a child process on a loopback port chosen at run time, with
/// its data and content in a temporary folder, optionally under a smaller file table (ulimit -n).
/// </summary>
internal sealed class StandaloneServer : IAsyncDisposable
{
    private const string ListeningLine = "Ludo server on ";
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();
    private readonly TaskCompletionSource<string> _url = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private StandaloneServer(Process process, string root)
    {
        _process = process;
        Root = root;
    }

    public string Root { get; }
    public string Url => _url.Task.Result;
    public int Port => new Uri(Url).Port;
    public bool HasExited => _process.HasExited;
    public string Output => string.Join('\n', _output);

    /// <summary>A fresh folder for a server's data (in "data") and content (in "content").</summary>
    public static string NewRoot()
    {
        string root = Directory.CreateTempSubdirectory("ludo-standalone-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "content"));
        return root;
    }

    /// <summary>Starts the program; <paramref name="fileLimit"/> runs it with that many open files at most; <paramref name="extra"/> follows the usual options.</summary>
    public static StandaloneServer Start(string root, int? fileLimit = null, string url = "http://127.0.0.1:0", params string[] extra) =>
        Launch(root, Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll"), workingDir: null, fileLimit, url,
            ["--content-dir", Path.Combine(root, "content"), .. extra]);

    /// <summary>
    /// Copies the server's own build output (src/Ludo.Server's, of this build's configuration) into <paramref name="root"/>,
    /// outside the repository, and starts it there with only its data folder named: what it reads must have come
    /// with its build, as for a server built with "-o" into any folder.
    /// </summary>
    public static StandaloneServer StartCopiedBuild(string root)
    {
        var tests = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(tests.FullName, "Ludo.Server.Tests.csproj"))) tests = tests.Parent!;
        string output = Path.Combine(tests.Parent!.Parent!.FullName, "src", "Ludo.Server", Path.GetRelativePath(tests.FullName, AppContext.BaseDirectory));
        string program = Path.Combine(root, "program");
        CopyFolder(output, program);
        return Launch(root, Path.Combine(program, "Ludo.Server.dll"), workingDir: root, fileLimit: null, "http://127.0.0.1:0", []);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static StandaloneServer Launch(string root, string dll, string? workingDir, int? fileLimit, string url, string[] more)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDir is not null) psi.WorkingDirectory = workingDir;
        string[] program = ["dotnet", dll, "--urls", url, "--data-dir", Path.Combine(root, "data"), .. more];
        if (fileLimit is int files)
        {
            psi.FileName = "bash";
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add($"ulimit -n {files} && exec \"$@\"");
            psi.ArgumentList.Add("standalone-server");
        }
        else
        {
            psi.FileName = program[0];
            program = program[1..];
        }
        foreach (string a in program) psi.ArgumentList.Add(a);

        var process = new Process { StartInfo = psi };
        var server = new StandaloneServer(process, root);
        process.OutputDataReceived += (_, e) => server.Line(e.Data);
        process.ErrorDataReceived += (_, e) => server.Line(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return server;
    }

    private void Line(string? line)
    {
        if (line is null) return;
        _output.Enqueue(line);
        int at = line.IndexOf(ListeningLine, StringComparison.Ordinal);
        if (at >= 0) _url.TrySetResult(line[(at + ListeningLine.Length)..].Split(';')[0].Trim());
    }

    /// <summary>Waits until the server listens; fails the test with its output when it ends first.</summary>
    public async Task ListeningAsync()
    {
        var exited = _process.WaitForExitAsync();
        var first = await Task.WhenAny(_url.Task, exited).WaitAsync(TimeSpan.FromMinutes(3));
        Assert.True(first == _url.Task, "the server should start; it said:\n" + Output);
    }

    /// <summary>Waits for the program to end by itself and returns its exit code.</summary>
    public async Task<int> ExitCodeAsync()
    {
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3));
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
