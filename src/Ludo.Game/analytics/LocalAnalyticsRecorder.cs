using System.Text.Json;
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Analytics;

/// <summary>
/// Keeps every analytics report in memory and appends it as one JSON line to
/// "analytics/events.jsonl" in the persistent data folder, where tests and people can read it.
/// </summary>
public sealed class LocalAnalyticsRecorder : IAnalyticsRecorder
{
    private readonly List<AnalyticsEntry> _entries = new();

    public IReadOnlyList<AnalyticsEntry> Entries => _entries;

    /// <summary>The file of the current data folder (it follows a change of folder).</summary>
    public static string FilePath => Path.Combine(Application.persistentDataPath, "analytics", "events.jsonl");

    public void Record(AnalyticsEntry entry)
    {
        _entries.Add(entry);
        try
        {
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, JsonSerializer.Serialize(entry, GameJson.Options) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Analytics report '{entry.name}' could not be written: {e.Message}");
        }
    }

    /// <summary>Forgets what is held in memory (the file stays).</summary>
    public void Clear() => _entries.Clear();
}
