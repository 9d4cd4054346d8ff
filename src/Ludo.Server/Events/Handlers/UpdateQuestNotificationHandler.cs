namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "UpdateQuestNotification" (number attribute "QuestID", the quest's position in today's list): the player
/// has seen that completed quest, so the next quest list says it was notified. Anything else is an error.
/// </summary>
public sealed class UpdateQuestNotificationHandler : ILogEventHandler
{
    public string EventKey => "UpdateQuestNotification";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        if (context.GetNumber("QuestID") is not { } position)
            return Task.FromResult(LogEventResult.Fail("QuestID", "REQUIRED"));
        return Task.FromResult(context.Services.Quests.MarkNotified(context.Player.Id, position)
            ? LogEventResult.Ok()
            : LogEventResult.Fail("QuestID", "NOT_COMPLETE"));
    }
}
