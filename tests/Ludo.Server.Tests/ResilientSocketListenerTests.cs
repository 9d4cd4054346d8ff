/*
 * Drives the server's accept loop over a real loopback socket whose first accepts are made to
 * fail. Failing builds the listener around an accept function that hands out queued errors before
 * it accepts for real. The clock is a fake one that a test can wait on until a timer is set, so
 * each pause is entered, checked and ended by hand. The tests cover running out of handles, a
 * single reset connection, and a loop ended by cancellation or unbinding.
 */
using System.Net;
using System.Net.Sockets;
using Ludo.Server.Network;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests;

/// <summary>The accept loop under failing accepts: logged once per burst, paused on the server's clock when handles run out.</summary>
public sealed class ResilientSocketListenerTests
{
    private static readonly DateTimeOffset Start = new(2031, 5, 7, 10, 30, 0, TimeSpan.Zero);

    /// <summary>A listening socket whose first accepts fail with the given errors.</summary>
    private static (ResilientSocketListener Listener, Socket Listening) Failing(LoggerFactoryCapture logs, TimeProvider time, params SocketError[] errors)
    {
        var listening = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port; clients read the chosen one from LocalEndPoint.
        listening.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listening.Listen();
        // Each accept call takes one error from the queue, so with three errors the fourth call is
        // the first to reach the real socket.
        var failures = new Queue<SocketError>(errors);
        var listener = new ResilientSocketListener(listening, (s, ct) =>
            failures.TryDequeue(out var error) ? ValueTask.FromException<Socket>(new SocketException((int)error)) : s.AcceptAsync(ct),
            logs, time);
        return (listener, listening);
    }

    [Theory]
    [InlineData(SocketError.TooManyOpenSockets)]
    [InlineData(SocketError.NoBufferSpaceAvailable)]
    public async Task Out_of_handles_the_loop_pauses_on_the_clock_logs_once_and_then_accepts(SocketError error)
    {
        var logs = new LoggerFactoryCapture();
        var clock = new WatchedClock(Start, due => due > TimeSpan.Zero);
        var (listener, listening) = Failing(logs, clock, error, error, error);
        await using var _ = listener;
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The connection completes in the backlog without an accept, so it is already waiting when
        // the errors run out.
        await client.ConnectAsync((IPEndPoint)listening.LocalEndPoint!);

        var accept = listener.AcceptAsync().AsTask();
        for (int pause = 0; pause < 3; pause++)
        {
            // The timer must be set before the clock moves: time advanced earlier would not count
            // towards a pause that starts later, and the loop would stay in it. Three errors make
            // three pauses, each over within a second.
            await clock.TimerSetAsync();
            Assert.False(accept.IsCompleted);
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        await using var connection = await accept.WaitAsync(TestSocket.Patience);
        Assert.NotNull(connection);

        var lines = logs.Lines.Where(l => l.Category.EndsWith(nameof(ResilientSocketListener), StringComparison.Ordinal)).ToArray();
        // Three failures give exactly two lines: a warning naming the error, then, once an accept
        // succeeds, the count of failures.
        Assert.Equal([LogLevel.Warning, LogLevel.Information], lines.Select(l => l.Level));
        Assert.Contains(error.ToString(), lines[0].Message);
        Assert.Contains("3 failed accepts", lines[1].Message);
    }

    [Fact]
    public async Task A_connection_reset_in_the_backlog_is_logged_and_the_next_one_is_taken_at_once()
    {
        var logs = new LoggerFactoryCapture();
        var clock = new WatchedClock(Start, due => due > TimeSpan.Zero);
        var (listener, listening) = Failing(logs, clock, SocketError.ConnectionReset);
        await using var _ = listener;
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await client.ConnectAsync((IPEndPoint)listening.LocalEndPoint!);

        // Nothing advances the clock here, so a loop that paused after a reset would run into the
        // time limit.
        await using var connection = await listener.AcceptAsync().AsTask().WaitAsync(TestSocket.Patience);
        Assert.NotNull(connection);
        Assert.Contains(logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(nameof(SocketError.ConnectionReset)));
    }

    [Fact]
    public async Task A_listener_cancelled_or_unbound_in_a_pause_ends_its_loop_without_the_clock_moving()
    {
        var logs = new LoggerFactoryCapture();
        var clock = new WatchedClock(Start, due => due > TimeSpan.Zero);
        // One error for each of the two loops below. No client connects, so only the cancellation
        // or the unbinding can end them.
        var (listener, _) = Failing(logs, clock, SocketError.TooManyOpenSockets, SocketError.TooManyOpenSockets);
        using var stop = new CancellationTokenSource();
        var cancelled = listener.AcceptAsync(stop.Token).AsTask();
        await clock.TimerSetAsync();
        stop.Cancel();
        Assert.Null(await cancelled.WaitAsync(TestSocket.Patience));

        var unbound = listener.AcceptAsync().AsTask();
        await clock.TimerSetAsync();
        await listener.UnbindAsync();
        Assert.Null(await unbound.WaitAsync(TestSocket.Patience));
        // An accept begun after the unbinding gets null as well, not an exception.
        Assert.Null(await listener.AcceptAsync().AsTask().WaitAsync(TestSocket.Patience));
        await listener.DisposeAsync();
    }
}
