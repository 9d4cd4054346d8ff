using System.Text.Json;
using Ludo.Protocol;

namespace Ludo.Server.Analytics;

/// <summary>
/// Reads the keys the in-house analytics service accepts from the game's analytics settings file, so that a
/// local server takes what the game's build sends without a key written into either program.
/// </summary>
public static class AnalyticsKeyFile
{
    /// <summary>The production and staging keys of the file; none when it is missing or unreadable.</summary>
    public static string[] Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return [];
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return [];
            var keys = new List<string>();
            foreach (var name in new[] { "productionKey", "stagingKey" })
                if (doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } key)
                    keys.Add(key);
            return keys.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return [];
        }
    }

    /// <summary>The folder beside the built server that its build copies the game's settings file into.</summary>
    public const string BuildFolder = "Analytics";

    /// <summary>
    /// The analytics settings file above <paramref name="start"/>: beside a built server or game, or in the
    /// repository's settings/ folder.
    /// </summary>
    public static string? Find(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            foreach (var candidate in new[]
                     {
                         Path.Combine(dir.FullName, BuildFolder, InHouseAnalyticsPaths.SettingsFileName),
                         Path.Combine(dir.FullName, "StreamingAssets", InHouseAnalyticsPaths.SettingsFileName),
                         Path.Combine(dir.FullName, "settings", InHouseAnalyticsPaths.SettingsFileName),
                     })
                if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
