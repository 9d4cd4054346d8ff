using Ludo.Engine;
using Ludo.Protocol;

namespace Ludo.Game.Platform.Backend;

/// <summary>
/// Where the game's server is and the services that talk to it: the backend client, the content
/// store's address and the reachability checker. The program sets it up at start (an embedded
/// server on a free loopback port, or the one named by --server).
/// </summary>
public static class GameServer
{
    // A new run of the program points itself at its server again.
    static GameServer() => EngineLoop.RunStarted += static () =>
    {
        Reset();
        Settled = null;
    };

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

    /// <summary>True while the program's server is still starting (on a thread of its own) and its address has not come yet.</summary>
    public static bool Pending { get; private set; }

    /// <summary>Raised on the main thread when a pending server's address (or its failure) has come.</summary>
    public static event Action? Settled;

    // The splash may switch the backend client on before the address is known; the client made later starts switched on.
    private static bool s_backendWanted;

    /// <summary>The server is starting; <see cref="Configure"/> or <see cref="ConfigureUnavailable"/> follows on the main thread.</summary>
    public static void MarkPending()
    {
        Reset();
        Pending = true;
    }

    /// <summary>Points the game at a server. The backend client stays switched off until the splash screen switches it on.</summary>
    public static void Configure(string url, IGameBackend? backend = null)
    {
        Url = url.TrimEnd('/');
        Backend = backend ?? new GameBackendClient(Url, SystemInfo.deviceUniqueIdentifier);
        Reachability = new ReachabilityChecker(Url + HealthPath, HealthText);
        Unavailable = null;
        if (s_backendWanted && !Backend.Connection.Enabled) Backend.Connection.SetEnabled(true);
        Settle();
    }

    /// <summary>
    /// The same server came back on another address (a restart that could not have its old port again): the backend
    /// client and the reachability checker follow it, keeping their listeners.
    /// </summary>
    public static void Repoint(string url)
    {
        Url = url.TrimEnd('/');
        if (Reachability is { } r) r.healthUrl = Url + HealthPath;
        if (Backend is GameBackendClient client) client.ServerUrl = Url;
    }

    /// <summary>Switches the backend client's connection on, now or as soon as the client exists.</summary>
    public static void SwitchBackendOn()
    {
        s_backendWanted = true;
        if (Backend is { } b && !b.Connection.Enabled) b.Connection.SetEnabled(true);
    }

    private static void Settle()
    {
        if (!Pending) return;
        Pending = false;
        Settled?.Invoke();
    }

    /// <summary>Runs the game without a server: online services stay absent, and the lobby says why.</summary>
    public static void ConfigureUnavailable(OnlineUnavailableReason reason)
    {
        bool wanted = s_backendWanted, pending = Pending;
        Reset();
        s_backendWanted = wanted;
        Pending = pending;
        Unavailable = reason;
        Settle();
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
        Pending = false;
        s_backendWanted = false;
    }
}
