using System.Globalization;
using System.Text.Json;

namespace Ludo.Engine;

/// <summary>
/// The key-value store for small state (int, float, string), kept in "prefs.json" in the persistent
/// data folder. Changes are written at the end of the frame, on <see cref="Save"/> and at quit, each
/// time to a temporary file that replaces the old one, so a crash never leaves half a file. A file
/// that cannot be read is kept aside under another name and reported, never silently overwritten,
/// and it is read whole or not at all.
/// </summary>
public static class PlayerPrefs
{
    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private static readonly Dictionary<string, Entry> s_values = new(StringComparer.Ordinal);
    private static bool s_loaded;
    private static bool s_dirty;
    private static bool s_changedSinceFailure;
    private static string? s_path;
    private static bool s_memoryOnly;

    public const string FileName = "prefs.json";

    /// <summary>Where the preferences live; defaults to the persistent data folder.</summary>
    public static string FilePath => s_path ??= Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Set if the last load found a broken file: where it was kept aside.</summary>
    public static string? LastCorruptFileKeptAt { get; private set; }

    /// <summary>Why the last save failed, while saving fails; null once a save has worked.</summary>
    public static string? SaveError { get; private set; }

    internal static void Reset(string? path = null)
    {
        s_values.Clear();
        s_loaded = false;
        s_dirty = false;
        s_changedSinceFailure = false;
        s_path = path;
        s_memoryOnly = false;
        LastCorruptFileKeptAt = null;
        SaveError = null;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        if (!s_values.TryGetValue(key, out var e)) return defaultValue;
        return e.Kind == Kind.Int ? e.I : defaultValue;
    }

    /// <summary>
    /// The int at <paramref name="key"/> when it lies in <paramref name="min"/>..<paramref name="max"/>.
    /// A stored value outside that range, or of another type, is logged and replaced by the default, so
    /// that one bad value costs one line in the log and not the feature that reads it.
    /// </summary>
    public static int GetInt(string key, int defaultValue, int min, int max)
    {
        EnsureLoaded();
        if (!s_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind == Kind.Int && e.I >= min && e.I <= max) return e.I;
        Debug.LogError($"Preference '{key}' holds {Describe(e)}, outside {min}..{max}; it is reset to {defaultValue}");
        SetInt(key, defaultValue);
        return defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        if (!s_values.TryGetValue(key, out var e)) return defaultValue;
        return e.Kind == Kind.Float ? e.F : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        if (!s_values.TryGetValue(key, out var e)) return defaultValue;
        return e.Kind == Kind.String ? e.S ?? "" : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return s_values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (s_values.Remove(key)) Changed();
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        s_values.Clear();
        Changed();
    }

    public static IReadOnlyCollection<string> Keys
    {
        get { EnsureLoaded(); return s_values.Keys; }
    }

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (s_values.TryGetValue(key, out var old) && old.Equals(e)) return;
        s_values[key] = e;
        Changed();
    }

    private static void Changed()
    {
        s_dirty = true;
        s_changedSinceFailure = true;
    }

    private static string Describe(Entry e) => e.Kind switch
    {
        Kind.Int => e.I.ToString(CultureInfo.InvariantCulture),
        Kind.Float => "the number " + e.F.ToString(CultureInfo.InvariantCulture),
        _ => $"the text \"{e.S}\"",
    };

    /// <summary>True once <see cref="KeepInMemory"/> was called: the file is read but never written.</summary>
    public static bool InMemoryOnly => s_memoryOnly;

    /// <summary>
    /// From now on the store reads the file as it stands and changes stay in memory until the program ends:
    /// a run that shows sample data (a preview) leaves the player's file as it found it.
    /// </summary>
    public static void KeepInMemory()
    {
        EnsureLoaded();
        s_memoryOnly = true;
    }

    /// <summary>Writes the store now if anything changed. A failure is logged once until a save works again.</summary>
    public static void Save()
    {
        if (!s_dirty) return;
        if (s_memoryOnly)
        {
            s_dirty = false;
            return;
        }
        s_changedSinceFailure = false;
        try
        {
            AtomicFile.Write(FilePath, WriteAll);
            s_dirty = false;
            if (SaveError is not null) Debug.Log("Preferences are saved again");
            SaveError = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (SaveError is null) Debug.LogError($"Preferences could not be saved ({ex.Message}); they are kept in memory and saved when it works again");
            SaveError = ex.Message;
        }
    }

    /// <summary>
    /// The frame's save: after a failure it waits for the next change (or an explicit <see cref="Save"/>)
    /// rather than trying the disk again on every frame.
    /// </summary>
    internal static void SaveAtEndOfFrame()
    {
        if (SaveError is not null && !s_changedSinceFailure) return;
        Save();
    }

    private static void WriteAll(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        foreach (var (k, e) in s_values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(k);
            switch (e.Kind)
            {
                case Kind.Int: w.WriteNumber("i", e.I); break;
                // JSON has no NaN or infinities: those are written as their names.
                case Kind.Float when float.IsFinite(e.F): w.WriteNumber("f", e.F); break;
                case Kind.Float: w.WriteString("f", e.F.ToString(CultureInfo.InvariantCulture)); break;
                default: w.WriteString("s", e.S); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
    }

    private static void EnsureLoaded()
    {
        if (s_loaded) return;
        s_loaded = true;
        var path = FilePath;
        if (!File.Exists(path)) return;
        string? problem;
        Dictionary<string, Entry>? read = null;
        try
        {
            read = Parse(File.ReadAllText(path), out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }
        if (read is not null)
        {
            foreach (var (k, e) in read) s_values[k] = e;
            return;
        }
        try
        {
            var aside = AtomicFile.KeepAside(path);
            LastCorruptFileKeptAt = aside;
            Debug.LogError($"Preferences file was unreadable ({problem}); kept aside as {aside}, starting with defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences file was unreadable ({problem}) and could not be kept aside: {ex.Message}; starting with defaults");
        }
    }

    /// <summary>Every entry of the file, or null with the first problem: a file is taken whole or not at all.</summary>
    private static Dictionary<string, Entry>? Parse(string text, out string? problem)
    {
        problem = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not an object";
                return null;
            }
            var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var e = ReadEntry(p.Value);
                if (e is null)
                {
                    problem = $"the value of '{p.Name}' is not an int, a float or a text";
                    return null;
                }
                if (!values.TryAdd(p.Name, e.Value))
                {
                    problem = $"'{p.Name}' appears twice";
                    return null;
                }
            }
            return values;
        }
    }

    private static Entry? ReadEntry(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) return null;
        Entry? found = null;
        foreach (var p in v.EnumerateObject())
        {
            if (found is not null) return null; // one typed value per key
            var x = p.Value;
            found = p.Name switch
            {
                "i" when x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out var i) => new Entry(Kind.Int, i, 0, null),
                "f" when x.ValueKind == JsonValueKind.Number && x.TryGetSingle(out var f) && float.IsFinite(f) => new Entry(Kind.Float, 0, f, null),
                "f" when x.ValueKind == JsonValueKind.String && NamedFloat(x.GetString()) is { } f => new Entry(Kind.Float, 0, f, null),
                "s" when x.ValueKind == JsonValueKind.String => new Entry(Kind.String, 0, 0, x.GetString()),
                _ => null,
            };
            if (found is null) return null;
        }
        return found;
    }

    private static float? NamedFloat(string? text) => text switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };
}
