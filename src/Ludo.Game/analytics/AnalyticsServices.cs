using Ludo.Engine;

namespace Ludo.Game.Analytics;

/// <summary>The recorder that every analytics call reports to; the local recorder until the analytics clients replace it.</summary>
public static class AnalyticsServices
{
    public static LocalAnalyticsRecorder Local { get; } = new();

    // What the local recorder holds in memory belongs to one run; its file stays.
    static AnalyticsServices() => EngineLoop.RunStarted += static () => Local.Clear();

    public static IAnalyticsRecorder Recorder { get; set; } = Local;

    internal static void Record(string channel, string kind, string name, Dictionary<string, object?>? parameters)
    {
        // Reporting is fire and forget: whatever goes wrong in it stays in it.
        try
        {
            var entry = new AnalyticsEntry { channel = channel, kind = kind, name = name ?? "" };
            if (parameters is not null)
                foreach (var (k, v) in parameters) entry.parameters[k] = v;
            Recorder.Record(entry);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"Analytics report '{name}' was lost: {e.Message}");
        }
    }
}
