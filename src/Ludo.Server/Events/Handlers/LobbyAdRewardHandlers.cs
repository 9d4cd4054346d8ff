using System.Text.Json.Nodes;
using Ludo.Server.Economy;
using Microsoft.Extensions.Logging;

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
        AdRewardReplies.NoteRefusal<OnFreeRewardAdWatchedHandler>(context, outcome, "free-reward");
        return AdRewardReplies.Ok(new JsonObject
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
        AdRewardReplies.NoteRefusal<OnDailyStreakRewardAdWatchedHandler>(context, outcome, "daily-streak");
        return AdRewardReplies.Ok(new JsonObject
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
        AdRewardReplies.NoteRefusal<OnStoreAdWatchedHandler>(context, outcome, "store free-gems");
        return AdRewardReplies.Ok(new JsonObject
        {
            ["isSuccess"] = outcome.Granted,
            ["currentReward"] = outcome.CurrentReward ?? new JsonObject { ["gems"] = 0 },
            ["freeStoreAds"] = outcome.State,
        });
    }
}

internal static class AdRewardReplies
{
    public static Task<LogEventResult> Ok(JsonObject result) =>
        Task.FromResult(LogEventResult.Ok(new JsonObject { ["result"] = result }));

    public static void NoteRefusal<T>(LogEventContext context, AdRewardStore.Outcome outcome, string feature)
    {
        if (!outcome.Granted)
            context.Services.Loggers.CreateLogger<T>().LogWarning(
                "Player {Player} asked for a {Feature} video that is not open to it; refused", context.Player.Id, feature);
    }
}
