/*
 * Holds the link to a match server: Configure stores the settings, and Connect starts RunAsync in
 * the background, which opens the WebSocket, sends the access token, waits for the ready answer
 * and then reads messages until the link ends. The lock guards the settings, socket, cancellation
 * source and generation, which the caller and the background run share. Results return through
 * Post, which runs them on the main thread and drops those of an outdated generation. Configure
 * must come before Connect, and SendData refuses packets until the ready report has run.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Protocol;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Platform.RealTime;

/// <summary>
/// The real-time session over a WebSocket to the host and port of a match. The first message presents
/// the access token; the server answers with the seat's peer id ("ready") before any packet, or refuses.
/// Each <see cref="Configure"/> starts a new generation: call-backs of an older connection are dropped.
/// </summary>
public sealed class RealTimeSession : IRealTimeSession
{
    private const int MaxMessageBytes = KeyedCodec.MaxMessageBytes;
    /// <summary>
    /// Applied twice, to opening the socket and then to waiting for the first answer, so a silent
    /// server can hold an attempt for about 20 seconds.
    /// </summary>
    private static readonly TimeSpan s_connectTimeout = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private Settings? _settings;
    /// <summary>
    /// Raised by Configure, Connect and Disconnect. If Configure makes it 1, Connect runs as 2; a
    /// Disconnect then makes it 3 and silences what run 2 still has to report.
    /// </summary>
    private int _generation;
    private JsonSocket? _socket;
    private CancellationTokenSource? _connect;

    // Changed on the main thread only, so the game reads them in step with the call-backs.
    private bool _ready;
    private int? _peerId;

    public bool IsReady => _ready;
    public int? PeerId => _peerId;
    public string? Refusal => _refusal;
    /// <summary>
    /// Stays readable after the connection ends; Configure or the next ready report clears it.
    /// </summary>
    private string? _refusal;

    public void Configure(string host, int port, string accessToken, Action<int>? onPlayerConnect,
        Action<int>? onPlayerDisconnect, Action<bool>? onReady, Action<RTPacket>? onPacket)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        lock (_gate)
        {
            _generation++;
            _settings = new Settings(host, port, accessToken ?? "", onPlayerConnect, onPlayerDisconnect, onReady, onPacket);
        }
        _refusal = null;
    }

    public void Connect()
    {
        Settings settings;
        int generation;
        CancellationToken ct;
        lock (_gate)
        {
            settings = _settings ?? throw new InvalidOperationException("Configure the session before connecting.");
            CloseLocked();
            generation = ++_generation;
            _connect = new CancellationTokenSource();
            // Read under the lock, because a later Connect or Disconnect sets _connect to null.
            ct = _connect.Token;
        }
        // Not awaited: the caller learns the outcome only through the ready call-back.
        _ = Task.Run(() => RunAsync(settings, generation, ct));
    }

    public void Disconnect()
    {
        lock (_gate)
        {
            CloseLocked();
            // This also drops the ending run's own OnReady(false), so the flags are reset by hand
            // below and the game gets no call-back for its own Disconnect.
            _generation++;
        }
        _ready = false;
        _peerId = null;
    }

    public bool SendData(int opCode, DeliveryIntent intent, RTData data, IReadOnlyList<int> targetPlayers)
    {
        ArgumentNullException.ThrowIfNull(data);
        JsonSocket? socket;
        lock (_gate) socket = _socket;
        // The socket is stored before the server has answered, so having one is not enough: the
        // seat must be confirmed too.
        if (socket is null || !_ready) return false;
        string message;
        try
        {
            message = PacketMessage.ToServer(opCode, intent, targetPlayers ?? [], data.Record);
        }
        catch (FormatException e)
        {
            Debug.LogError($"Real-time session: packet {opCode} not sent: {e.Message}");
            return false;
        }
        return socket.Send(message);
    }

    /// <summary>
    /// The caller must hold _gate. The close is started but not awaited, as a lock cannot be held
    /// across an await.
    /// </summary>
    private void CloseLocked()
    {
        _connect?.Cancel();
        _connect = null;
        if (_socket is { } old) _ = old.CloseAsync();
        _socket = null;
    }

    /// <summary>
    /// A failed opening and an ended link both post OnReady(false); a run outdated while its socket
    /// was opening leaves without a report.
    /// </summary>
    private async Task RunAsync(Settings s, int generation, CancellationToken ct)
    {
        JsonSocket socket;
        try
        {
            var uri = new UriBuilder("ws", s.Host, s.Port, "/rt").Uri;
            socket = await JsonSocket.ConnectAsync(uri, s_connectTimeout, ct).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Cancellation comes from CloseLocked, whose callers raise the generation under the
            // same lock; a cancelled attempt is therefore not logged, and the report below is
            // dropped.
            if (!ct.IsCancellationRequested) Debug.LogWarning($"Real-time session: cannot connect to {s.Host}:{s.Port}: {e.Message}");
            Post(generation, () => s.OnReady?.Invoke(false));
            return;
        }
        lock (_gate)
        {
            // A newer call may have come in while the socket was opening; storing this one would
            // overwrite the newer run's socket.
            if (generation != _generation)
            {
                socket.Abort();
                return;
            }
            _socket = socket;
        }
        socket.Send(new JsonObject { ["type"] = "connect", ["accessToken"] = s.AccessToken }.ToJsonString());

        bool ready = false;
        // Cancelling aborts the socket, which is how CloseLocked stops a run that is waiting for a
        // message. If the token is already cancelled, Register aborts at once.
        using (ct.Register(socket.Abort))
        {
            var firstMessage = socket.ReceiveAsync(MaxMessageBytes);
            // On a timeout the socket is aborted, and the same receive is still awaited below so
            // that its end is observed.
            if (await Task.WhenAny(firstMessage, Task.Delay(s_connectTimeout, ct)).ConfigureAwait(false) != firstMessage)
            {
                Debug.LogWarning("Real-time session: no answer to the connect");
                socket.Abort();
            }
            try
            {
                string? text = await firstMessage.ConfigureAwait(false);
                var hello = text is null ? null : Parse(text);
                if (hello is not null && Text(hello, "type") == "ready" && Int(hello, "peerId") is int peerId)
                {
                    ready = true;
                    // Flags and call-back share one posted action, so IsReady and PeerId are
                    // already set when OnReady(true) runs.
                    Post(generation, () =>
                    {
                        _peerId = peerId;
                        _ready = true;
                        _refusal = null;
                        s.OnReady?.Invoke(true);
                    });
                    await ReceiveLoopAsync(socket, s, generation).ConfigureAwait(false);
                }
                else if (text is not null)
                {
                    Debug.LogWarning($"Real-time session refused: {(hello?["error"]?.ToJsonString() ?? "unexpected answer")}");
                    // Posted ahead of the final OnReady(false), so the game can read Refusal in
                    // that call-back.
                    if (hello is not null && Text(hello, "type") == "refused" && Text(hello, "error") is { Length: > 0 } why)
                        Post(generation, () => _refusal = why);
                }
            }
            catch (InvalidDataException e)
            {
                Debug.LogError($"Real-time session: the server sent {e.Message}");
            }
        }
        socket.Abort();
        // Only this run's socket is cleared; a newer Connect may already have stored its own.
        lock (_gate)
            if (_socket == socket) _socket = null;
        if (ready) Debug.LogWarning("Real-time session closed");
        // Also runs when the seat was never granted, so OnReady(false) can arrive without an
        // earlier true.
        Post(generation, () =>
        {
            _ready = false;
            s.OnReady?.Invoke(false);
        });
    }

    /// <summary>
    /// Runs until the socket gives null. A malformed message is logged and skipped with the link
    /// kept, while an InvalidDataException passes up to RunAsync and ends the connection.
    /// </summary>
    private async Task ReceiveLoopAsync(JsonSocket socket, Settings s, int generation)
    {
        while (await socket.ReceiveAsync(MaxMessageBytes).ConfigureAwait(false) is { } text)
        {
            var message = Parse(text);
            if (message is null) continue;
            switch (Text(message, "type"))
            {
                case PacketMessage.Type:
                    RTPacket packet;
                    try
                    {
                        packet = RTPacket.Read(message);
                    }
                    catch (FormatException e)
                    {
                        Debug.LogError($"Real-time session: a malformed packet was dropped ({e.Message})");
                        break;
                    }
                    Post(generation, () => s.OnPacket?.Invoke(packet));
                    break;
                // Without a whole-number peerId the guard fails and the message ends in the
                // default case, logged as unexpected.
                case "peerConnected" when Int(message, "peerId") is int joined:
                    Post(generation, () => s.OnPlayerConnect?.Invoke(joined));
                    break;
                case "peerDisconnected" when Int(message, "peerId") is int left:
                    Post(generation, () => s.OnPlayerDisconnect?.Invoke(left));
                    break;
                case "error":
                    Debug.LogError($"Real-time session: the server refused a packet: {message["error"]?.ToJsonString()}");
                    break;
                // The server took the seat from this link (a newer connect holds it) and closes it next: the close's
                // ready report then carries why.
                case "refused" when Text(message, "error") is { Length: > 0 } why:
                    Debug.LogWarning($"Real-time session: the server took the seat from this connection ({why})");
                    Post(generation, () => _refusal = why);
                    break;
                default:
                    Debug.LogWarning($"Real-time session: unexpected message {Text(message, "type")}");
                    break;
            }
        }
    }

    /// <summary>
    /// The generation is compared when the action runs, not when it is queued, so a call-back
    /// already waiting is still dropped after a Disconnect. The volatile read stands in for the
    /// lock.
    /// </summary>
    private void Post(int generation, Action action) => MainThread.Post(() =>
    {
        if (generation == Volatile.Read(ref _generation)) action();
    });

    private static JsonObject? Parse(string text)
    {
        try
        {
            return PacketMessage.Parse(text);
        }
        catch (FormatException)
        {
            Debug.LogError("Real-time session: a malformed message (not one JSON object) was dropped");
            return null;
        }
    }

    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// Gives null instead of throwing: 7 is read as 7, while "7", 2.5 and 3000000000 (beyond 32
    /// bits) give null.
    /// </summary>
    private static int? Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int n) ? n : null;

    /// <summary>
    /// A run keeps the record it started with, so a later Configure does not change its call-backs.
    /// </summary>
    private sealed record Settings(string Host, int Port, string AccessToken, Action<int>? OnPlayerConnect,
        Action<int>? OnPlayerDisconnect, Action<bool>? OnReady, Action<RTPacket>? OnPacket);
}
