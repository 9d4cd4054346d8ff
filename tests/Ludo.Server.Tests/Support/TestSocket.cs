using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Ludo.Server.Tests.Support;

/// <summary>A raw WebSocket to the server, for driving the protocol message by message.</summary>
internal sealed class TestSocket : IAsyncDisposable
{
    // Bounds a wait that would otherwise hang; generous, since a busy machine (every test assembly at once) can be slow.
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly ClientWebSocket _ws = new();
    private HttpMessageInvoker? _invoker;
    private int _nextId;

    /// <param name="from">The loopback address to connect from (127.0.0.2 ...), to stand for another machine.</param>
    /// <param name="keepAlive">How often the socket sends a keep-alive frame; zero for never; null for the default.</param>
    /// <param name="origin">The Origin header of the handshake, as a browser would send it; none when null.</param>
    public static async Task<TestSocket> OpenAsync(string baseUrl, string path, IPAddress? from = null, TimeSpan? keepAlive = null, string? origin = null)
    {
        var socket = new TestSocket();
        if (keepAlive is { } interval) socket._ws.Options.KeepAliveInterval = interval;
        if (origin is not null) socket._ws.Options.SetRequestHeader("Origin", origin);
        socket._ws.Options.CollectHttpResponseDetails = true;
        var uri = new UriBuilder(baseUrl) { Scheme = "ws", Path = path }.Uri;
        using var cts = new CancellationTokenSource(Patience);
        if (from is null)
        {
            await socket._ws.ConnectAsync(uri, cts.Token);
        }
        else
        {
            socket._invoker = new HttpMessageInvoker(RawConnection.HandlerFrom(from, local => socket.Local = local));
            await socket._ws.ConnectAsync(uri, socket._invoker, cts.Token);
        }
        return socket;
    }

    public WebSocketState State => _ws.State;

    /// <summary>Its own end, the address and port the server sees it come from; null when it was opened from no given address.</summary>
    public IPEndPoint? Local { get; private set; }

    /// <summary>How the socket ended, once <see cref="ReceiveTextAsync"/> found it closed: the close frame's status and text, or the error.</summary>
    public string? ClosedBecause { get; private set; }

    /// <summary>The status of the handshake's answer (101 when it was taken).</summary>
    public HttpStatusCode HandshakeStatus => _ws.HttpStatusCode;

    public async Task SendTextAsync(string text)
    {
        using var cts = new CancellationTokenSource(Patience);
        await _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cts.Token);
    }

    public Task SendAsync(JsonObject message) => SendTextAsync(message.ToJsonString());

    /// <summary>The next message; fails the test when none comes in time or the socket closes.</summary>
    public async Task<JsonObject> ReceiveAsync()
    {
        string? text = await ReceiveTextAsync();
        if (text is null) Assert.Fail($"The socket closed instead of answering: {ClosedBecause}");
        return (JsonObject)JsonNode.Parse(text)!;
    }

    /// <summary>The next text, or null when the server closed the socket.</summary>
    public async Task<string?> ReceiveTextAsync()
    {
        using var cts = new CancellationTokenSource(Patience);
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            WebSocketReceiveResult result;
            try
            {
                result = await _ws.ReceiveAsync(buffer, cts.Token);
            }
            catch (WebSocketException e)
            {
                ClosedBecause = $"{e.WebSocketErrorCode}: {e.Message}";
                return null;
            }
            if (result.MessageType == WebSocketMessageType.Close)
            {
                ClosedBecause = $"close frame {result.CloseStatus} \"{result.CloseStatusDescription}\"";
                return null;
            }
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage) return Encoding.UTF8.GetString(message.ToArray());
        }
    }

    /// <summary>Sends a request with a fresh request id and returns the reply that carries it.</summary>
    public async Task<JsonObject> RequestAsync(JsonObject request)
    {
        string id = "t" + Interlocked.Increment(ref _nextId);
        request["requestId"] = id;
        await SendAsync(request);
        var reply = await ReceiveAsync();
        Assert.Equal(id, (string?)reply["requestId"]);
        return reply;
    }

    public async Task<JsonObject> LoginAsync(string deviceId, string? displayName = null)
    {
        var request = new JsonObject { ["type"] = "DeviceAuthenticationRequest", ["deviceId"] = deviceId };
        if (displayName is not null) request["displayName"] = displayName;
        var reply = await RequestAsync(request);
        Assert.Null(reply["error"]);
        return reply;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // A close the server sent is answered, as the game's socket answers it.
            if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        _ws.Dispose();
        _invoker?.Dispose();
    }
}
