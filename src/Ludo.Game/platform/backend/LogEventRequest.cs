/*
 * Gathers attributes through chained setters, then Write puts them in the message beside the event
 * key and Read wraps the reply.
 */
using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>A log event: an event key with string and number attributes, answered with script data.</summary>
public sealed class LogEventRequest : BackendRequest<LogEventResponse>
{
    private readonly JsonObject _attributes = new();

    public LogEventRequest(string eventKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventKey);
        this.eventKey = eventKey;
    }

    public string eventKey { get; }

    public LogEventRequest SetEventAttribute(string name, string value)
    {
        // A repeated name overwrites the earlier value, even across the two overloads.
        _attributes[name] = value;
        return this;
    }

    public LogEventRequest SetEventAttribute(string name, long value)
    {
        _attributes[name] = value;
        return this;
    }

    internal override string Type => "LogEventRequest";

    internal override void Write(JsonObject m)
    {
        m["eventKey"] = eventKey;
        // A JsonNode can have only one parent, so attaching a clone lets Write run more than once.
        m["attributes"] = _attributes.DeepClone();
    }

    internal override LogEventResponse Read(JsonObject reply, string json) => new(reply, json);
}
