using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>A message the server pushed, named by its ext code (such as "CustomMatchFound").</summary>
public sealed class ScriptMessage
{
    internal ScriptMessage(JsonObject message, string json)
    {
        JSONString = json;
        ExtCode = Text(message, "extCode") ?? "";
        MessageId = Text(message, "messageId");
        Data = message["data"] as JsonObject ?? new JsonObject();
    }

    public string ExtCode { get; }
    public string? MessageId { get; }

    /// <summary>The message's data, as the game's records read it.</summary>
    public JsonObject Data { get; }

    /// <summary>The whole message's JSON text.</summary>
    public string JSONString { get; }

    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
