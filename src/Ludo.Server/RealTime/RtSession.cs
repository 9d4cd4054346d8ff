using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Protocol;
using Ludo.Server.Backend;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.RealTime;

/// <summary>
/// One real-time socket. Its first message must present a seat's access token; the seat then belongs
/// to this socket, which gets its peer id in the ready report. Every packet it sends afterwards is
/// from that seat: the sender is never read from the message.
/// </summary>
internal sealed class RtSession
{
    private readonly ServerServices _services;
    private readonly WebSocket _socket;
    private readonly ILogger _log;
    private readonly Network.GuardedSocket? _guarded;
    private readonly System.Net.IPAddress? _address;

    /// <param name="guarded">Told once the socket holds its seat, and of the socket's outbox.</param>
    public RtSession(ServerServices services, WebSocket socket, ILogger log, Network.GuardedSocket? guarded = null, System.Net.IPAddress? address = null)
    {
        _services = services;
        _socket = socket;
        _log = log;
        _address = address;
        _guarded = guarded;
    }

    public async Task RunAsync(CancellationToken aborted)
    {
        using var lifetime = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        long max = _services.Options.MaxQueuedBytesPerSocket;
        var outbox = new Outbox(_socket, lifetime.Token, max, waiting =>
            _log.LogWarning("Real-time socket closed: {Bytes} bytes of packets wait unread, over the bound of {Max}", waiting, max));
        _guarded?.ClosesThrough(outbox);
        var connection = new RtConnection(outbox, lifetime);
        (MatchRoom Room, RoomSeat Seat)? claim = null;
        try
        {
            claim = await ConnectAsync(outbox, lifetime.Token);
            if (claim is null)
            {
                await outbox.CloseAsync(WebSocketCloseStatus.PolicyViolation, "refused");
                return;
            }
            var (room, seat) = claim.Value;
            if (room.Faults is { } faults)
            {
                if (faults.FailReady)
                {
                    _log.LogWarning("Room {Match}: peer {Peer} refused by a test fault", room.MatchId, seat.PeerId);
                    outbox.Send(new JsonObject { ["type"] = "refused", ["error"] = "TEST_FAIL_READY" }.ToJsonString());
                    await outbox.CloseAsync(WebSocketCloseStatus.PolicyViolation, "refused");
                    return;
                }
                if (faults.ReadyDelay > TimeSpan.Zero) await faults.DelayReadyAsync(lifetime.Token);
            }
            // Of several connects of the seat at once, the guard and the room must take the same one for the newest: the
            // guard lets go of the link it takes for the old one, and the room tells the link it replaces that its seat went.
            RtConnection? taken;
            lock (seat.Claiming)
            {
                _guarded?.Seated(seat.PlayerId, room.MatchId + "/" + seat.PeerId);
                taken = room.Attach(seat, connection);
            }
            taken?.KickAsTaken();
            _log.LogInformation("Room {Match}: peer {Peer} connected", room.MatchId, seat.PeerId);

            while (!lifetime.IsCancellationRequested)
            {
                var (kind, text) = await SocketReader.ReadAsync(_socket, KeyedCodec.MaxMessageBytes, lifetime.Token);
                if (kind == SocketReader.Kind.Closed) break;
                string? error = kind switch
                {
                    SocketReader.Kind.TooLarge => "TOO_LARGE",
                    SocketReader.Kind.NotText => "NOT_TEXT",
                    _ => null,
                };
                if (error is null)
                {
                    try
                    {
                        var packet = ParsePacket(text!, seat.PeerId, room);
                        // A link whose seat was taken reads on until the client answers the close that tells it why.
                        if (packet is not null) room.Deliver(seat, connection, packet);
                    }
                    catch (FormatException e)
                    {
                        error = e.Message;
                    }
                }
                if (error is not null)
                {
                    // Through the server's one refusal log, by the seat's player: a client may repeat a bad message many times a second.
                    _services.Refusals.Refused("real-time message", seat.PlayerId is { } player ? "player " + player : $"match {room.MatchId} peer {seat.PeerId}",
                        $"match {room.MatchId} peer {seat.PeerId}: {LogText.Of(error)}");
                    outbox.Send(new JsonObject { ["type"] = "error", ["error"] = error }.ToJsonString());
                }
            }
        }
        finally
        {
            if (claim is { } c)
            {
                c.Room.Detach(c.Seat, connection);
                _log.LogInformation("Room {Match}: peer {Peer} left", c.Room.MatchId, c.Seat.PeerId);
                await outbox.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye");
            }
        }
    }

    private async Task<(MatchRoom, RoomSeat)?> ConnectAsync(Outbox outbox, CancellationToken ct)
    {
        // The time-out runs on the server's clock, so that a test can let it pass at once.
        using var expiry = new CancellationTokenSource(_services.Options.HandshakeTimeout, _services.Time);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct, expiry.Token);
        var (kind, text) = await SocketReader.ReadAsync(_socket, 4096, timeout.Token);
        string? token = null;
        if (kind == SocketReader.Kind.Text)
        {
            try
            {
                if (JsonNode.Parse(text!, default, KeyedCodec.DocumentOptions) is JsonObject msg
                    && msg["type"]?.GetValueKind() == JsonValueKind.String && msg["type"]!.GetValue<string>() == "connect"
                    && msg["accessToken"]?.GetValueKind() == JsonValueKind.String)
                    token = msg["accessToken"]!.GetValue<string>();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        }
        var claim = string.IsNullOrEmpty(token) ? null : _services.Rooms.Claim(token);
        if (claim is null)
        {
            // By address, through the server's one refusal log: a client may open such sockets one after another.
            _services.Refusals.Refused("real-time connection", "address " + Accounts.NewAccountLimits.AddressKey(_address),
                string.IsNullOrEmpty(token) ? "no connect message" : "unknown or replaced access token");
            // A token that a login replaced is told apart, so the client waits for that login's token instead of
            // taking the match for gone; an unknown token keeps the word that every client knows.
            string error = string.IsNullOrEmpty(token) ? SeatRefusal.Malformed
                : _services.Rooms.IsReplaced(token) ? SeatRefusal.TokenReplaced : SeatRefusal.InvalidToken;
            outbox.Send(new JsonObject { ["type"] = "refused", ["error"] = error }.ToJsonString());
        }
        return claim;
    }

    /// <summary>Reads a client message; null for one that needs no action. Bad ones throw FormatException.</summary>
    private static RtPacket? ParsePacket(string text, int sender, MatchRoom room)
    {
        var packet = PacketMessage.ReadClientPacket(PacketMessage.Parse(text), peer => room.Seat(peer) is not null);
        return new RtPacket(packet.OpCode, sender, packet.Intent, packet.Targets, new KeyedData(packet.Data));
    }
}
