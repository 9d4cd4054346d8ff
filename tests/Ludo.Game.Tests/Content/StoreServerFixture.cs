using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Server;

namespace Ludo.Game.Tests.Content;

/// <summary>
/// A headless run against the real server on a loopback port chosen at run time, serving a copy of
/// the repository's content folder (so a test may change what is served), with the content store's
/// address pointed at it.
/// </summary>
internal sealed class StoreServerFixture : IDisposable
{
    private readonly string _root;
    private readonly ServiceOverride _baseUrl;

    public HeadlessHost Host { get; }
    public LudoServerHost Server { get; } = new();
    public string ContentDir { get; }
    public string Url { get; }

    /// <summary>The content store's base address, ending in "/".</summary>
    public string StoreUrl => Url + "/content/";

    public StoreServerFixture()
    {
        _root = Directory.CreateTempSubdirectory("ludo-content-").FullName;
        ContentDir = Path.Combine(_root, "content");
        ContentStoreFixture.CopyFolder(RepositoryContent, ContentDir);
        Host = HeadlessHost.Start(dataDir: Path.Combine(_root, "client"));
        try
        {
            Url = Server.StartAsync(new LudoServerOptions
            {
                DataDir = Path.Combine(_root, "server"),
                ContentDir = ContentDir,
                ConsoleLogging = false,
            }).GetAwaiter().GetResult().TrimEnd('/');
            _baseUrl = ServiceOverride.Of(() => ContentStoreSettings.BaseUrl, StoreUrl);
        }
        catch
        {
            Host.Dispose();
            throw;
        }
    }

    public static string RepositoryContent => ContentStoreFixture.RepositoryContent;

    /// <summary>Ends the run and starts the program again on the same data folder; the new run points at the store again, as the program does.</summary>
    public void Restart()
    {
        Host.Restart();
        ContentStoreSettings.BaseUrl = StoreUrl;
    }

    /// <summary>A file of the served copy, by its path in the content folder.</summary>
    public string Served(string relative) => Path.Combine(ContentDir, relative.Replace('/', Path.DirectorySeparatorChar));

    public void Serve(string relative, string text)
    {
        var path = Served(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Runs frames until the condition holds (the server answers on its own threads); fails the test after 20 s.</summary>
    public void Until(Func<bool> condition, string what)
    {
        Assert.True(Host.PumpUntil(condition, TimeSpan.FromSeconds(60)), "timed out waiting for " + what);
    }

    public void Dispose()
    {
        _baseUrl?.Dispose();
        Host.Dispose();
        try { Server.StopAsync().GetAwaiter().GetResult(); } catch (ObjectDisposedException) { }
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
