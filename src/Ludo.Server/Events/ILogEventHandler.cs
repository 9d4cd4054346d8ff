namespace Ludo.Server.Events;

/// <summary>
/// Answers one log-event key. Any public class with a parameterless constructor that implements this
/// interface is found and registered at start; that class is all it takes to add an event.
/// </summary>
public interface ILogEventHandler
{
    /// <summary>The event key this handler answers, matched exactly (keys are case-sensitive).</summary>
    string EventKey { get; }

    Task<LogEventResult> HandleAsync(LogEventContext context);
}
