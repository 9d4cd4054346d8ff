using System.Text.Json.Nodes;

namespace Ludo.Server.Events;

/// <summary>
/// What a handler answers: script data, or errors (an object of error names to texts). A refusal (every
/// error, and an answer that declines in its data, marked with <see cref="Because"/>) is logged where every
/// handler's answer passes, through the server's one refusal log: a handler writes no line of its own for it.
/// </summary>
public sealed class LogEventResult
{
    private LogEventResult(JsonObject? scriptData, JsonObject? error, string? refusal = null, string? refusalKind = null)
    {
        ScriptData = scriptData;
        Error = error;
        Refusal = refusal;
        RefusalKind = refusalKind;
    }

    public JsonObject? ScriptData { get; }
    public JsonObject? Error { get; }

    /// <summary>Why the request was refused, for the log; null for an answer that refuses nothing (or an error that says it all).</summary>
    public string? Refusal { get; }

    /// <summary>What was refused, for the log (the event key when null).</summary>
    public string? RefusalKind { get; }

    /// <summary>Whether the answer refuses the request: an error, or one marked with <see cref="Because"/>.</summary>
    public bool IsRefusal => Error is not null || Refusal is not null;

    public static LogEventResult Ok(JsonObject? scriptData = null) => new(scriptData ?? new JsonObject(), null);

    public static LogEventResult Fail(string name, string message) => new(null, new JsonObject { [name] = message });

    public static LogEventResult Fail(JsonObject error) => new(null, error);

    /// <summary>
    /// The same answer, marked as a refusal with its reason (a client's text in it made safe with <see cref="LogText"/>)
    /// and, where the event key would not say it, what was refused.
    /// </summary>
    public LogEventResult Because(string reason, string? kind = null) => new(ScriptData, Error, reason, kind);
}
