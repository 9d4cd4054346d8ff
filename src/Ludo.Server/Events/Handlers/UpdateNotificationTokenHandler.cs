namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "UpdateNotificationToken" with the string attribute "token": keeps the push-messaging token of
/// the player's app, replacing the one before. The reply carries no data.
/// </summary>
public sealed class UpdateNotificationTokenHandler : ILogEventHandler
{
    public string EventKey => "UpdateNotificationToken";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        string? token = context.GetString("token");
        if (token is null) return Task.FromResult(LogEventResult.Fail("token", "REQUIRED"));
        if (!Messages.PushTokenStore.IsValid(token)) return Task.FromResult(LogEventResult.Fail("token", "INVALID"));
        context.Services.PushTokens.Set(context.Player.Id, token);
        return Task.FromResult(LogEventResult.Ok());
    }
}
