using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "GetDailyTask", without attributes: today's quests as the lobby's quest popup reads them. No quests
/// are set yet: an empty list, nothing to win on any day of the five-day cycle, and the time left until
/// today ends (the next midnight of the server's clock, UTC) in milliseconds.
/// </summary>
public sealed class GetDailyTaskHandler : ILogEventHandler
{
    /// <summary>The days of the quest cycle; the popup reads the day's entry of "DailyQuestMeta".</summary>
    public const int CycleDays = 5;

    public string EventKey => "GetDailyTask";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var now = context.Services.Time.GetUtcNow();
        long untilMidnight = (long)(now.UtcDateTime.Date.AddDays(1) - now.UtcDateTime).TotalMilliseconds;
        return Task.FromResult(LogEventResult.Ok(new JsonObject
        {
            ["DailyQuest"] = new JsonObject
            {
                ["Day_ID"] = 0,
                ["isDayComplete"] = false,
                ["remainingTimeToComplete"] = untilMidnight,
                ["REWARD"] = NoReward(),
                ["QUESTS"] = new JsonArray(),
            },
            ["DailyQuestMeta"] = new JsonArray([.. Enumerable.Range(0, CycleDays).Select(day => (JsonNode)new JsonObject
            {
                ["Day_ID"] = day,
                ["REWARD"] = NoReward(),
            })]),
        }));
    }

    private static JsonObject NoReward() => new() { ["COINS"] = 0, ["GEMS"] = 0, ["UNDO"] = 0 };
}
