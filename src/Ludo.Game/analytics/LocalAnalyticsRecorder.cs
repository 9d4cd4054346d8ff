using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Analytics;

/// <summary>
/// Keeps the latest analytics reports in memory (at most <see cref="Capacity"/>) and appends each as
/// one JSON line to "analytics/events.jsonl" in the persistent data folder, where tests and people can
/// read it. The file is written on a worker, never on the frame; any value is accepted: NaN and the
/// infinities are written as their names, and a value that JSON cannot hold as its text.
/// </summary>
public sealed class LocalAnalyticsRecorder : IAnalyticsRecorder
{
    /// <summary>How many reports the memory keeps; older ones are still in the file.</summary>
    public const int Capacity = 1000;

    /// <summary>How many lines may wait for the disk; beyond that new ones are dropped (and that is logged once).</summary>
    public const int MaxPending = 10_000;

    private static readonly JsonSerializerOptions LineOptions = new(GameJson.Options)
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private readonly List<AnalyticsEntry> _entries = new();
    private readonly object _gate = new();
    private readonly Queue<(string path, string line)> _pending = new();
    private Task _writer = Task.CompletedTask;
    private bool _writing;
    private bool _dropping;
    private string? _writeError;

    public LocalAnalyticsRecorder()
    {
        // Lines still waiting when a run or the program ends are written before it goes (and before
        // a test removes its data folder).
        Application.quitting += () => Flush(TimeSpan.FromSeconds(2));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(2));
    }

    public IReadOnlyList<AnalyticsEntry> Entries => _entries;

    /// <summary>The file of the current data folder (it follows a change of folder).</summary>
    public static string FilePath => Path.Combine(Application.persistentDataPath, "analytics", "events.jsonl");

    public void Record(AnalyticsEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _entries.Add(entry);
        if (_entries.Count > Capacity) _entries.RemoveRange(0, _entries.Count - Capacity);
        // The line is made now, so that later changes to the values do not reach the file.
        Enqueue(FilePath, ToLine(entry));
    }

    /// <summary>Forgets what is held in memory (the file stays).</summary>
    public void Clear() => _entries.Clear();

    /// <summary>Waits until every line recorded so far is in its file (or <paramref name="timeout"/> passes); false on a time-out.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        Task writer;
        lock (_gate) writer = _writer;
        try { return writer.Wait(timeout ?? Timeout.InfiniteTimeSpan); }
        catch (AggregateException) { return true; }
    }

    /// <summary>One JSON line for <paramref name="entry"/>; values that JSON cannot hold are written as their text.</summary>
    public static string ToLine(AnalyticsEntry entry)
    {
        try
        {
            return JsonSerializer.Serialize(entry, LineOptions);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
        {
            var plain = new AnalyticsEntry { channel = entry.channel, kind = entry.kind, name = entry.name, time = entry.time };
            foreach (var (k, v) in entry.parameters) plain.parameters[k] = Writable(v);
            return JsonSerializer.Serialize(plain, LineOptions);
        }
    }

    private static object? Writable(object? value)
    {
        if (value is null) return null;
        try
        {
            JsonSerializer.Serialize(value, value.GetType(), LineOptions);
            return value;
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
        {
            try { return Convert.ToString(value, CultureInfo.InvariantCulture); }
            catch (Exception inner) when (inner is not OutOfMemoryException) { return value.GetType().Name; }
        }
    }

    private void Enqueue(string path, string line)
    {
        lock (_gate)
        {
            if (_pending.Count >= MaxPending)
            {
                if (!_dropping) Debug.LogError($"Analytics: {MaxPending} reports are waiting for the disk; new ones are not written until it catches up");
                _dropping = true;
                return;
            }
            _dropping = false;
            _pending.Enqueue((path, line));
            if (_writing) return;
            _writing = true;
            _writer = Task.Run(Drain);
        }
    }

    private void Drain()
    {
        while (true)
        {
            (string path, string line)[] batch;
            lock (_gate)
            {
                if (_pending.Count == 0)
                {
                    _writing = false;
                    return;
                }
                batch = _pending.ToArray();
                _pending.Clear();
            }
            foreach (var group in batch.GroupBy(b => b.path, StringComparer.Ordinal))
                Append(group.Key, string.Concat(group.Select(g => g.line + "\n")), group.Count());
        }
    }

    private void Append(string path, string text, int lines)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, text);
            if (_writeError is not null) Debug.Log("Analytics reports are written again");
            _writeError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Once per failure, not once per report.
            if (_writeError is null) Debug.LogError($"Analytics reports could not be written to {path} ({e.Message}); {lines} lost");
            _writeError = e.Message;
        }
    }
}
