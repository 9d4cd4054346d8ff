using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>Log text of a reply or message with the real-time access token taken out, wherever it sits.</summary>
public static class SecretRedaction
{
    public const string AccessTokenKey = "accessToken";
    public const string Hidden = "(hidden)";

    public static string ForLog(JsonNode? node)
    {
        if (node is null) return "";
        var copy = node.DeepClone();
        Hide(copy);
        return copy.ToJsonString();
    }

    /// <summary>The same for a JSON text; a text that does not read is not logged at all.</summary>
    public static string ForLog(string? json)
    {
        if (string.IsNullOrEmpty(json)) return "";
        try
        {
            return ForLog(JsonNode.Parse(json));
        }
        catch (System.Text.Json.JsonException)
        {
            return "(unreadable, " + json.Length + " characters)";
        }
    }

    private static void Hide(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).ToList())
                    if (string.Equals(key, AccessTokenKey, StringComparison.OrdinalIgnoreCase)) o[key] = Hidden;
                    else Hide(o[key]);
                break;
            case JsonArray a:
                foreach (var item in a) Hide(item);
                break;
        }
    }
}
