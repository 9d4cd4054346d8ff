using System.Text.Json.Nodes;
using Ludo.Protocol;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.RealTime;

/// <summary>
/// One real-time match: its seats (peer ids 1 to N; 0 is the server) and the connections that hold them.
/// Everything that changes a room, and every call into its logic, happens under its lock, so packets
/// go out in the order they were sent and a seat's ready report always comes before its first packet.
/// </summary>
public sealed class MatchRoom
{
    private readonly Lock _gate = new();
    private readonly RoomSeat[] _seats;
    private readonly ILogger _log;

    internal MatchRoom(string matchId, RoomSeat[] seats, IRoomLogic logic, ILogger log)
    {
        MatchId = matchId;
        _seats = seats;
        Logic = logic;
        _log = log;
    }

    private readonly List<(string Message, HashSet<int>? Targets)> _held = [];

    public string MatchId { get; }

    /// <summary>Test faults on this room; null for a room that behaves.</summary>
    public RoomFaults? Faults { get; set; }
    public IRoomLogic Logic { get; }

    public IReadOnlyList<int> PeerIds => _seats.Select(s => s.PeerId).ToArray();

    public IReadOnlyList<string> PlayerIds => _seats.Where(s => s.PlayerId is not null).Select(s => s.PlayerId!).ToArray();

    public IReadOnlyList<int> ConnectedPeers
    {
        get { lock (_gate) return _seats.Where(s => s.Connection is not null).Select(s => s.PeerId).ToArray(); }
    }

    /// <summary>Whether any seat has a connection: a room that nobody hears need not write packets out.</summary>
    // A count kept beside the seats (both change under the lock), so that a bots' room asks it without taking the lock.
    public bool AnyConnected => Volatile.Read(ref _connected) > 0;

    private int _connected;

    public string? PlayerOf(int peerId) => Seat(peerId)?.PlayerId;

    /// <summary>
    /// Sends a packet to the connected peers among <paramref name="targets"/> (null: every connected peer).
    /// <paramref name="sender"/> is the peer id the receivers see; 0 for the server. False, with an
    /// error logged, when the data is over a limit of the wire: nothing is sent then. With no connected peer
    /// among the targets nothing is written out, and the data is not checked.
    /// </summary>
    public bool Send(int opCode, KeyedData? data, IEnumerable<int>? targets = null, int sender = 0)
    {
        var wanted = targets?.ToHashSet();
        lock (_gate)
        {
            // Nobody to hear it (a room of bots, or every player away): no need to write it out.
            if (!AnyListening(wanted)) return true;
        }
        string message;
        try
        {
            message = PacketMessage.ToClient(opCode, sender, (data ?? new KeyedData()).Record);
        }
        catch (FormatException e)
        {
            _log.LogError("Room {Match}: packet {OpCode} not sent: {Error}", MatchId, opCode, e.Message);
            return false;
        }
        lock (_gate)
        {
            // While held packets wait for their flush (the clock may have passed the pause's end a moment
            // before the flush runs) a new one waits behind them, so the seats get them in order.
            if (Faults?.Paused == true || _held.Count > 0)
            {
                _held.Add((message, wanted));
                return true;
            }
            foreach (var seat in _seats)
                if (seat.Connection is { } c && (wanted is null || wanted.Contains(seat.PeerId)))
                    c.Outbox.Send(message);
        }
        return true;
    }

    private bool AnyListening(HashSet<int>? wanted)
    {
        foreach (var s in _seats)
            if (s.Connection is not null && (wanted is null || wanted.Contains(s.PeerId))) return true;
        return false;
    }

    /// <summary>Sends what a pause held back, in order, to the seats connected now.</summary>
    internal void FlushHeld()
    {
        lock (_gate)
        {
            foreach (var (message, wanted) in _held)
                foreach (var seat in _seats)
                    if (seat.Connection is { } c && (wanted is null || wanted.Contains(seat.PeerId)))
                        c.Outbox.Send(message);
            _held.Clear();
        }
    }

    /// <summary>Cuts the seat's connection, as a lost network would (a test fault).</summary>
    public void DropConnection(int peerId)
    {
        lock (_gate) Seat(peerId)?.Connection?.Kick();
    }

    /// <summary>Runs <paramref name="action"/> under the room's lock, as the logic's calls run (for its timers).</summary>
    public void Run(Action action)
    {
        lock (_gate) action();
    }

    /// <summary>Holds the room's lock until the scope is disposed, as <see cref="Run"/> does for its action.</summary>
    internal Lock.Scope EnterLock() => _gate.EnterScope();

    public bool IsConnected(int peerId)
    {
        lock (_gate) return Seat(peerId)?.Connection is not null;
    }

    /// <summary>The seats, peer ids 1 to N in order.</summary>
    internal ReadOnlySpan<RoomSeat> Seats => _seats;

    internal RoomSeat? Seat(int peerId) => peerId >= 1 && peerId <= _seats.Length ? _seats[peerId - 1] : null;

    /// <summary>Gives the seat to <paramref name="connection"/>, cutting off any connection that held it.</summary>
    internal RtConnection? Attach(RoomSeat seat, RtConnection connection)
    {
        lock (_gate)
        {
            var previous = seat.Connection;
            Logic.OnPeerConnecting(this, seat.PeerId);
            seat.Connection = connection;
            if (previous is null) Volatile.Write(ref _connected, _connected + 1);
            var others = _seats.Where(s => s.Connection is not null && s != seat).Select(s => s.PeerId);
            connection.Outbox.Send(new JsonObject
            {
                ["type"] = "ready",
                ["peerId"] = seat.PeerId,
                ["matchId"] = MatchId,
                ["peers"] = new JsonArray(others.Select(p => (JsonNode)p).ToArray()),
            }.ToJsonString());
            Broadcast(seat, "peerConnected");
            Logic.OnPeerConnected(this, seat.PeerId);
            return previous;
        }
    }

    /// <summary>Frees the seat when <paramref name="connection"/> still holds it.</summary>
    internal void Detach(RoomSeat seat, RtConnection connection)
    {
        lock (_gate)
        {
            if (seat.Connection != connection) return;
            seat.Connection = null;
            Volatile.Write(ref _connected, _connected - 1);
            Broadcast(seat, "peerDisconnected");
            Logic.OnPeerDisconnected(this, seat.PeerId);
        }
    }

    /// <summary>Hands a packet from the seat to the logic, when the connection still holds the seat.</summary>
    internal bool Deliver(RoomSeat seat, RtConnection connection, RtPacket packet)
    {
        lock (_gate)
        {
            if (seat.Connection != connection) return false;
            Logic.OnPacket(this, packet);
            return true;
        }
    }

    private void Broadcast(RoomSeat about, string type)
    {
        string message = new JsonObject { ["type"] = type, ["peerId"] = about.PeerId }.ToJsonString();
        foreach (var seat in _seats)
            if (seat != about) seat.Connection?.Outbox.Send(message);
    }
}
