using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Protocol;

/// <summary>
/// A seat's real-time socket from a given loopback address, connected with its match's access token, that plays its
/// own turns (the first peg that can move, or the roll alone) until its match ends, or why it is not connected.
/// </summary>
internal sealed class Seat : IAsyncDisposable
{
    private readonly ClientWebSocket? _socket;
    private readonly HttpMessageInvoker? _invoker;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _unread;
    private int _turns;

    private Seat(ClientWebSocket? socket, HttpMessageInvoker? invoker, string accessToken, int peerId, string failure, double connectMs)
    {
        _socket = socket;
        _invoker = invoker;
        AccessToken = accessToken;
        PeerId = peerId;
        Failure = failure;
        ConnectMs = connectMs;
        Play = socket is null ? Task.CompletedTask : PlayAsync(socket);
    }

    public string AccessToken { get; }

    /// <summary>The seat's peer id in its room; 0 when it is not connected.</summary>
    public int PeerId { get; }

    public string Failure { get; }
    public double ConnectMs { get; }

    /// <summary>Ends when the server closes the socket (or the match ends and it closes).</summary>
    public Task Play { get; }

    public int Turns => _turns;
    public bool Over { get; private set; }
    public bool Playing => PeerId > 0 && !Play.IsCompleted;

    public static async Task<Seat> TryAsync(Uri rtUri, IPAddress from, string accessToken)
    {
        var started = Stopwatch.StartNew();
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        var invoker = Player.From(from);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await socket.ConnectAsync(rtUri, invoker, limit.Token);
            string connect = new JsonObject { ["type"] = "connect", ["accessToken"] = accessToken }.ToJsonString();
            await socket.SendAsync(Encoding.UTF8.GetBytes(connect), WebSocketMessageType.Text, true, limit.Token);
            var reply = await Player.ReceiveAsync(socket, limit.Token);
            if (reply is not null && JsonNode.Parse(reply) is JsonObject o && (string?)o["type"] == "ready" && (int?)o["peerId"] is { } peer and > 0)
                return new Seat(socket, invoker, accessToken, peer, "", started.Elapsed.TotalMilliseconds);
            socket.Abort();
            socket.Dispose();
            invoker.Dispose();
            return new Seat(null, null, accessToken, 0, reply is null ? "closed before its ready" : "refused: " + reply, 0);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or HttpRequestException)
        {
            socket.Dispose();
            invoker.Dispose();
            return new Seat(null, null, accessToken, 0, Player.Why(e), 0);
        }
    }

    /// <summary>From the next message on, the socket stays open and nothing more is read from it, as a dead link's.</summary>
    public void StopReading() => _unread = true;

    private async Task PlayAsync(ClientWebSocket socket)
    {
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                if (await Player.ReceiveAsync(socket, CancellationToken.None) is not { } text) return;
                if (_unread)
                {
                    await _stopped.Task;
                    return;
                }
                if (JsonNode.Parse(text) is not JsonObject message || (string?)message["type"] != "packet") continue;
                var data = message["data"];
                switch ((int?)message["opCode"])
                {
                    case OpCodes.GameOver:
                        Over = true;
                        break;
                    case OpCodes.Turn when Int(data, "1") == PeerId:
                        // A roll with a move is played by choosing its peg (which reports the roll too).
                        var moves = data?["11"]?["d"];
                        bool any = Int(moves, "1") > 0;
                        var packet = new JsonObject
                        {
                            ["type"] = "packet",
                            ["opCode"] = any ? OpCodes.PegSelectRequest : OpCodes.DiceRequest,
                            ["intent"] = "reliable",
                            ["targets"] = new JsonArray(PeerId),
                            ["data"] = new JsonObject { ["1"] = new JsonObject { ["i"] = any ? Int(moves, "3") : 0 } },
                        };
                        await socket.SendAsync(Encoding.UTF8.GetBytes(packet.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
                        Interlocked.Increment(ref _turns);
                        break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException or
                                       System.Text.Json.JsonException or InvalidOperationException) { }
    }

    private static int? Int(JsonNode? record, string key) => record?[key]?["i"] is JsonValue v && v.TryGetValue(out int n) ? n : null;

    public async ValueTask DisposeAsync()
    {
        _stopped.TrySetResult();
        // A link left unread is cut, as a dead one would be.
        if (!_unread) await Player.CloseAsync(_socket);
        _socket?.Abort();
        _socket?.Dispose();
        _invoker?.Dispose();
    }
}
