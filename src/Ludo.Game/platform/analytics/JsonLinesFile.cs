using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Platform.Analytics;

/// <summary>
/// Appends JSON lines to a file in the persistent data folder on a worker, never on the frame, so the
/// local SDK stand-ins can leave a readable trace of what they were sent. Any value is accepted: NaN and
/// the infinities are written as their names, and a value that JSON cannot hold as its text.
/// </summary>
public sealed class JsonLinesFile
{
    /// <summary>How many lines may wait for the disk; beyond that new ones are dropped (and that is logged once).</summary>
    public const int MaxPending = 10_000;

    private static readonly JsonSerializerOptions LineOptions = new(GameJson.Options)
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private readonly Func<string> _path;
    private readonly object _gate = new();
    private readonly Queue<(string path, string line)> _pending = new();
    private Task _writer = Task.CompletedTask;
    private bool _writing;
    private bool _dropping;
    private string? _writeError;

    /// <param name="relativePath">The file under the persistent data folder; it follows a change of folder.</param>
    public JsonLinesFile(string relativePath)
    {
        _path = () => Path.Combine(Application.persistentDataPath, relativePath);
        // Lines still waiting when a run or the program ends are written before it goes (and before
        // a test removes its data folder).
        Application.quitting += () => Flush(TimeSpan.FromSeconds(2));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(2));
    }

    public string FilePath => _path();

    /// <summary>Writes <paramref name="value"/> as one line; the line is made now, so later changes to the value do not reach the file.</summary>
    public void Append<T>(T value, Func<T, T> writable)
    {
        string line;
        try { line = JsonSerializer.Serialize(value, LineOptions); }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
        {
            line = JsonSerializer.Serialize(writable(value), LineOptions);
        }
        Enqueue(FilePath, line);
    }

    /// <summary>A value JSON can hold: the value itself, else its invariant text, else its type's name.</summary>
    public static object? Writable(object? value)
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

    /// <summary>Waits until every line so far is in its file (or <paramref name="timeout"/> passes); false on a time-out.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        Task writer;
        lock (_gate) writer = _writer;
        try { return writer.Wait(timeout ?? Timeout.InfiniteTimeSpan); }
        catch (AggregateException) { return true; }
    }

    private void Enqueue(string path, string line)
    {
        lock (_gate)
        {
            if (_pending.Count >= MaxPending)
            {
                if (!_dropping) Debug.LogError($"{MaxPending} lines are waiting for {path}; new ones are not written until it catches up");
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
                Write(group.Key, string.Concat(group.Select(g => g.line + "\n")), group.Count());
        }
    }

    private void Write(string path, string text, int lines)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, text);
            if (_writeError is not null) Debug.Log($"{path} is written again");
            _writeError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Once per failure, not once per line.
            if (_writeError is null) Debug.LogError($"{path} could not be written ({e.Message}); {lines} lines lost");
            _writeError = e.Message;
        }
    }
}
