using Ludo.Server.Events;

namespace Ludo.Server.Tests.Support;

/// <summary>A handler that fails, to show the reply is an error and the socket lives on.</summary>
internal sealed class ThrowingHandler : ILogEventHandler
{
    public string EventKey => "Throws";

    public Task<LogEventResult> HandleAsync(LogEventContext context) => throw new InvalidOperationException("broken handler");
}
