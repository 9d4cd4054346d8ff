namespace Ludo.Game.Platform.Backend;

/// <summary>Log events of the game backend. The call-back runs on the main thread.</summary>
public interface ILogEventService
{
    void LogEvent(LogEventRequest request, Action<LogEventResponse>? onResponse);
}
