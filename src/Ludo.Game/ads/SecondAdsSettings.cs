using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Ads;

/// <summary>
/// The second ads SDK's application id and ad unit ids: settings shipped with the build
/// (<see cref="FileName"/> in the built-in folder), never written to the log. Without all four the
/// second SDK serves no ad in this run.
/// </summary>
public sealed class SecondAdsSettings
{
    public const string FileName = "SecondAdsSettings.json";

    public string appId { get; set; } = "";
    public string rewardedAdUnitId { get; set; } = "";
    public string interstitialAdUnitId { get; set; } = "";
    public string bannerAdUnitId { get; set; } = "";

    public bool IsComplete =>
        !string.IsNullOrWhiteSpace(appId) && !string.IsNullOrWhiteSpace(rewardedAdUnitId)
        && !string.IsNullOrWhiteSpace(interstitialAdUnitId) && !string.IsNullOrWhiteSpace(bannerAdUnitId);

    private static SecondAdsSettings? s_current;
    static SecondAdsSettings() => EngineLoop.RunStarted += static () => s_current = null;

    /// <summary>The build's settings, read once a run (a test may set its own).</summary>
    public static SecondAdsSettings Current
    {
        get => s_current ??= Load(Path.Combine(Application.streamingAssetsPath, FileName));
        set => s_current = value;
    }

    public static SecondAdsSettings Load(string path)
    {
        string? text = null;
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{FileName} could not be read ({e.Message}); the second ads SDK serves no ad");
            return new SecondAdsSettings();
        }
        var read = text is null ? null : GameJson.Deserialize<SecondAdsSettings>(text, FileName);
        // The ids themselves stay out of the log: only that one is missing is said.
        if (read is null || !read.IsComplete)
        {
            Debug.LogError($"{FileName} is missing or lacks an id; the second ads SDK serves no ad");
            return new SecondAdsSettings();
        }
        return read;
    }
}
