using System.Text.Json.Nodes;
using Ludo.Server.Economy;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "OnFreeRewardAdWatched" (no attributes): the lobby's free-reward video. Pays the run's next reward and
/// answers the new offer state ("timesToUnlockInMS" relative); locked or used up, "isSuccess" is false
/// and nothing changes.
/// </summary>
public sealed class OnFreeRewardAdWatchedHandler : ILogEventHandler
{
    public string EventKey => "OnFreeRewardAdWatched";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var outcome = context.Services.AdRewards.GrantFree(context.Player.Id, context.Services.Time.GetUtcNow());
        return AdRewardReplies.Ok(outcome, "free-reward", new JsonObject
        {
            ["isSuccess"] = outcome.Granted,
            ["freeAdsRewards"] = outcome.State,
            ["currentReward"] = outcome.CurrentReward ?? new JsonObject { ["coins"] = 0, ["gems"] = 0 },
        });
    }
}

/// <summary>
/// "OnDailyStreakRewardAdWatched" (no attributes): a slot of the daily ad streak. Pays the day's next slot,
/// and with its last slot the day's grand reward too; all slots claimed, "isSuccess" is false.
/// </summary>
public sealed class OnDailyStreakRewardAdWatchedHandler : ILogEventHandler
{
    public string EventKey => "OnDailyStreakRewardAdWatched";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var outcome = context.Services.AdRewards.GrantStreak(context.Player.Id, context.Services.Time.GetUtcNow());
        return AdRewardReplies.Ok(outcome, "daily-streak", new JsonObject
        {
            ["isSuccess"] = outcome.Granted,
            ["currentReward"] = outcome.CurrentReward ?? new JsonObject
            {
                ["reward"] = new JsonObject { ["id"] = "", ["value"] = 0 },
                ["type"] = "",
            },
            ["dailyStreakRewards"] = outcome.State,
            ["isGrandReward"] = outcome.IsGrandReward,
            ["grandReward"] = outcome.GrandReward ?? new JsonArray(),
        });
    }
}

/// <summary>
/// "OnStoreAdWatched" (no attributes): the store's free-gems video. Pays the day's next entry and answers
/// the new offer state; past the day's videos "isSuccess" is false and nothing changes.
/// </summary>
public sealed class OnStoreAdWatchedHandler : ILogEventHandler
{
    public string EventKey => "OnStoreAdWatched";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var outcome = context.Services.AdRewards.GrantStore(context.Player.Id, context.Services.Time.GetUtcNow());
        return AdRewardReplies.Ok(outcome, "store free-gems", new JsonObject
        {
            ["isSuccess"] = outcome.Granted,
            ["currentReward"] = outcome.CurrentReward ?? new JsonObject { ["gems"] = 0 },
            ["freeStoreAds"] = outcome.State,
        });
    }
}

internal static class AdRewardReplies
{
    // A video that earns nothing is a refusal, logged where every answer passes.
    public static Task<LogEventResult> Ok(AdRewardStore.Outcome outcome, string feature, JsonObject result)
    {
        var answer = LogEventResult.Ok(new JsonObject { ["result"] = result });
        return Task.FromResult(outcome.Granted ? answer : answer.Because($"a {feature} video that is not open to it"));
    }
}
