using Ludo.Server;

// Stand-alone server: dotnet run --project src/Ludo.Server -- [--urls http://127.0.0.1:PORT]
//   [--data-dir DIR] [--content-dir DIR] [--public-host NAME] [--analytics-key KEY] [--analytics-fail]
// The analytics keys are the game's (its analytics settings file, found beside the program or in the sources) unless given.
// A server that cannot start says why on the error output and exits with the code of StartFailure.
string? Option(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

string dataDir = Option("--data-dir") ?? Path.Combine(
    Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
    "Ludo", "server");
string contentDir = Option("--content-dir") ?? ServerPaths.FindContentDir(Directory.GetCurrentDirectory())
    ?? ServerPaths.FindContentDir(AppContext.BaseDirectory) ?? Path.Combine(Directory.GetCurrentDirectory(), "content");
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
