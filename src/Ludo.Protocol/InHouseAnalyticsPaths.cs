namespace Ludo.Protocol;

/// <summary>The in-house analytics service's paths (the same in every environment) and its key header.</summary>
public static class InHouseAnalyticsPaths
{
    public const string SessionStart = "/zarvo/analyticsapi/1.0/sessionstart";
    public const string Events = "/zarvo/analyticsapi/1.0/events";
    public const string Rescue = "/rescuer/data/1.0";

    /// <summary>The header that carries the environment's API key ("key=" and the key).</summary>
    public const string KeyHeader = "Authorization";

    /// <summary>
    /// The header that carries the request's own id (its GUID, the same when it is sent again from the queue), by
    /// which the service stores a request once however often it comes.
    /// </summary>
    public const string RequestIdHeader = "X-Request-Id";

    /// <summary>
    /// The JSON settings file (in the game's built-in folder) that names the service's addresses and keys;
    /// the local server reads its accepted keys from the same file.
    /// </summary>
    public const string SettingsFileName = "InHouseAnalyticsSettings.json";
}
