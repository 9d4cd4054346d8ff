namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "GiveGemsOrCoins" (number attributes "Gems" and "Coins") asks the server to add what the client
/// names to its wallet. The client never chooses what it is given: every such request is refused, with
/// nothing changed.
/// </summary>
public sealed class GiveGemsOrCoinsHandler : ILogEventHandler
{
    public string EventKey => "GiveGemsOrCoins";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        return Task.FromResult(LogEventResult.Fail("GiveGemsOrCoins", "NOT_ALLOWED").Because(
            $"asked to be given {context.GetNumber("Gems")?.ToString() ?? "(none)"} gems and {context.GetNumber("Coins")?.ToString() ?? "(none)"} coins"));
    }
}
