using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Ludo.Server.Network;

/// <summary>What the guard knows of one open connection: where from, since when, when it was last heard.</summary>
internal sealed class WatchedConnection(ConnectionContext context, IPAddress address, string addressKey, long openedAt)
{
    private long _lastHeard = openedAt;
    private int _pending = 1;
    private int _loggedIn;
    private int _aborted;
    private int _upgraded;
    private int _socket;
    private volatile bool _started;

    public string Id => context.ConnectionId;
    public IPAddress Address { get; } = address;

    /// <summary>What the address is counted under (<see cref="Accounts.NewAccountLimits.AddressKey"/>).</summary>
    public string AddressKey { get; } = addressKey;

    /// <summary>Timestamp (of the server's clock) at which the connection was accepted.</summary>
    public long OpenedAt { get; } = openedAt;

    /// <summary>Its place in the order the guard let connections in: the oldest has the lowest.</summary>
    public long Admitted { get; set; }

    /// <summary>Timestamp of the last bytes that arrived, keep-alive pings included.</summary>
    public long LastHeard => Volatile.Read(ref _lastHeard);

    /// <summary>Its first request has arrived whole: the handshake time no longer applies.</summary>
    public bool Started => _started;

    public bool LoggedIn => Volatile.Read(ref _loggedIn) == 1;

    /// <summary>The guard has cut it.</summary>
    public bool Aborted => Volatile.Read(ref _aborted) == 1;

    /// <summary>It holds one of its address's (and the server's) WebSockets: it is about to become one, or became one.</summary>
    public bool HoldsSocket => Volatile.Read(ref _socket) == 1;

    /// <summary>It became a WebSocket.</summary>
    public bool IsUpgraded => Volatile.Read(ref _upgraded) == 1;

    public void Heard(long timestamp) => Volatile.Write(ref _lastHeard, timestamp);

    public void Start() => _started = true;

    /// <summary>True the first time only.</summary>
    public bool MarkUpgraded() => Interlocked.Exchange(ref _upgraded, 1) == 0;

    /// <summary>True the first time only, so that the address's count drops once.</summary>
    public bool MarkLoggedIn() => Interlocked.Exchange(ref _loggedIn, 1) == 0;

    /// <summary>Notes that it holds one of its address's WebSockets; true the first time.</summary>
    public bool TakeSocket() => Interlocked.Exchange(ref _socket, 1) == 0;

    /// <summary>Gives up its address's WebSocket; true when it held one.</summary>
    public bool ReleaseSocket() => Interlocked.Exchange(ref _socket, 0) == 1;

    /// <summary>Gives up its place among its address's connections that have not logged in; true the first time.</summary>
    public bool ReleasePending() => Interlocked.Exchange(ref _pending, 0) == 1;

    /// <summary>Cuts the connection; false when it was cut before.</summary>
    public bool Abort(string reason)
    {
        if (Interlocked.Exchange(ref _aborted, 1) == 1) return false;
        context.Abort(new ConnectionAbortedException(reason));
        return true;
    }
}
