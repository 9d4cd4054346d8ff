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
/// The limits of open connections and of WebSockets are the guard's own: with one full, a newcomer is let in in
/// place of the oldest connection that has not logged in of the address holding the most of them, so that
/// a few addresses re-opening idle connections as fast as they are closed never keep a player out; an address
/// that holds half as many as that one already is refused instead. When none that has not logged in can give way, the
/// same share holds among all the WebSockets: the address holding the most gives up its newest that logged in (a
/// player's seated in a running match last), so that a few addresses full of accounts never hold every socket, and
/// players behind one address lose nothing unless theirs holds the most. Kestrel's own limits sit a little above, for
/// the connections being closed meanwhile. A flood is logged in a line per period, never a line per connection.
/// Times are read from the server's clock, so that a test can let them pass at once.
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
    // Admissions at a full limit are decided one at a time, so that two newcomers never take one place.
    private readonly object _admission = new();
    private int _madeRoom;
    private int _madeRoomLoggedIn;
    private long _admitted;
    // The most connections not logged in that one address held in each pool at the last full look, or MaxValue when
    // unknown (a connection let in since without a look). At a full limit, an arrival whose address holds so many that
    // it could not take a place is refused at once, without a look, so that a flood is refused as cheaply as Kestrel would.
    private int _mostWaitingPlain = int.MaxValue;
    private int _mostWaitingSockets = int.MaxValue;
    // The most WebSockets, logged in or not, that one address held at the last full look (MaxValue when unknown).
    private int _mostHeldSockets = int.MaxValue;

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

    /// <summary>
    /// Kestrel's limit for one of the guard's: a little above it, for connections the guard has closed that are still
    /// ending, so that Kestrel never refuses a newcomer the guard made room for.
    /// </summary>
    public static int BackstopOf(int limit) => limit + Math.Max(16, limit / 8);

    /// <summary>Set once the server's loggers exist.</summary>
    public ILogger Log { get; set; } = NullLogger.Instance;

    /// <summary>Whether a player plays a seat of a running match: its sockets are the last of their address to give way.</summary>
    public Func<string, bool>? InRunningMatch { get; set; }

    /// <summary>The connections open now.</summary>
    public ICollection<WatchedConnection> Open => _open.Values;

    public async Task OnConnectionAsync(ConnectionContext context, ConnectionDelegate next)
    {
        var address = AddressOf(context.RemoteEndPoint);
        string key = Accounts.NewAccountLimits.AddressKey(address);
        if (!TryAddPending(key, out int pending))
        {
            context.Abort(new ConnectionAbortedException("too many connections of this address have not logged in"));
            return;
        }
        var watched = new WatchedConnection(context, address, key, _time.GetTimestamp());
        if (!Admit(watched, pending - 1))
        {
            RemovePending(key);
            WarnFull();
            context.Abort(new ConnectionAbortedException("all connections are in use"));
            return;
        }
        context.Transport = new HeardDuplexPipe(context.Transport, new HeardPipeReader(context.Transport.Input, watched, _time));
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
            watched.End();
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
    /// Takes one of the address's WebSockets, and one of the server's, for the connection before its upgrade; false
    /// (logged once a period) when the address holds its cap already, or the server's are all taken and none can be
    /// made free for this address.
    /// </summary>
    public bool TryTakeSocket(WatchedConnection connection)
    {
        lock (_admission)
        lock (_sockets)
        {
            int held = _sockets.GetValueOrDefault(connection.AddressKey);
            if (held >= _maxSocketsPerAddress)
            {
                _refusals.Log(Log, LogLevel.Warning, "sockets:" + connection.AddressKey,
                    "{Address} holds {Max} WebSockets; a new one is refused", connection.AddressKey, _maxSocketsPerAddress);
                return false;
            }
            if (connection.HoldsSocket) return true;
            if (!MakeRoom(connection.AddressKey, sockets: true, PendingOf(connection.AddressKey) - 1, held))
            {
                _refusals.Log(Log, LogLevel.Warning, "sockets:full",
                    "All {Max} WebSockets are in use and {Address} holds too many to take another's place; a new one is refused",
                    MaxUpgradedConnections, connection.AddressKey);
                return false;
            }
            connection.TakeSocket();
            _mostWaitingSockets = _mostHeldSockets = int.MaxValue;
            _sockets[connection.AddressKey] = held + 1;
            return true;
        }
    }

    // Adds the connection to those open, when the limit leaves room or room can be made for its address.
    private bool Admit(WatchedConnection connection, int othersWaiting)
    {
        if (Volatile.Read(ref _plainCount) >= MaxConnections && CannotTakeAPlace(othersWaiting, Volatile.Read(ref _mostWaitingPlain)))
            return false;
        lock (_admission)
        {
            if (Volatile.Read(ref _plainCount) >= MaxConnections && !MakeRoom(connection.AddressKey, sockets: false, othersWaiting)) return false;
            connection.Admitted = ++_admitted;
            _mostWaitingPlain = _mostWaitingSockets = int.MaxValue;
            _open[connection.Id] = connection;
            Interlocked.Increment(ref _plainCount);
            return true;
        }
    }

    /// <summary>
    /// With the plain connections (or the WebSockets) at their limit, makes room for one more of <paramref name="address"/>:
    /// the address that holds the most of them not logged in loses its oldest, when it holds more than twice as many
    /// as this one, and two more (so that near equals do not take each other's places, and a flood re-opening what it
    /// lost is refused). Failing that, among the WebSockets, the address that holds the most of them in all (by the same
    /// share against <paramref name="ownSockets"/>, this one's) loses one: see <see cref="ToGiveWay"/>. Plain connections
    /// never log in: each may give way by the first rule.
    /// True when there is room now. Connections being closed count no more. Called under the admission lock.
    /// </summary>
    private bool MakeRoom(string address, bool sockets, int othersWaiting, int ownSockets = 0)
    {
        int limit = sockets ? MaxUpgradedConnections : MaxConnections;
        // Holding at least this many (not logged in, of either pool; and WebSockets in all), the address cannot take a
        // place: no look needed.
        if (CannotTakeAPlace(othersWaiting, sockets ? _mostWaitingSockets : _mostWaitingPlain)
            && (!sockets || CannotTakeAPlace(ownSockets, _mostHeldSockets))
            && (sockets ? Volatile.Read(ref _upgradedCount) : Volatile.Read(ref _plainCount)) >= limit)
            return false;
        int live = 0;
        var waiting = new Dictionary<string, (int Count, WatchedConnection Oldest)>(StringComparer.Ordinal);
        var held = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in _open.Values)
        {
            if (c.Aborted || (sockets ? !c.HoldsSocket : c.IsUpgraded)) continue;
            live++;
            held[c.AddressKey] = held.GetValueOrDefault(c.AddressKey) + 1;
            if (c.LoggedIn) continue;
            waiting[c.AddressKey] = waiting.TryGetValue(c.AddressKey, out var w)
                ? (w.Count + 1, c.Admitted < w.Oldest.Admitted ? c : w.Oldest)
                : (1, c);
        }
        (int Count, WatchedConnection? Oldest) most = (0, null);
        foreach (var w in waiting.Values)
            if (w.Count > most.Count) most = w;
        (int Count, string? Key) top = (0, null);
        foreach (var (key, count) in held)
            if (count > top.Count) top = (count, key);
        if (sockets)
        {
            _mostWaitingSockets = most.Count;
            _mostHeldSockets = top.Count;
        }
        else _mostWaitingPlain = most.Count;
        if (live < limit) return true;
        int mine = waiting.TryGetValue(address, out var own) ? own.Count : 0;
        // Only for an address that holds less than half as many: a flood's addresses, near even, never take
        // each other's places, so closing one never starts a round of closings.
        if (most.Oldest is not null && most.Count >= 2 * mine + 2)
        {
            most.Oldest.GiveWay(sockets ? "its WebSocket's place went to a newcomer of another address" : "its place went to a newcomer of another address");
            _madeRoom++;
            return true;
        }
        if (!sockets || top.Key is null || top.Count < 2 * held.GetValueOrDefault(address) + 2) return false;
        // Null when its sockets all ended since the count.
        if (ToGiveWay(top.Key) is not { } leaving) return false;
        leaving.GiveWay("the server is full: its place went to a newcomer of another address");
        _madeRoomLoggedIn++;
        return true;
    }

    /// <summary>
    /// The WebSocket of <paramref name="address"/> that gives its place up: its oldest not logged in, else its newest
    /// logged in, one of a player seated in a running match last.
    /// </summary>
    private WatchedConnection? ToGiveWay(string address)
    {
        WatchedConnection? waiting = null;
        var loggedIn = new List<WatchedConnection>();
        foreach (var c in _open.Values)
        {
            if (c.Aborted || !c.HoldsSocket || c.AddressKey != address) continue;
            if (c.LoggedIn) loggedIn.Add(c);
            else if (waiting is null || c.Admitted < waiting.Admitted) waiting = c;
        }
        if (waiting is not null) return waiting;
        loggedIn.Sort((a, b) => b.Admitted.CompareTo(a.Admitted));
        var inMatch = InRunningMatch;
        foreach (var c in loggedIn)
            if (inMatch is null || c.PlayerId is not { } player || !inMatch(player)) return c;
        return loggedIn.FirstOrDefault();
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

    // An address that holds this many not logged in cannot take a place from one that holds the most (see MakeRoom).
    private static bool CannotTakeAPlace(int waiting, int most) => most < 2 * waiting + 2;

    private int PendingOf(string address)
    {
        lock (_pending) return _pending.TryGetValue(address, out var count) ? count.Pending : 0;
    }

    private bool TryAddPending(string address, out int pending)
    {
        lock (_pending)
        {
            if (!_pending.TryGetValue(address, out var count))
                _pending[address] = count = new AddressCount(new LogThrottle(_time, s_warnPeriod, maxKinds: 1));
            pending = count.Pending;
            if (count.Pending < _maxPending)
            {
                pending = ++count.Pending;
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
        if (_full.Due("", out int held))
            Log.LogWarning("All {Max} connections are in use and the address of a new one holds too many not logged in to take " +
                "another's place; it is closed ({Held} since the last report)", MaxConnections, held + 1);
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
        lock (_admission)
        {
            if (_madeRoom > 0 && _refusals.Due("made-room", out _))
            {
                Log.LogWarning("At a connection limit: closed {Count} connections that had not logged in, each of the address " +
                    "holding the most, to let in newcomers of other addresses", _madeRoom);
                _madeRoom = 0;
            }
            if (_madeRoomLoggedIn > 0 && _refusals.Due("made-room-logged-in", out _))
            {
                Log.LogWarning("At the WebSocket limit: closed {Count} sockets that had logged in, each the newest of the address " +
                    "holding the most, to let in newcomers of other addresses", _madeRoomLoggedIn);
                _madeRoomLoggedIn = 0;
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
