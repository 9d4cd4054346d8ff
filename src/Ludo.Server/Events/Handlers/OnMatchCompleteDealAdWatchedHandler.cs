using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "OnMatchCompleteDealAdWatched" (no attributes): the video of the player's last match-complete deal was
/// watched. Pays that deal once, before its end time or within the report's allowance after it (a finished
/// video may be closed late), and answers what it paid; otherwise "isSuccess" is false and the wallet is untouched.
/// </summary>
public sealed class OnMatchCompleteDealAdWatchedHandler : ILogEventHandler
{
    public string EventKey => "OnMatchCompleteDealAdWatched";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var services = context.Services;
        var granted = services.AdRewards.GrantDeal(context.Player.Id, services.Time.GetUtcNow());
        var result = LogEventResult.Ok(new JsonObject
        {
            ["result"] = new JsonObject
            {
                ["isSuccess"] = granted is not null,
                ["rewardedData"] = granted?.rewards ?? new JsonArray(),
            },
        });
        return Task.FromResult(granted is null ? result.Because("a match-complete deal that is not open to it") : result);
    }
}
