using System.Text.Json;

namespace Ludo.Game.Foundation;

/// <summary>
/// The one JSON setting of the game's records: System.Text.Json over public fields, named exactly as
/// the keys, compact, unknown keys ignored and a missing key leaving the field's default.
/// </summary>
public static class GameJson
{
    public static JsonSerializerOptions Options { get; } = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Parses <paramref name="json"/>; null (with the reason logged) when it is not JSON of that shape.</summary>
    public static T? Deserialize<T>(string? json, string what = "record")
    {
        if (string.IsNullOrEmpty(json))
        {
            Ludo.Engine.Debug.LogError($"{what}: no JSON text to read");
            return default;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            Ludo.Engine.Debug.LogError($"{what}: the JSON could not be read ({e.Message})");
            return default;
        }
        catch (NotSupportedException e)
        {
            Ludo.Engine.Debug.LogError($"{what}: the JSON could not be read ({e.Message})");
            return default;
        }
    }
}
