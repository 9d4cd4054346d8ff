using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>The answer to a log event: its script data, or errors.</summary>
public sealed class LogEventResponse : BackendResponse
{
    internal LogEventResponse(JsonObject reply, string json) : base(reply, json) { }
}
