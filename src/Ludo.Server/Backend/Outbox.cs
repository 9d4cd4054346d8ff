using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Ludo.Server.Backend;

/// <summary>
/// Sends a socket's messages one at a time, in the order they were queued, from any thread. A socket
/// allows one send at a time; a client that stops reading is cut off once its queue is full.
/// </summary>
internal sealed class Outbox
{
    private const int MaxQueued = 4096;
    private readonly WebSocket _socket;
    private readonly Channel<string> _queue = Channel.CreateUnbounded<string>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _pump;
    private int _queued;

    public Outbox(WebSocket socket, CancellationToken ct)
    {
        _socket = socket;
        _pump = Task.Run(() => PumpAsync(ct));
    }

    /// <summary>Queues a message; false when the connection is closing or its queue is full.</summary>
    public bool Send(string json)
    {
        if (Interlocked.Increment(ref _queued) > MaxQueued)
        {
            Interlocked.Decrement(ref _queued);
            _queue.Writer.TryComplete();
            _socket.Abort();
            return false;
        }
        if (_queue.Writer.TryWrite(json)) return true;
        Interlocked.Decrement(ref _queued);
        return false;
    }

    /// <summary>Sends what is queued, then closes the socket with <paramref name="status"/>.</summary>
    public async Task CloseAsync(WebSocketCloseStatus status, string reason)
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

    private async Task PumpAsync(CancellationToken ct)
    {
        try
        {
            await foreach (var json in _queue.Reader.ReadAllAsync(ct).ConfigureAwait(false))
            {
                Interlocked.Decrement(ref _queued);
                await _socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, ct)
                    .ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            _queue.Writer.TryComplete();
        }
    }
}
