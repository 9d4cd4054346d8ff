using Ludo.Engine;

namespace Ludo.Game.Platform.Analytics;

/// <summary>
/// The analytics SDK that runs here: every call is kept in memory for the run (at most
/// <see cref="Capacity"/>, for tests) and appended as one JSON line to "analytics/sdk.jsonl" in the
/// persistent data folder, where people can read it.
/// </summary>
public sealed class LocalAnalyticsSdk : IAnalyticsSdk
{
    /// <summary>How many calls the memory keeps; older ones are still in the file.</summary>
    public const int Capacity = 1000;

    public const string RelativePath = "analytics/sdk.jsonl";

    private readonly List<AnalyticsSdkEntry> _entries = new();
    private readonly JsonLinesFile _file = new(RelativePath);

    public LocalAnalyticsSdk()
    {
        // What the memory holds belongs to one run; the file stays.
        EngineLoop.RunStarted += () =>
        {
            _entries.Clear();
            Total = 0;
        };
    }

    public IReadOnlyList<AnalyticsSdkEntry> Entries => _entries;

    /// <summary>How many calls this run has received, also those the memory no longer holds.</summary>
    public long Total { get; private set; }

    /// <summary>Each call as it is received.</summary>
    public event Action<AnalyticsSdkEntry>? Recorded;

    public string FilePath => _file.FilePath;

    public bool Flush(TimeSpan? timeout = null) => _file.Flush(timeout);

    public string CheckDependencies() => "available";

    public void SetAnalyticsCollectionEnabled(bool enabled) => Record("collection", "analytics_collection", new() { ["value"] = enabled });

    public void SetUserProperty(string name, string value) => Record("user_property", name, new() { ["value"] = value });

    public void SetUserId(string id) => Record("user_id", "user_id", new() { ["value"] = id });

    public void SetCurrentScreen(string screenName, string screenClass) => Record("screen", screenName, new() { ["screen_class"] = screenClass });

    public void LogEvent(string name, IReadOnlyList<AnalyticsSdkParameter> parameters)
    {
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in parameters) values[p.Name] = p.Value;
        Record("event", name, values);
    }

    private void Record(string kind, string name, Dictionary<string, object?> parameters)
    {
        var entry = new AnalyticsSdkEntry { kind = kind, name = name ?? "", parameters = parameters };
        _entries.Add(entry);
        Total++;
        if (_entries.Count > Capacity) _entries.RemoveRange(0, _entries.Count - Capacity);
        Recorded?.Invoke(entry);
        _file.Append(entry, static e =>
        {
            var plain = new AnalyticsSdkEntry { kind = e.kind, name = e.name, time = e.time };
            foreach (var (k, v) in e.parameters) plain.parameters[k] = JsonLinesFile.Writable(v);
            return plain;
        });
    }
}
