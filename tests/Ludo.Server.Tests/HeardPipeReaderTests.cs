using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Threading.Tasks.Sources;
using Ludo.Server.Network;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>The connection's watched input: it notes when bytes arrive and passes every read on intact.</summary>
public sealed class HeardPipeReaderTests
{
    /// <summary>
    /// A reader whose reads finish on a value-task source that may be read once, as a pipe's read that
    /// completed between the call and the check: a second read of its result breaks the connection.
    /// </summary>
    private sealed class ReadOnceReader(byte[] data) : PipeReader, IValueTaskSource<ReadResult>
    {
        public int Results;

        public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default) => new(this, 0);

        public ReadResult GetResult(short token)
        {
            if (++Results > 1) throw new InvalidOperationException("the read's result was taken twice");
            return new ReadResult(new ReadOnlySequence<byte>(data), isCanceled: false, isCompleted: false);
        }

        public ValueTaskSourceStatus GetStatus(short token) => ValueTaskSourceStatus.Succeeded;

        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
            continuation(state);

        public override bool TryRead(out ReadResult result) => throw new NotSupportedException();
        public override void AdvanceTo(SequencePosition consumed) { }
        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) { }
        public override void CancelPendingRead() { }
        public override void Complete(Exception? exception = null) { }
    }

    [Fact]
    public async Task A_read_that_finished_at_once_is_noted_and_its_result_taken_only_once()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2031, 5, 7, 10, 30, 0, TimeSpan.Zero));
        var watched = new WatchedConnection(new DefaultConnectionContext(), IPAddress.Loopback, "127.0.0.1", clock.GetTimestamp());
        var inner = new ReadOnceReader([1, 2, 3]);
        var reader = new HeardPipeReader(inner, watched, clock);
        clock.Advance(TimeSpan.FromSeconds(5));

        var result = await reader.ReadAsync();

        Assert.Equal(3, result.Buffer.Length);
        Assert.Equal(1, inner.Results);
        Assert.Equal(clock.GetTimestamp(), watched.LastHeard);
    }

    public enum ReadKind { WaitedFor, FinishedAtOnce, TryRead }

    // However the connection's reader takes its bytes, they count as heard; a read that finds nothing does not.
    [Theory]
    [InlineData(ReadKind.WaitedFor)]
    [InlineData(ReadKind.FinishedAtOnce)]
    [InlineData(ReadKind.TryRead)]
    public async Task Bytes_read_in_any_way_are_noted_as_heard(ReadKind kind)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2031, 5, 7, 10, 30, 0, TimeSpan.Zero));
        long opened = clock.GetTimestamp();
        var watched = new WatchedConnection(new DefaultConnectionContext(), IPAddress.Loopback, "127.0.0.1", opened);
        var pipe = new Pipe();
        var reader = new HeardPipeReader(pipe.Reader, watched, clock);
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.False(reader.TryRead(out _));
        Assert.Equal(opened, watched.LastHeard);

        ReadResult result;
        if (kind == ReadKind.WaitedFor)
        {
            var read = reader.ReadAsync();
            Assert.False(read.IsCompleted);
            await pipe.Writer.WriteAsync(new byte[] { 1, 2 });
            result = await read;
        }
        else
        {
            await pipe.Writer.WriteAsync(new byte[] { 1, 2 });
            if (kind == ReadKind.FinishedAtOnce) result = await reader.ReadAsync();
            else Assert.True(reader.TryRead(out result));
        }

        Assert.Equal(2, result.Buffer.Length);
        Assert.Equal(clock.GetTimestamp(), watched.LastHeard);
        reader.AdvanceTo(result.Buffer.End);
    }
}
