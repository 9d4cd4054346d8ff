using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>
/// The answer to a backend request. A reply with errors (from the server, or made here for a time-out
/// or a lost connection) has <see cref="HasErrors"/> set and its entries in <see cref="Errors"/>.
/// </summary>
public class BackendResponse
{
    /// <summary>Error names of the replies the client makes itself.</summary>
    public const string TimeoutError = "timeout";
    public const string ConnectionError = "connection";

    protected internal BackendResponse(JsonObject reply, string json)
    {
        Reply = reply;
        JSONString = json;
        Errors = reply["error"] as JsonObject;
        ScriptData = reply["scriptData"] as JsonObject;
        RequestId = reply["requestId"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
    }

    /// <summary>The reply's whole JSON text, as the game's JSON reader takes it.</summary>
    public string JSONString { get; }

    public bool HasErrors => Errors is not null;

    /// <summary>Error names and their texts, such as {"eventKey":"UNRECOGNISED"}; null without errors.</summary>
    public JsonObject? Errors { get; }

    /// <summary>The data the server's script added; null when none was sent.</summary>
    public JsonObject? ScriptData { get; }

    public string? RequestId { get; }

    protected JsonObject Reply { get; }

    protected string? Text(string key) =>
        Reply[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    protected bool? Flag(string key) => Reply[key]?.GetValueKind() switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    internal static JsonObject ErrorReply(string? requestId, string name, string message)
    {
        var reply = new JsonObject { ["error"] = new JsonObject { [name] = message } };
        if (requestId is not null) reply["requestId"] = requestId;
        return reply;
    }
}
