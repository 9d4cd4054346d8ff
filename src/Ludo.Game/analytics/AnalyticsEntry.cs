namespace Ludo.Game.Analytics;

/// <summary>
/// One thing reported to analytics, as recorded: the channel ("sdk" for the mobile-analytics SDK,
/// "inhouse" for the in-house service), the kind ("event", "user_property", "screen"), the name, the
/// parameters and the UTC time.
/// </summary>
public sealed class AnalyticsEntry
{
    public const string Sdk = "sdk";
    public const string InHouse = "inhouse";

    public string channel = Sdk;
    public string kind = "event";
    public string name = "";
    public Dictionary<string, object?> parameters = new(StringComparer.Ordinal);
    public string time = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
}
