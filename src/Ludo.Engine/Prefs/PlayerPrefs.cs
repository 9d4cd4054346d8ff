using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Engine;

/// <summary>
/// The key-value store for small state (int, float, string), kept in "prefs.json" in the persistent
/// data folder. Changes are written at the end of the frame, on <see cref="Save"/> and at quit, each
/// time to a temporary file that replaces the old one, so a crash never leaves half a file. A file
/// that cannot be read is kept aside under another name and reported, never silently overwritten.
/// </summary>
public static class PlayerPrefs
{
    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, long I, float F, string? S);

    private static readonly Dictionary<string, Entry> s_values = new(StringComparer.Ordinal);
    private static bool s_loaded;
    private static bool s_dirty;
    private static string? s_path;

    public const string FileName = "prefs.json";

    /// <summary>Where the preferences live; defaults to the persistent data folder.</summary>
    public static string FilePath => s_path ??= Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Set if the last load found a broken file: where it was kept aside.</summary>
    public static string? LastCorruptFileKeptAt { get; private set; }

    internal static void Reset(string? path = null)
    {
        s_values.Clear();
        s_loaded = false;
        s_dirty = false;
        s_path = path;
        LastCorruptFileKeptAt = null;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        if (!s_values.TryGetValue(key, out var e)) return defaultValue;
        return e.Kind == Kind.Int ? (int)e.I : defaultValue;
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
        if (s_values.Remove(key)) s_dirty = true;
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        s_values.Clear();
        s_dirty = true;
    }

    public static IReadOnlyCollection<string> Keys
    {
        get { EnsureLoaded(); return s_values.Keys; }
    }

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (s_values.TryGetValue(key, out var old) && old == e) return;
        s_values[key] = e;
        s_dirty = true;
    }

    /// <summary>Writes the store now if anything changed.</summary>
    public static void Save()
    {
        if (!s_dirty) return;
        var root = new JsonObject();
        foreach (var (k, e) in s_values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[k] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["i"] = e.I },
                Kind.Float => new JsonObject { ["f"] = e.F },
                _ => new JsonObject { ["s"] = e.S },
            };
        }
        try
        {
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, path, overwrite: true);
            s_dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences could not be saved: {ex.Message}");
        }
    }

    private static void EnsureLoaded()
    {
        if (s_loaded) return;
        s_loaded = true;
        var path = FilePath;
        if (!File.Exists(path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            foreach (var (k, v) in node)
            {
                if (v is not JsonObject o) throw new JsonException($"value of '{k}' is not an object");
                if (o["i"] is JsonValue iv) s_values[k] = new Entry(Kind.Int, iv.GetValue<long>(), 0, null);
                else if (o["f"] is JsonValue fv) s_values[k] = new Entry(Kind.Float, 0, fv.GetValue<float>(), null);
                else if (o["s"] is JsonValue sv) s_values[k] = new Entry(Kind.String, 0, 0, sv.GetValue<string>());
                else throw new JsonException($"value of '{k}' has no type");
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException)
        {
            s_values.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside);
                LastCorruptFileKeptAt = aside;
                Debug.LogError($"Preferences file was unreadable ({ex.Message}); kept aside as {aside}, starting with defaults");
            }
            catch (IOException moveEx)
            {
                Debug.LogError($"Preferences file was unreadable ({ex.Message}) and could not be kept aside: {moveEx.Message}");
            }
        }
    }
}
