using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Platform.Analytics;

/// <summary>
/// The attribution SDK's stand-in: what it is sent is kept for the run (<see cref="Entries"/>) and appended
/// as JSON lines to "analytics/attribution.jsonl" in the data folder. The developer key is never written.
/// It delivers no attribution data, so its call-backs never come.
/// </summary>
public sealed class LocalAttributionSdk : IAttributionSdk
{
    private readonly List<AttributionEntry> _entries = new();
    private string? _writeError;

    public LocalAttributionSdk() => EngineLoop.RunStarted += _entries.Clear;

    public static string FilePath => Path.Combine(Application.persistentDataPath, "analytics", "attribution.jsonl");

    public IReadOnlyList<AttributionEntry> Entries => _entries;

    public bool Started { get; private set; }
    public bool Debug { get; private set; }

    /// <summary>The events of the run named <paramref name="name"/>, oldest first.</summary>
    public IEnumerable<AttributionEntry> Events(string name) => _entries.Where(e => e.kind == "event" && e.name == name);

    public void SetIsDebug(bool on) => Debug = on;

    public void InitSdk(string devKey, string callbackObjectName)
    {
        Started = true;
        Record(new AttributionEntry { kind = "start", name = callbackObjectName });
    }

    public void GetConversionData(string objectName) => Record(new AttributionEntry { kind = "conversion_data", name = objectName });

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values) =>
        Record(new AttributionEntry { kind = "event", name = eventName, values = new Dictionary<string, string>(values, StringComparer.Ordinal) });

    /// <summary>Raised for every call taken, as it is taken.</summary>
    public event Action<AttributionEntry>? Recorded;

    private void Record(AttributionEntry entry)
    {
        _entries.Add(entry);
        Recorded?.Invoke(entry);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, GameJson.Serialize(entry) + "\n");
            _writeError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Once per failure, not once per event.
            if (_writeError is null) Engine.Debug.LogError($"Attribution events could not be written to {FilePath}: {e.Message}");
            _writeError = e.Message;
        }
    }
}
