using System.Globalization;
using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "metadataAccesss": the dates of the current weekly event (Monday 00:00 UTC to the next Monday) and
/// the settings of its three sub-events. The client only logs this reply.
/// </summary>
public sealed class MetadataAccessHandler : ILogEventHandler
{
    public string EventKey => "metadataAccesss";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var today = context.Services.Time.GetUtcNow().UtcDateTime.Date;
        int sinceMonday = ((int)today.DayOfWeek + 6) % 7;
        var start = today.AddDays(-sinceMonday);
        var end = start.AddDays(7);
        static JsonObject Date(DateTime d) => new() { ["date"] = d.ToString("o", CultureInfo.InvariantCulture) };
        static JsonObject Sub() => new() { ["MinRW"] = "0" };
        var data = new JsonObject
        {
            ["CurrentEvent"] = new JsonObject
            {
                ["start_date"] = Date(start),
                ["end_date"] = Date(end),
                ["EventConfiguration"] = new JsonObject { ["Event1"] = Sub(), ["Event2"] = Sub(), ["Event3"] = Sub() },
            },
        };
        return Task.FromResult(LogEventResult.Ok(data));
    }
}
