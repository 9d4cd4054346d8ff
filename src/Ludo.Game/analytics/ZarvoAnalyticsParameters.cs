namespace Ludo.Game.Analytics;

/// <summary>The text parameters of one in-house analytics event; empty ones are not sent.</summary>
public class ZarvoAnalyticsParameters
{
    public string? param1, param2, param3, param4, param5, param6, param7, param8;
    public string? param10, param11, param12, param13, param14, param15, param16, param17;

    /// <summary>The non-empty parameters by name, in order.</summary>
    public Dictionary<string, object?> ToDictionary()
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var f in typeof(ZarvoAnalyticsParameters).GetFields())
            if (f.GetValue(this) is string { Length: > 0 } v) result[f.Name] = v;
        return result;
    }
}
