namespace Ludo.Engine;

/// <summary>Resumes a routine once a task has finished (in any way).</summary>
public sealed class WaitForTask : CustomYieldInstruction
{
    public WaitForTask(Task task) => Task = task;

    public Task Task { get; }

    public override bool keepWaiting => !Task.IsCompleted;
}
