using System.IO.Pipelines;

namespace Ludo.Server.Network;

/// <summary>A connection's input that notes the time whenever bytes arrive, for the idle limit.</summary>
internal sealed class HeardPipeReader(PipeReader inner, WatchedConnection connection, TimeProvider time) : PipeReader
{
    public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);

    public override void CancelPendingRead() => inner.CancelPendingRead();

    public override void Complete(Exception? exception = null) => inner.Complete(exception);

    public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

    public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
    {
        var read = inner.ReadAsync(cancellationToken);
        if (!read.IsCompletedSuccessfully) return AwaitAsync(read);
        // A value task may be read only once: hand on its result, not the task whose result was taken.
        var result = read.Result;
        Note(result);
        return new ValueTask<ReadResult>(result);
    }

    public override bool TryRead(out ReadResult result)
    {
        if (!inner.TryRead(out result)) return false;
        Note(result);
        return true;
    }

    private async ValueTask<ReadResult> AwaitAsync(ValueTask<ReadResult> read)
    {
        var result = await read.ConfigureAwait(false);
        Note(result);
        return result;
    }

    private void Note(in ReadResult result)
    {
        if (!result.IsCanceled && !result.Buffer.IsEmpty) connection.Heard(time.GetTimestamp());
    }
}
