namespace Ludo.Game.Platform.Analytics;

/// <summary>One call the attribution stand-in took: its kind ("start", "conversion_data" or "event"), a name and text values in order.</summary>
public sealed class AttributionEntry
{
    public string kind { get; set; } = "";
    public string name { get; set; } = "";
    public Dictionary<string, string> values { get; set; } = new(StringComparer.Ordinal);
    public DateTime time { get; set; } = DateTime.UtcNow;
}
