using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Network;

/// <summary>
/// Kestrel's connection middleware for every connection: it closes one that sends no whole request
/// within the handshake time, one from which nothing arrived for the idle limit, and one that would
/// give its address more open connections that have not logged in than the setting allows. It caps the
/// WebSockets of one address, logged in or not, and while the server is near a connection limit it closes
/// the connections that have not logged in soon after they opened, so that room is kept for those that do.
/// A flood is logged in a line per sweep or per address, never a line per connection. Times are read from
/// the server's clock, so that a test can let them pass at once.
/// </summary>
internal sealed class ConnectionGuard : IDisposable
{
    private static readonly TimeSpan s_sweepPeriod = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan s_warnPeriod = TimeSpan.FromSeconds(10);

    private readonly TimeProvider _time;
    private readonly TimeSpan _handshake;
    private readonly TimeSpan _idle;
    private readonly int _maxPending;
    private readonly int _maxSocketsPerAddress;
    private readonly TimeSpan _busyLogin;
    private readonly double _busyShare;
    // Counted by address key: an IPv4 address, or an IPv6 address's /64, which one subscriber holds whole.
    private readonly Dictionary<string, int> _sockets = new();
    private readonly LogThrottle _refusals;
    private int _upgradedCount;
    private int _closedWhileBusy;
    private readonly ConcurrentDictionary<string, WatchedConnection> _open = new();
    private readonly Dictionary<string, AddressCount> _pending = new();
    private readonly ITimer _sweep;
    private readonly LogThrottle _full;
    private int _plainCount;

    public ConnectionGuard(LudoServerOptions options, int maxConnections, int maxUpgradedConnections)
    {
        MaxUpgradedConnections = maxUpgradedConnections;
        _time = options.Time;
        _handshake = options.HandshakeTimeout;
        _idle = options.IdleTimeout;
        _maxPending = Math.Max(1, options.MaxPendingSocketsPerAddress);
        _maxSocketsPerAddress = Math.Max(1, options.MaxSocketsPerAddress);
        _busyLogin = options.LoginTimeoutWhenBusy;
        _busyShare = Math.Clamp(options.BusyShare, 0, 1);
        _refusals = new LogThrottle(_time, options.LogRepeatPeriod);
        MaxConnections = maxConnections;
        _full = new LogThrottle(_time, s_warnPeriod);
        _sweep = _time.CreateTimer(_ => Sweep(), null, s_sweepPeriod, s_sweepPeriod);
    }

    /// <summary>The limit of plain connections in force (the setting, or less when the file table is small).</summary>
    public int MaxConnections { get; }

    /// <summary>The limit of WebSockets in force; Kestrel counts them apart from plain connections.</summary>
    public int MaxUpgradedConnections { get; }

    /// <summary>Set once the server's loggers exist.</summary>
    public ILogger Log { get; set; } = NullLogger.Instance;

    /// <summary>The connections open now.</summary>
    public ICollection<WatchedConnection> Open => _open.Values;

    public async Task OnConnectionAsync(ConnectionContext context, ConnectionDelegate next)
    {
        var address = AddressOf(context.RemoteEndPoint);
        string key = Accounts.NewAccountLimits.AddressKey(address);
        if (!TryAddPending(key))
        {
            context.Abort(new ConnectionAbortedException("too many connections of this address have not logged in"));
            return;
        }
        var watched = new WatchedConnection(context, address, key, _time.GetTimestamp());
        context.Transport = new HeardDuplexPipe(context.Transport, new HeardPipeReader(context.Transport.Input, watched, _time));
        _open[context.ConnectionId] = watched;
        if (Interlocked.Increment(ref _plainCount) >= MaxConnections) WarnFull();
        try
        {
            await next(context);
        }
        finally
        {
            _open.TryRemove(context.ConnectionId, out _);
            if (!watched.IsUpgraded) Interlocked.Decrement(ref _plainCount);
            else Interlocked.Decrement(ref _upgradedCount);
            if (watched.ReleaseSocket()) RemoveSocket(key);
            if (watched.ReleasePending()) RemovePending(key);
        }
    }

    /// <summary>The connection of an HTTP request, when the guard watches it.</summary>
    public WatchedConnection? Find(string connectionId) => _open.GetValueOrDefault(connectionId);

    /// <summary>A whole request arrived on the connection: its handshake is done.</summary>
    public void RequestStarted(string connectionId) => Find(connectionId)?.Start();

    /// <summary>The connection became a WebSocket, which Kestrel no longer counts among the plain connections.</summary>
    public void Upgraded(WatchedConnection connection)
    {
        if (!connection.MarkUpgraded()) return;
        Interlocked.Decrement(ref _plainCount);
        Interlocked.Increment(ref _upgradedCount);
    }

