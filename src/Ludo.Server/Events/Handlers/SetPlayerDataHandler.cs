using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "SetPlayerData" with the string attribute "data", the JSON text of {"deviceOs": "..."}: keeps the
/// operating system the player's app runs on. The reply is empty script data.
/// </summary>
public sealed class SetPlayerDataHandler : ILogEventHandler
{
    public string EventKey => "SetPlayerData";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        string? os = DeviceOs(context.GetString("data"));
        if (os is null) return Task.FromResult(LogEventResult.Fail("data", "INVALID"));
        context.Services.Profiles.SetDeviceOs(context.Player.Id, os);
        return Task.FromResult(LogEventResult.Ok());
    }

    private static string? DeviceOs(string? data)
    {
        if (data is null || data.Length > 1024) return null;
        try
        {
            return JsonNode.Parse(data) is JsonObject o && o["deviceOs"] is JsonValue v && v.GetValueKind() == JsonValueKind.String
                   && v.GetValue<string>() is var os && SafeIds.IsSafe(os) ? os : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
