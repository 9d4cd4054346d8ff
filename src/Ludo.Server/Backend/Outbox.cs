using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Ludo.Server.Backend;

/// <summary>
/// Sends a socket's messages one at a time, in the order they were queued, from any thread. A socket
/// allows one send at a time; a client that stops reading is cut off once its queue holds more bytes
/// than the bound, and what it had queued is let go at once.
/// </summary>
internal sealed class Outbox
{
    // What a queued message costs beside its bytes (the array and the channel's node), so that a flood of
    // tiny messages is bounded too.
    private const int Overhead = 64;
    private readonly WebSocket _socket;
    private readonly Channel<byte[]> _queue = Channel.CreateUnbounded<byte[]>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _pump;
    private readonly long _maxBytes;
    private readonly Action<long>? _overflowed;
    private long _queuedBytes;
    private int _overflowing;
    private int _cutOff;
    private readonly Lock _closeGate = new();
    private Task? _closing;

    /// <param name="maxQueuedBytes">Bytes that may wait; a message is taken whatever its size when nothing waits.</param>
    /// <param name="overflowed">Called once, with the bytes that were waiting, when the socket is cut off for the bound.</param>
    public Outbox(WebSocket socket, CancellationToken ct, long maxQueuedBytes = long.MaxValue, Action<long>? overflowed = null)
    {
        _socket = socket;
        _maxBytes = maxQueuedBytes;
        _overflowed = overflowed;
        _pump = Task.Run(() => PumpAsync(ct));
    }

    /// <summary>Bytes queued and not yet sent (the message on its way counted).</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>True once the socket was cut off for its queue (and that was reported).</summary>
    public bool CutOff => Volatile.Read(ref _cutOff) == 1;

    /// <summary>Queues a message; false when the connection is closing or its queue is full.</summary>
    public bool Send(string json)
    {
        if (Volatile.Read(ref _overflowing) == 1) return false;
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        long cost = bytes.Length + Overhead;
        long after = Interlocked.Add(ref _queuedBytes, cost);
        if (after > _maxBytes && after != cost)
        {
            Interlocked.Add(ref _queuedBytes, -cost);
            Overflow(after - cost);
            return false;
        }
        if (_queue.Writer.TryWrite(bytes)) return true;
        Interlocked.Add(ref _queuedBytes, -cost);
        return false;
    }

    /// <summary>
    /// Sends what is queued, then closes the socket with <paramref name="status"/>. Only the first call closes: a later
    /// one (the session ending after the guard closed it) waits for that close, whose status the client sees.
    /// </summary>
    public Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        lock (_closeGate) return _closing ??= CloseOnceAsync(status, reason);
    }

    private async Task CloseOnceAsync(WebSocketCloseStatus status, string reason)
    {
        _queue.Writer.TryComplete();
        try { await _pump.ConfigureAwait(false); } catch { /* the pump ends on a broken socket */ }
        try
        {
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseOutputAsync(status, reason, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
    }

    /// <summary>Stops sending; what is still queued is dropped.</summary>
    public void Complete() => _queue.Writer.TryComplete();

    /// <summary>Cuts the connection at once (its session then ends as when the client goes); what is queued is dropped.</summary>
    public void Abort()
    {
        _queue.Writer.TryComplete();
        _socket.Abort();
    }

    private void Overflow(long waiting)
    {
        if (Interlocked.Exchange(ref _overflowing, 1) == 1) return;
        _queue.Writer.TryComplete();
        // The abort ends the send that is stuck on the client's full window; the pump then lets the queue go.
        _socket.Abort();
        _overflowed?.Invoke(waiting);
        Volatile.Write(ref _cutOff, 1);
    }

    private async Task PumpAsync(CancellationToken ct)
    {
        byte[]? sending = null;
        try
        {
            await foreach (var bytes in _queue.Reader.ReadAllAsync(ct).ConfigureAwait(false))
            {
                sending = bytes;
                await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
                sending = null;
                Interlocked.Add(ref _queuedBytes, -(bytes.Length + Overhead));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            _queue.Writer.TryComplete();
        }
        finally
        {
            // Nothing more goes out: what waits is dropped here, not kept until the session is collected.
            if (sending is not null) Interlocked.Add(ref _queuedBytes, -(sending.Length + Overhead));
            while (_queue.Reader.TryRead(out var left)) Interlocked.Add(ref _queuedBytes, -(left.Length + Overhead));
        }
    }
}
