using Ludo.Server.Events;

namespace Ludo.Server.Tests.Support;

/// <summary>Always answers as if the caller's session were unknown, however often it logs in again.</summary>
internal sealed class RefusingHandler : ILogEventHandler
{
    public string EventKey => "Refuses";

    public Task<LogEventResult> HandleAsync(LogEventContext context) =>
        Task.FromResult(LogEventResult.Fail("authentication", "NOTAUTHORIZED"));
}
