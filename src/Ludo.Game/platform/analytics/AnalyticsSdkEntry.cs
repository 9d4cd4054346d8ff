using System.Globalization;

namespace Ludo.Game.Platform.Analytics;

/// <summary>
/// One call that the local analytics SDK received: the kind ("event", "user_property", "user_id",
/// "screen" or "collection"), the name, the parameters (an event's own; "value" for a user property, the
/// user id and the collection switch; "screen_class" for a screen) and the UTC time.
/// </summary>
public sealed class AnalyticsSdkEntry
{
    public string kind = "event";
    public string name = "";
    public Dictionary<string, object?> parameters = new(StringComparer.Ordinal);
    public string time = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
}
