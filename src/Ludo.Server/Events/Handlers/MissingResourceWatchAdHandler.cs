using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "MissingResourceWatchAd" (no attributes): the player watched the low-coins popup's rewarded video.
/// Pays the coins the login reply promised ("missingResourcesWatchAd.coinsToGive") and answers the
/// balance after it; past the day's limit it answers "isSuccess" false with the balance unchanged.
/// </summary>
public sealed class MissingResourceWatchAdHandler : ILogEventHandler
{
    public string EventKey => "MissingResourceWatchAd";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var services = context.Services;
        long? after = services.MissingResourceAds.Grant(context.Player.Id, services.Time.GetUtcNow(),
            services.LoginScript.MissingResourceAdCoins, services.Options.MissingResourceAdsPerDay);
        var data = new JsonObject
        {
            ["result"] = new JsonObject
            {
                ["isSuccess"] = after is not null,
                ["currentCoinsCount"] = (int)Math.Clamp(after ?? services.Wallets.Get(context.Player.Id).coins, 0, int.MaxValue),
            },
        };
        var result = LogEventResult.Ok(data);
        return Task.FromResult(after is null ? result.Because("more low-coins videos than a day pays") : result);
    }
}