    /// <summary>
    /// Takes one of the address's WebSockets for the connection before its upgrade; false (logged once a period per
    /// address) when the address holds its cap already.
    /// </summary>
    public bool TryTakeSocket(WatchedConnection connection)
    {
        lock (_sockets)
        {
            int held = _sockets.GetValueOrDefault(connection.AddressKey);
            if (held >= _maxSocketsPerAddress)
            {
                _refusals.Log(Log, LogLevel.Warning, "sockets:" + connection.AddressKey,
                    "{Address} holds {Max} WebSockets; a new one is refused", connection.AddressKey, _maxSocketsPerAddress);
                return false;
            }
            if (!connection.TakeSocket()) return true;
            _sockets[connection.AddressKey] = held + 1;
            return true;
        }
    }

    private void RemoveSocket(string address)
    {
        lock (_sockets)
        {
            if (!_sockets.TryGetValue(address, out int held)) return;
            if (held <= 1) _sockets.Remove(address);
            else _sockets[address] = held - 1;
        }
    }

    /// <summary>True while the open connections or WebSockets fill the busy share of their limit.</summary>
    public bool Busy =>
        Volatile.Read(ref _plainCount) >= _busyShare * MaxConnections || Volatile.Read(ref _upgradedCount) >= _busyShare * MaxUpgradedConnections;

    /// <summary>A socket on the connection logged in: it no longer counts against its address.</summary>
    public void LoggedIn(WatchedConnection connection)
    {
        if (connection.MarkLoggedIn() && connection.ReleasePending()) RemovePending(connection.AddressKey);
    }

    private static IPAddress AddressOf(EndPoint? endPoint) => endPoint switch
    {
        IPEndPoint { Address: { IsIPv4MappedToIPv6: true } mapped } => mapped.MapToIPv4(),
        IPEndPoint ip => ip.Address,
        // A Unix socket or a stand-in transport: one local caller.
        _ => IPAddress.None,
    };

    private bool TryAddPending(string address)
    {
        lock (_pending)
        {
            if (!_pending.TryGetValue(address, out var count))
                _pending[address] = count = new AddressCount(new LogThrottle(_time, s_warnPeriod, maxKinds: 1));
            if (count.Pending < _maxPending)
            {
                count.Pending++;
                return true;
            }
            if (count.Refusals.Due("", out int held))
                Log.LogWarning("{Address} has {Max} connections open that have not logged in; closing its new ones ({Held} since the last report)",
                    address, _maxPending, held + 1);
            return false;
        }
    }

    private void RemovePending(string address)
    {
        lock (_pending)
        {
            if (!_pending.TryGetValue(address, out var count)) return;
            if (--count.Pending <= 0) _pending.Remove(address);
        }
    }

    private void WarnFull()
    {
        if (_full.Due("", out _))
            Log.LogWarning("All {Max} connections are in use; new ones are closed as they arrive until some end", MaxConnections);
    }

    private void Sweep()
    {
        long now = _time.GetTimestamp();
        int silentAtStart = 0, idle = 0, notLoggedIn = 0;
        bool busy = Busy;
        foreach (var (_, c) in _open)
        {
            if (!c.Started && _time.GetElapsedTime(c.OpenedAt, now) >= _handshake)
            {
                if (c.Abort("no request within the handshake time")) silentAtStart++;
            }
            else if (_idle != Timeout.InfiniteTimeSpan && _time.GetElapsedTime(c.LastHeard, now) >= _idle)
            {
                if (c.Abort("silent past the idle limit")) idle++;
            }
            // Near the limit a socket that pings but never logs in is let go soon; a plain connection only once it is silent.
            else if (busy && !c.LoggedIn
                     && _time.GetElapsedTime(c.IsUpgraded ? c.OpenedAt : c.LastHeard, now) >= _busyLogin)
            {
                if (c.Abort("not logged in while the server is near its connection limit")) notLoggedIn++;
            }
        }
        // Under a flood that keeps coming back this runs every sweep: a line a period, with all closed since the last.
        _closedWhileBusy += notLoggedIn;
        if (_closedWhileBusy > 0 && _refusals.Due("busy", out _))
        {
            Log.LogWarning("Near the connection limit: closed {Count} connections that did not log in within {Seconds} s", _closedWhileBusy,
                _busyLogin.TotalSeconds);
            _closedWhileBusy = 0;
        }
        if (silentAtStart > 0)
            Log.LogInformation("Closed {Count} connections that sent no whole request within {Seconds} s", silentAtStart,
                _handshake.TotalSeconds);
        if (idle > 0)
            Log.LogInformation("Closed {Count} connections silent for {Minutes} min", idle, _idle.TotalMinutes);
    }

    public void Dispose() => _sweep.Dispose();

    private sealed class AddressCount(LogThrottle refusals)
    {
        public int Pending;
        public LogThrottle Refusals { get; } = refusals;
    }
}
