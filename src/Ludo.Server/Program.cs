using Ludo.Server;

// Stand-alone server: dotnet run --project src/Ludo.Server -- [--urls http://127.0.0.1:PORT]
//   [--data-dir DIR] [--content-dir DIR] [--public-host NAME] [--analytics-key KEY] [--analytics-fail]
// The analytics keys are the game's unless given: its analytics settings file, looked for beside the built server first,
// then in the repository's settings/ folder above the server and above the working folder.
// A server that cannot start says why on the error output and exits with the code of StartFailure.
const string Usage = """
    Ludo server

    Usage: Ludo.Server [options]
      --urls URLS          where to listen, ';' between several (default http://127.0.0.1:5080)
      --data-dir DIR       the server's data (default: the per-user data folder, Ludo/server)
      --content-dir DIR    the content store's files (default: the repository's content/ folder)
      --public-host NAME   the host name put into match descriptors for other machines
      --analytics-key KEY  the in-house analytics key (default: the keys of the game's analytics
                           settings file, looked for beside the built server, then in the
                           repository's settings/ folder)
      --analytics-fail     fail every in-house analytics request (to see a client's queue at work)
      --help               show this text
    """;
string[] valued = ["--urls", "--data-dir", "--content-dir", "--public-host", "--analytics-key"];
string[] flags = ["--analytics-fail", "--help", "-h"];
for (int a = 0; a < args.Length; a++)
{
    if (valued.Contains(args[a]) && a + 1 < args.Length) { a++; continue; }
    if (flags.Contains(args[a])) continue;
    // A mistyped option must not start a server on the default data folder.
    Console.Error.WriteLine(valued.Contains(args[a]) ? $"{args[a]} needs a value" : $"Unknown option '{args[a]}'");
    Console.Error.WriteLine(Usage);
    return 2;
}
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(Usage);
    return 0;
}

string? Option(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

string dataDir = Option("--data-dir") ?? Path.Combine(
    Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
    "Ludo", "server");
// The repository's own content when started in it; else the copy the build put beside the program.
string contentDir = Option("--content-dir") ?? ServerPaths.FindContentDir(Directory.GetCurrentDirectory())
    ?? ServerPaths.ContentBesideProgram() ?? ServerPaths.FindContentDir(AppContext.BaseDirectory)
    ?? Path.Combine(Directory.GetCurrentDirectory(), "content");
string[] urls = (Option("--urls") ?? "http://127.0.0.1:5080").Split(';', StringSplitOptions.RemoveEmptyEntries);

string[] analyticsKeys = Option("--analytics-key") is { Length: > 0 } key ? [key]
    : (Ludo.Server.Analytics.AnalyticsKeyFile.Find(AppContext.BaseDirectory) ?? Ludo.Server.Analytics.AnalyticsKeyFile.Find(Directory.GetCurrentDirectory()))
        is { } keyFile ? Ludo.Server.Analytics.AnalyticsKeyFile.Read(keyFile) : [];

var host = new LudoServerHost();
try
{
    await host.StartAsync(new LudoServerOptions
    {
        DataDir = dataDir,
        ContentDir = contentDir,
        Urls = urls,
        PublicHost = Option("--public-host"),
        HandleSignals = true,
        AnalyticsKeys = analyticsKeys,
        AnalyticsFail = args.Contains("--analytics-fail"),
    });
}
catch (ServerStartException e)
{
    Console.Error.WriteLine("The Ludo server cannot start: " + e.Message);
    return e.ExitCode;
}
Console.WriteLine($"Ludo server on {host.Url}; Ctrl+C to stop.");
await host.WaitForShutdownAsync();
await host.StopAsync();
return 0;
