using System.Text.Json;
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Analytics;

/// <summary>
/// The analytics queue's small file store: one JSON record per file, named by the name and ".bin", in the
/// persistent data folder. A write replaces the file atomically; a file that cannot be understood is set
/// aside (renamed, logged) and counts as missing, so that the other files still work.
/// </summary>
public static class SaveAnalyticsData
{
    public static string PathOf(string name) => Path.Combine(Application.persistentDataPath, name + ".bin");

    /// <summary>Creates or replaces the file with <paramref name="value"/>; false, with a logged error, when it cannot be written.</summary>
    public static bool StoreLocalFile<T>(string name, T value)
    {
        try
        {
            // Written before each request and after each answer, on the main thread: atomic, and safe from a crash or a
            // kill of the program, without waiting for the disk each time.
            AtomicFile.WriteAllText(PathOf(name), JsonSerializer.Serialize(value, GameJson.Options), flushToDisk: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError($"The analytics file {name} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Reads the file into <paramref name="value"/> (null when it is missing, or was unreadable and has been set
    /// aside). False only when the file is there but could not be read now (it stays as it is).
    /// </summary>
    public static bool TryLoadLocalFile<T>(string name, out T? value) where T : class
    {
        value = null;
        var path = PathOf(name);
        string text;
        try
        {
            if (!File.Exists(path)) return true;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The analytics file {name} could not be read: {e.Message}");
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, GameJson.Options);
            if (value is not null) return true;
        }
        catch (JsonException) { }
        catch (NotSupportedException) { }
        try
        {
            var aside = AtomicFile.KeepAside(path);
            Debug.LogError($"The analytics file {name} could not be understood; it was set aside as {Path.GetFileName(aside)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The analytics file {name} could not be understood nor set aside: {e.Message}");
            return false;
        }
    }

    /// <summary>The file's record, or null when it is missing or unreadable.</summary>
    public static T? LoadLocalFile<T>(string name) where T : class => TryLoadLocalFile<T>(name, out var value) ? value : null;

    /// <summary>Deletes the file when it exists.</summary>
    public static void DeleteLocalFile(string name)
    {
        try
        {
            File.Delete(PathOf(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The analytics file {name} could not be deleted: {e.Message}");
        }
    }
}
