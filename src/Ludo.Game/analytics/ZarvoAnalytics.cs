using Ludo.Engine;

namespace Ludo.Game.Analytics;

/// <summary>
/// The in-house analytics client. For now each event is recorded (channel "inhouse") with its
/// non-empty parameters, the player id and the deep-link campaign and source; the HTTP client and its
/// on-disk queue take its place later. Callers reach it through <see cref="Instance"/>, which may be absent.
/// </summary>
public class ZarvoAnalytics : Behaviour
{
    private static ZarvoAnalytics? s_instance;
    static ZarvoAnalytics() => EngineLoop.RunStarted += static () => s_instance = null;

    /// <summary>The client, found in the loaded scenes on first use; null when there is none (callers then send nothing).</summary>
    public static ZarvoAnalytics? Instance
    {
        get
        {
            if (s_instance == null) s_instance = GameObject.FindObjectOfType<ZarvoAnalytics>();
            return s_instance;
        }
    }

    public static string DEEPLINKING_CAMPAIGN_NAME
    {
        get => PlayerPrefs.GetString("DEEPLINKING_CAMPAIGN_NAME", "");
        set => PlayerPrefs.SetString("DEEPLINKING_CAMPAIGN_NAME", value);
    }

    public static string DEEPLINKING_SOURCE_NAME
    {
        get => PlayerPrefs.GetString("DEEPLINKING_SOURCE", "");
        set => PlayerPrefs.SetString("DEEPLINKING_SOURCE", value);
    }

    public void LogEvent(eEventName eventName) => LogRecord(eventName.ToString(), null);

    public void LogEvent(string eventName, ZarvoAnalyticsParameters parameters) => LogRecord(eventName, parameters.ToDictionary());

    internal void LogRecord(string eventName, Dictionary<string, object?>? parameters)
    {
        var all = parameters is null ? new Dictionary<string, object?>(StringComparer.Ordinal) : new Dictionary<string, object?>(parameters, StringComparer.Ordinal);
        if (CustomAnalytics.GSID.Length > 0) all["player_id"] = CustomAnalytics.GSID;
        if (DEEPLINKING_CAMPAIGN_NAME.Length > 0) all["campaign_name"] = DEEPLINKING_CAMPAIGN_NAME;
        if (DEEPLINKING_SOURCE_NAME.Length > 0) all["source_name"] = DEEPLINKING_SOURCE_NAME;
        AnalyticsServices.Record(AnalyticsEntry.InHouse, "event", eventName, all);
    }
}
