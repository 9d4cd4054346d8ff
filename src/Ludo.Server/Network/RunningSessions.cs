namespace Ludo.Server.Network;

/// <summary>
/// The socket sessions running now. A stopping server waits for them to end (the stop signal ends them), so that
/// nothing of a stopped server still writes to its data file once it has given its data folder back.
/// </summary>
internal sealed class RunningSessions
{
    private readonly object _gate = new();
    private int _count;
    private TaskCompletionSource? _idle;

    public void Enter()
    {
        lock (_gate) _count++;
    }

    public void Exit()
    {
        TaskCompletionSource? idle = null;
        lock (_gate)
        {
            if (--_count == 0) (idle, _idle) = (_idle, null);
        }
        idle?.TrySetResult();
    }

    /// <summary>Completes once no session runs.</summary>
    public Task Idle()
    {
        lock (_gate)
            return _count == 0 ? Task.CompletedTask : (_idle ??= new(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
    }
}
