using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Platform.Ads;

/// <summary>
/// The ads-mediation SDK's start settings, shipped with the build (<see cref="FileName"/> in the built-in
/// folder): the application key and the ad units to start. The key is never logged. A missing or
/// malformed key leaves <see cref="appKey"/> empty, and the SDK is then not started. The local ads
/// stand-ins also read here how a network would serve: the share of requests it fills, a pause in
/// availability after a rewarded video, and whether it answers a show at all.
/// </summary>
public sealed class AdsMediationSettings
{
    public const string FileName = "AdsMediationSettings.json";

    public static readonly string[] DefaultAdUnits = { "rewardedvideo", "interstitial", "banner" };

    public string appKey { get; set; } = "";
    public string[] adUnits { get; set; } = DefaultAdUnits;

    /// <summary>The share of shows and loads the stand-ins fill, 0 to 1 (1: every one).</summary>
    public double fillRate { get; set; } = 1;

    /// <summary>Seconds after a rewarded video's close before the stand-in has the next one (0: at once).</summary>
    public double pauseAfterVideoSeconds { get; set; }

    /// <summary>False: the stand-ins take a show and never answer it (no opening, no close), as a hung network.</summary>
    public bool answerShows { get; set; } = true;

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
        double fill = read.fillRate, pause = read.pauseAfterVideoSeconds;
        if (!(fill is >= 0 and <= 1))
        {
            Debug.LogError($"{FileName}: \"fillRate\" {fill} is not between 0 and 1; every request is filled");
            fill = 1;
        }
        if (!(pause is >= 0 and <= 86400))
        {
            Debug.LogError($"{FileName}: \"pauseAfterVideoSeconds\" {pause} is not between 0 and 86400; no pause");
            pause = 0;
        }
        return new AdsMediationSettings
        {
            appKey = key, adUnits = units is { Length: > 0 } ? units : DefaultAdUnits,
            fillRate = fill, pauseAfterVideoSeconds = pause, answerShows = read.answerShows,
        };
    }
}
