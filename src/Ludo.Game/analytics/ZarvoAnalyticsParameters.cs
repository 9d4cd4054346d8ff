namespace Ludo.Game.Analytics;

/// <summary>The text parameters of one in-house analytics event (there is no param9: the client fills it with the level).</summary>
public class ZarvoAnalyticsParameters
{
    public string? param1 = "", param2 = "", param3 = "", param4 = "", param5 = "", param6 = "", param7 = "", param8 = "";
    public string? param10 = "", param11 = "", param12 = "", param13 = "", param14 = "", param15 = "", param16 = "", param17 = "";

    /// <summary>The sixteen names in the order the forms carry them.</summary>
    public static readonly string[] Names =
    [
        "param1", "param2", "param3", "param4", "param5", "param6", "param7", "param8",
        "param10", "param11", "param12", "param13", "param14", "param15", "param16", "param17",
    ];

    /// <summary>The sixteen values in the order of <see cref="Names"/>; "" for an empty one.</summary>
    public string[] Values() =>
    [
        param1 ?? "", param2 ?? "", param3 ?? "", param4 ?? "", param5 ?? "", param6 ?? "", param7 ?? "", param8 ?? "",
        param10 ?? "", param11 ?? "", param12 ?? "", param13 ?? "", param14 ?? "", param15 ?? "", param16 ?? "", param17 ?? "",
    ];

    /// <summary>The non-empty parameters by name, in order.</summary>
    public Dictionary<string, object?> ToDictionary()
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        var values = Values();
        for (int i = 0; i < Names.Length; i++)
            if (values[i].Length > 0) result[Names[i]] = values[i];
        return result;
    }
}
