using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Platform;

/// <summary>
/// The ads-mediation SDK's start settings, shipped with the build (<see cref="FileName"/> in the built-in
/// folder): the application key and the ad units to start. The key is never logged. A missing or
/// malformed key leaves <see cref="appKey"/> empty, and the SDK is then not started.
/// </summary>
public sealed class AdsMediationSettings
{
    public const string FileName = "AdsMediationSettings.json";

    public static readonly string[] DefaultAdUnits = { "rewardedvideo", "interstitial", "banner" };

    public string appKey { get; set; } = "";
    public string[] adUnits { get; set; } = DefaultAdUnits;

    private static AdsMediationSettings? s_current;
    static AdsMediationSettings() => EngineLoop.RunStarted += static () => s_current = null;

    /// <summary>The settings of the build, read once a run.</summary>
    public static AdsMediationSettings Current => s_current ??= Load(Path.Combine(Application.streamingAssetsPath, FileName));

    /// <summary>Eight lowercase hexadecimal digits.</summary>
    public static bool IsAppKey(string? key) => key is { Length: 8 } && key.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public static AdsMediationSettings Load(string path)
    {
        string? text = null;
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path);
            else Debug.LogError($"No {FileName}: the ads-mediation SDK is not started");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{FileName} could not be read ({e.Message}); the ads-mediation SDK is not started");
        }
        var read = text is null ? null : GameJson.Deserialize<AdsMediationSettings>(text, FileName);
        if (read is null) return new AdsMediationSettings();
        var key = read.appKey?.Trim() ?? "";
        if (!IsAppKey(key))
        {
            // The text itself stays out of the log: it may be a real key in the wrong form.
            Debug.LogError($"{FileName}: the application key is not 8 lowercase hexadecimal digits; the ads-mediation SDK is not started");
            key = "";
        }
        var units = read.adUnits?.Where(u => !string.IsNullOrWhiteSpace(u)).Select(u => u.Trim()).ToArray();
        return new AdsMediationSettings { appKey = key, adUnits = units is { Length: > 0 } ? units : DefaultAdUnits };
    }
}
