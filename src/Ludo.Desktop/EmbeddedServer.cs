using Ludo.Engine;
using Ludo.Game.Platform.Backend;
using Ludo.Server;

namespace Ludo.Desktop;

/// <summary>The game server run inside the program on a free loopback port, with its data in the data folder.</summary>
public sealed class EmbeddedServer
{
    private LudoServerHost? _host;

    /// <summary>Start with the in-house analytics failing every request (set before the start).</summary>
    public bool AnalyticsFail { get; set; }

    /// <summary>Why the last start failed, for the player; null while the server runs.</summary>
    public OnlineUnavailableReason? Failure { get; private set; }

    /// <summary>Starts the server in the data folder's "server"; its address, or null (see <see cref="Failure"/>).</summary>
    public string? Start() => Start(Path.Combine(Application.persistentDataPath, "server"));

    /// <summary>Starts the server in <paramref name="dataDir"/> (any thread); its address, or null (see <see cref="Failure"/>).</summary>
    public string? Start(string dataDir) => Start(dataDir, FindContent());

    /// <summary>
    /// Starts the server; its address, or null when it cannot start, with the reason logged in full
    /// and kept in <see cref="Failure"/>. The program then plays offline.
    /// </summary>
    public string? Start(string dataDir, string? contentDir, int port = 0)
    {
        Failure = null;
        if (contentDir is null)
            return Fail(OnlineUnavailableReason.ContentMissing, "the game's content folder was not found beside the program");
        var host = new LudoServerHost();
        try
        {
            var url = host.StartAsync(new LudoServerOptions
            {
                DataDir = dataDir,
                ContentDir = contentDir,
                Urls = [$"http://127.0.0.1:{port}"],
                // The service takes the keys this build's analytics client sends.
                AnalyticsKeys = Ludo.Server.Analytics.AnalyticsKeyFile.Read(
                    Path.Combine(Application.streamingAssetsPath, Ludo.Protocol.InHouseAnalyticsPaths.SettingsFileName)),
                AnalyticsFail = AnalyticsFail,
            }).GetAwaiter().GetResult();
            _host = host;
            Debug.Log($"Game server started at {url}");
            return url;
        }
        catch (ServerStartException e)
        {
            return Fail(ReasonOf(e.Failure), e.Message);
        }
        catch (Exception e)
        {
            // Whatever else stops it, the game still opens and plays offline.
            return Fail(OnlineUnavailableReason.ServerFailed, e.Message);
        }
    }

    public static OnlineUnavailableReason ReasonOf(StartFailure failure) => failure switch
    {
        StartFailure.DataDamaged => OnlineUnavailableReason.DataDamaged,
        StartFailure.DataNewer => OnlineUnavailableReason.DataNewer,
        StartFailure.DataInUse => OnlineUnavailableReason.DataInUse,
        StartFailure.DataUnusable => OnlineUnavailableReason.DataUnusable,
        StartFailure.AddressUnavailable => OnlineUnavailableReason.PortUnavailable,
        _ => OnlineUnavailableReason.ServerFailed,
    };

    private string? Fail(OnlineUnavailableReason reason, string why)
    {
        Failure = reason;
        Debug.LogError($"Online play is unavailable: the game server could not start: {why}");
        return null;
    }

    private static string? FindContent()
    {
        return ServerPaths.ContentBesideProgram() ?? ServerPaths.FindContentDir(AppContext.BaseDirectory)
            ?? ServerPaths.FindContentDir(Directory.GetCurrentDirectory());
    }

    public void Stop()
    {
        if (_host is null) return;
        try { _host.StopAsync().Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException e) { Debug.LogWarning($"The game server did not stop cleanly: {e.InnerException?.Message}"); }
        _host = null;
    }
}
