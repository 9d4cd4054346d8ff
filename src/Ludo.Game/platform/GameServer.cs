using Ludo.Engine;
using Ludo.Protocol;

namespace Ludo.Game.Platform;

/// <summary>
/// Where the game's server is and the services that talk to it: the backend client, the content
/// store's address and the reachability checker. The program sets it up at start (an embedded
/// server on a free loopback port, or the one named by --server).
/// </summary>
public static class GameServer
{
    // A new run of the program points itself at its server again.
    static GameServer() => EngineLoop.RunStarted += Reset;

    /// <summary>The server's base address, for example "http://127.0.0.1:41234"; empty when none is set.</summary>
    public static string Url { get; private set; } = "";

    public static IGameBackend? Backend { get; private set; }

    public static ReachabilityChecker? Reachability { get; private set; }

    /// <summary>Why there is no server this run (the program's own could not start); null once one is set.</summary>
    public static OnlineUnavailableReason? Unavailable { get; private set; }

    /// <summary>The content store's base address (ends with "/").</summary>
    public static string ContentUrl => Url.Length == 0 ? "" : Url.TrimEnd('/') + "/content/";

    /// <summary>The address of a file of the content store; each path segment is escaped.</summary>
    public static string Content(string relativePath) =>
        ContentUrl + string.Join('/', relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString));

    public const string HealthPath = ServerHealth.Path;

    /// <summary>The text the server's health address answers; anything else means a wrong or broken server.</summary>
    public const string HealthText = ServerHealth.Text;

    /// <summary>Points the game at a server. The backend client stays switched off until the splash screen switches it on.</summary>
    public static void Configure(string url, IGameBackend? backend = null)
    {
        Url = url.TrimEnd('/');
        Backend = backend ?? new GameBackendClient(Url, SystemInfo.deviceUniqueIdentifier);
        Reachability = new ReachabilityChecker(Url + HealthPath, HealthText);
        Unavailable = null;
    }

    /// <summary>Runs the game without a server: online services stay absent, and the lobby says why.</summary>
    public static void ConfigureUnavailable(OnlineUnavailableReason reason)
    {
        Reset();
        Unavailable = reason;
    }

    /// <summary>Forgets the server (tests, program end).</summary>
    public static void Reset()
    {
        if (Backend is IAsyncDisposable d)
        {
            try { d.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2)); }
            catch (AggregateException) { }
        }
        Backend = null;
        Reachability = null;
        Url = "";
        Unavailable = null;
    }
}
