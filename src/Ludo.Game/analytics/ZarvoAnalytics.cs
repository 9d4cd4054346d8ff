using Ludo.Engine;

namespace Ludo.Game.Analytics;

/// <summary>
/// The in-house analytics client. For now each event is only handed to <see cref="Logged"/> with its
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

    /// <summary>The id of this run's analytics session.</summary>
    public static string UniqueAnalyticssessionId { get; } = Guid.NewGuid().ToString();

    public void LogEvent(eEventName eventName, ZarvoAnalyticsParameters? parameters = null) => LogEvent(eventName.ToString(), parameters);

    public void LogEvent(string eventName, ZarvoAnalyticsParameters? parameters = null) => LogRecord(eventName, parameters?.ToDictionary());

    public void LogEvent(eEventName eventName, ZarvoAnalyticsParameters parameters, string currencyValue) => LogEvent(eventName, parameters);

    public void LogEvent(MatchStartEventData e) => LogTyped(eEventName.Match_Start, e);
    public void LogEvent(MatchCompleteEventData e, MatchCompleteInGameDetails d) => LogTyped(eEventName.Match_Complete, e);
    public void LogEvent(MatchMakingScreenEventData e) => LogTyped(eEventName.Match_Making_Screen, e);
    public void LogEvent(CloudLoadEventDataOpen e) => LogTyped(eEventName.Cloud_Event_Open, e);
    public void LogEvent(CloudLoadEventDataClose e) => LogTyped(eEventName.Cloud_Event_Close, e);
    public void LogEvent(AuthenticationEventData e) => LogTyped(eEventName.Authentication, e);

    private void LogTyped(eEventName eventName, object record)
    {
        const System.Reflection.BindingFlags members = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public;
        var values = Foundation.Utility.ObjectToDictionary(record, members) ?? new Dictionary<string, object?>();
        foreach (var f in record.GetType().GetFields(members)) values[f.Name] = f.GetValue(record);
        LogRecord(eventName.ToString(), values);
    }

    /// <summary>Each event as it is logged (name, parameters), so that tests can read what the service would get.</summary>
    internal static event Action<string, Dictionary<string, object?>>? Logged;

    internal void LogRecord(string eventName, Dictionary<string, object?>? parameters)
    {
        var all = parameters is null ? new Dictionary<string, object?>(StringComparer.Ordinal) : new Dictionary<string, object?>(parameters, StringComparer.Ordinal);
        if (CustomAnalytics.GSID.Length > 0) all["player_id"] = CustomAnalytics.GSID;
        if (DEEPLINKING_CAMPAIGN_NAME.Length > 0) all["campaign_name"] = DEEPLINKING_CAMPAIGN_NAME;
        if (DEEPLINKING_SOURCE_NAME.Length > 0) all["source_name"] = DEEPLINKING_SOURCE_NAME;
        try { Logged?.Invoke(eventName, all); }
        catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogError($"In-house report '{eventName}' was lost: {e.Message}"); }
    }
}
