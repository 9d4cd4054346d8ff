using System.Text.Json.Nodes;

namespace Ludo.Server.Events;

/// <summary>What a handler answers: script data, or errors (an object of error names to texts).</summary>
public sealed class LogEventResult
{
    private LogEventResult(JsonObject? scriptData, JsonObject? error)
    {
        ScriptData = scriptData;
        Error = error;
    }

    public JsonObject? ScriptData { get; }
    public JsonObject? Error { get; }

    public static LogEventResult Ok(JsonObject? scriptData = null) => new(scriptData ?? new JsonObject(), null);

    public static LogEventResult Fail(string name, string message) => new(null, new JsonObject { [name] = message });

    public static LogEventResult Fail(JsonObject error) => new(null, error);
}
