using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Server;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Content;

/// <summary>
/// A headless run against the real server on a loopback port chosen at run time, serving a copy of
/// the repository's content folder (so a test may change what is served), with the content store's
/// address pointed at it.
/// </summary>
internal sealed class StoreServerFixture : IDisposable
{
    private readonly ServiceOverride _baseUrl;

    public LoopbackServer Net { get; }
    public HeadlessHost Host => Net.Host;
    public LudoServerHost Server => Net.Server;
    public string ContentDir => Net.ContentDir;
    public string Url => Net.Url;

    /// <summary>The content store's base address, ending in "/".</summary>
    public string StoreUrl => Url + "/content/";

    public StoreServerFixture()
    {
        Net = new LoopbackServer("ludo-content-", repositoryContent: true);
        _baseUrl = ServiceOverride.Of(() => ContentStoreSettings.BaseUrl, StoreUrl);
    }

    public static string RepositoryContent => LoopbackServer.RepositoryContent;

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

    /// <inheritdoc cref="LoopbackServer.Until"/>
    public void RunUntil(Func<bool> condition, string what) => Net.RunUntil(condition, what);

    public void Dispose()
    {
        _baseUrl?.Dispose();
        Net.Dispose();
    }
}
