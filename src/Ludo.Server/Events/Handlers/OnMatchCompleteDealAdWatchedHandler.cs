using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "OnMatchCompleteDealAdWatched" (no attributes): the video of the player's last match-complete deal was
/// watched. Pays that deal once, before its end time, and answers what it paid; otherwise "isSuccess" is
/// false and the wallet is untouched.
/// </summary>
public sealed class OnMatchCompleteDealAdWatchedHandler : ILogEventHandler
{
    public string EventKey => "OnMatchCompleteDealAdWatched";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var services = context.Services;
        var granted = services.AdRewards.GrantDeal(context.Player.Id, services.Time.GetUtcNow());
        if (granted is null)
            services.Loggers.CreateLogger<OnMatchCompleteDealAdWatchedHandler>().LogWarning(
                "Player {Player} asked for a match-complete deal that is not open to it; refused", context.Player.Id);
        return Task.FromResult(LogEventResult.Ok(new JsonObject
        {
            ["result"] = new JsonObject
            {
                ["isSuccess"] = granted is not null,
                ["rewardedData"] = granted?.rewards ?? new JsonArray(),
            },
        }));
    }
}
