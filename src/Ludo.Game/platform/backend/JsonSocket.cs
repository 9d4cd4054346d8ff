using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Ludo.Game.Platform.Backend;

/// <summary>
/// A client WebSocket carrying JSON texts: sends go out one at a time in the order queued, from any
/// thread; receives read whole messages up to a size limit.
/// </summary>
internal sealed class JsonSocket
{
    private readonly ClientWebSocket _socket;
    private readonly CancellationTokenSource _life = new();
    private readonly Channel<string> _out = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _pump;

    private JsonSocket(ClientWebSocket socket)
    {
        _socket = socket;
        _pump = Task.Run(PumpAsync);
    }

    /// <summary>
    /// How often an open socket pings the server. The server closes a socket it has heard nothing from
    /// for its idle limit (five minutes by default), and a player may sit on a screen for longer.
    /// </summary>
    public static readonly TimeSpan DefaultKeepAlive = TimeSpan.FromSeconds(15);

    /// <summary>A ping that gets no answer in this time means the server is gone: the socket breaks and reconnects.</summary>
    private static readonly TimeSpan s_pongTimeout = TimeSpan.FromSeconds(15);

    public static async Task<JsonSocket> ConnectAsync(Uri uri, TimeSpan timeout, CancellationToken ct, TimeSpan? keepAlive = null)
    {
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = keepAlive ?? DefaultKeepAlive;
        // With a time-out the keep-alive frames are pings that the server must answer, not one-way pongs.
        socket.Options.KeepAliveTimeout = s_pongTimeout;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(timeout);
        try
        {
            await socket.ConnectAsync(uri, limit.Token).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new JsonSocket(socket);
    }

    public bool IsOpen => _socket.State == WebSocketState.Open;

    public bool Send(string json) => IsOpen && _out.Writer.TryWrite(json);

    /// <summary>The next text message; null when the socket has closed or broken.</summary>
    public async Task<string?> ReceiveAsync(int maxBytes)
    {
        var buffer = new byte[8192];
        using var message = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(buffer, _life.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return null;
                if (message.Length + result.Count > maxBytes)
                    throw new InvalidDataException($"a message over {maxBytes} bytes");
                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage)
                    return result.MessageType == WebSocketMessageType.Text
                        ? Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length)
                        : throw new InvalidDataException("a binary message");
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            return null;
        }
    }

    /// <summary>Closes politely (after what is queued), or cuts the socket when that takes too long.</summary>
    public async Task CloseAsync()
    {
        _out.Writer.TryComplete();
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            // The pump must be done first: a socket takes one send at a time, the close included.
            await _pump.WaitAsync(limit.Token).ConfigureAwait(false);
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { }
        Abort();
    }

    public void Abort()
    {
        _out.Writer.TryComplete();
        try { _life.Cancel(); } catch (ObjectDisposedException) { }
        _socket.Abort();
        _socket.Dispose();
    }

    private async Task PumpAsync()
    {
        try
        {
            await foreach (var json in _out.Reader.ReadAllAsync(_life.Token).ConfigureAwait(false))
                await _socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, _life.Token)
                    .ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            _out.Writer.TryComplete();
        }
    }
}
