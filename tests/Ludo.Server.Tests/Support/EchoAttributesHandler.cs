/*
 * Lets a test see how the server read a request's attributes, by sending each value back under its
 * own name.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Events;

namespace Ludo.Server.Tests.Support;

/// <summary>Answers with every attribute it got, and the player it acted for.</summary>
internal sealed class EchoAttributesHandler : ILogEventHandler
{
    public string EventKey => "EchoAttributes";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var attrs = new JsonObject();
        // Text is tried first; when GetString gives null, the value is echoed as a number.
        foreach (var name in context.AttributeNames)
            attrs[name] = context.GetString(name) is { } s ? JsonValue.Create(s) : JsonValue.Create(context.GetNumber(name));
        return Task.FromResult(LogEventResult.Ok(new JsonObject { ["attributes"] = attrs, ["player"] = context.Player.Id }));
    }
}
