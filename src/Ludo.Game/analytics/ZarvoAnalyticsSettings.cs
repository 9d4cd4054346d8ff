using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Protocol;

namespace Ludo.Game.Analytics;

/// <summary>
/// The in-house analytics service's six addresses and two keys, and the attribution SDK's developer key,
/// shipped with the build (<see cref="InHouseAnalyticsPaths.SettingsFileName"/> in the built-in folder).
/// An address left empty is the game server's own with the service's path. The keys are never logged.
/// </summary>
public sealed class ZarvoAnalyticsSettings
{
    public string productionSessionURL { get; set; } = "";
    public string productionEventURL { get; set; } = "";
    public string productionRescueURL { get; set; } = "";
    public string stagingSessionURL { get; set; } = "";
    public string stagingEventURL { get; set; } = "";
    public string stagingRescueURL { get; set; } = "";
    public string productionKey { get; set; } = "";
    public string stagingKey { get; set; } = "";
    public string attributionDevKey { get; set; } = "";

    private static ZarvoAnalyticsSettings? s_current;
    static ZarvoAnalyticsSettings() => EngineLoop.RunStarted += static () => s_current = null;

    /// <summary>The build's settings, read once a run (a test may set its own).</summary>
    public static ZarvoAnalyticsSettings Current
    {
        get => s_current ??= Load(Path.Combine(Application.streamingAssetsPath, InHouseAnalyticsPaths.SettingsFileName));
        set => s_current = value;
    }

    public static ZarvoAnalyticsSettings Load(string path)
    {
        string? text = null;
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path);
            else Debug.LogWarning($"No {InHouseAnalyticsPaths.SettingsFileName}: in-house analytics requests carry no key");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{InHouseAnalyticsPaths.SettingsFileName} could not be read ({e.Message}); in-house analytics requests carry no key");
        }
        var read = text is null ? null : GameJson.Deserialize<ZarvoAnalyticsSettings>(text, InHouseAnalyticsPaths.SettingsFileName);
        return read ?? new ZarvoAnalyticsSettings();
    }

    /// <summary>A configured address, or the game server's own with <paramref name="path"/> ("" while there is no server).</summary>
    public static string Resolve(string? configured, string path) =>
        configured is { Length: > 0 } ? configured : Platform.Backend.GameServer.Url is { Length: > 0 } server ? server + path : "";
}
