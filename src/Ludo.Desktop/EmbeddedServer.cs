using Ludo.Engine;
using Ludo.Server;

namespace Ludo.Desktop;

/// <summary>The game server run inside the program on a free loopback port, with its data in the data folder.</summary>
public sealed class EmbeddedServer
{
    private LudoServerHost? _host;

    /// <summary>Starts the server; its address, or null (with the reason logged) when it cannot start.</summary>
    public string? Start()
    {
        var dataDir = Path.Combine(Application.persistentDataPath, "server");
        var contentDir = FindContent();
        if (contentDir is null)
        {
            Debug.LogError("The game's content folder was not found beside the program; the server cannot start");
            return null;
        }
        try
        {
            _host = new LudoServerHost();
            var url = _host.StartAsync(dataDir, contentDir, port: 0).GetAwaiter().GetResult();
            Debug.Log($"Game server started at {url}");
            return url;
        }
        catch (Exception e)
        {
            Debug.LogError($"The game server could not start: {e.Message}");
            return null;
        }
    }

    private static string? FindContent()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        return ServerPaths.FindContentDir(AppContext.BaseDirectory) ?? ServerPaths.FindContentDir(Directory.GetCurrentDirectory());
    }

    public void Stop()
    {
        if (_host is null) return;
        try { _host.StopAsync().Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException e) { Debug.LogWarning($"The game server did not stop cleanly: {e.InnerException?.Message}"); }
        _host = null;
    }
}
