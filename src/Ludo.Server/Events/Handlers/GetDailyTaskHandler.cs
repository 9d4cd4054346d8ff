namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "GetDailyTask", without attributes: today's quests with the player's progress, the cycle's day rewards,
/// and the time left until today ends (the next midnight of the server's clock, UTC) in milliseconds.
/// </summary>
public sealed class GetDailyTaskHandler : ILogEventHandler
{
    public string EventKey => "GetDailyTask";

    public Task<LogEventResult> HandleAsync(LogEventContext context) =>
        Task.FromResult(LogEventResult.Ok(context.Services.Quests.TodaysQuest(context.Player.Id)));
}
