using Ludo.Server.Events;

namespace Ludo.Server.Tests.Support;

/// <summary>Answers only when the test lets it, to test the client's response time.</summary>
internal sealed class HeldHandler : ILogEventHandler
{
    public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string EventKey => "Held";

    public async Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        await Release.Task.WaitAsync(context.CancellationToken);
        return LogEventResult.Ok();
    }
}
