using Microsoft.Extensions.Logging;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "GiveGemsOrCoins" (number attributes "Gems" and "Coins") asks the server to add what the client
/// names to its wallet. The client never chooses what it is given: every such request is refused, with
/// nothing changed, and logged.
/// </summary>
public sealed class GiveGemsOrCoinsHandler : ILogEventHandler
{
    public string EventKey => "GiveGemsOrCoins";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        context.Services.Loggers.CreateLogger<GiveGemsOrCoinsHandler>().LogWarning(
            "Player {Player} asked to be given {Gems} gems and {Coins} coins; refused", context.Player.Id,
            context.GetNumber("Gems")?.ToString() ?? "(none)", context.GetNumber("Coins")?.ToString() ?? "(none)");
        return Task.FromResult(LogEventResult.Fail("GiveGemsOrCoins", "NOT_ALLOWED"));
    }
}
