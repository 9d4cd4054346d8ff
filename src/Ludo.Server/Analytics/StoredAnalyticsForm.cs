namespace Ludo.Server.Analytics;

/// <summary>One form the in-house analytics service took: its path, when, and its fields in the order they came.</summary>
public sealed record StoredAnalyticsForm(long Id, string Path, DateTimeOffset ReceivedAt, IReadOnlyList<KeyValuePair<string, string>> Fields)
{
    /// <summary>The id its client gave it (<c>InHouseAnalyticsPaths.RequestIdHeader</c>); null when it came without one.</summary>
    public string? RequestId { get; init; }

    /// <summary>The first value of a field, or null when the form has none.</summary>
    public string? this[string name] => Fields.FirstOrDefault(f => f.Key == name) is { Key: not null } f ? f.Value : null;
}
