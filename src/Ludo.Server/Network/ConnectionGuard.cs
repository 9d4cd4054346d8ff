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
/// The limits of open connections and of WebSocket places are the guard's own, and at a full one a newcomer is let in
/// only in place of another by one share rule (<see cref="Yields"/>): the address holding the most connections that
/// have not logged in gives up its oldest, so that a few addresses re-opening idle connections as fast as they are
/// closed never keep a player out. A WebSocket that has not logged in costs no player its place: failing that
/// first rule it waits in a small reserve above the limit (<see cref="Reserve"/>) and takes a place once it logs in,
/// from the address holding the most places (<see cref="ToGiveWay"/>: never what a seated player keeps, its seat's
/// real-time socket and its newest backend one), or is closed when it does not log in soon. A seat's new real-time
/// socket waits there whatever its address holds, in place of its own address's oldest there when nothing else gives
/// way, and takes its old one's place once it proves the seat. Kestrel's
/// own limits sit a little above, for the reserve and the connections being closed meanwhile. A flood is logged in a line per period, never a line per connection. Times are read from the server's
/// clock, so that a test can let them pass at once.
/// </summary>
internal sealed class ConnectionGuard : IDisposable
{
    /// <summary>How long a WebSocket may wait in the reserve for its login before it is closed.</summary>
    public static readonly TimeSpan ReserveLoginTime = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Longer than a login takes: a WebSocket that has waited this long in a full reserve, with no address holding
    /// enough of it to give one up, gives its place in it to a newcomer.
    /// </summary>
    public static readonly TimeSpan LoginTime = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Longer than a live game's keep-alive (a ping every 15 s): a seated player's kept backend socket not heard for this
    /// long has likely died without a close, and the player's return is expected.
    /// </summary>
    public static readonly TimeSpan SilentLinkTime = TimeSpan.FromSeconds(20);

    /// <summary>Links of one seat, told that a newer connect took it, that may wait for their clients' answer at once.</summary>
    public const int ToldKept = 4;

    private static readonly TimeSpan s_sweepPeriod = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan s_warnPeriod = TimeSpan.FromSeconds(10);

    private readonly TimeProvider _time;
    private readonly TimeSpan _handshake;
    private readonly TimeSpan _idle;
    private readonly int _maxPending;
    private readonly int _maxSocketsPerAddress;
    private readonly TimeSpan _busyLogin;
    private readonly double _busyShare;
    private readonly LogThrottle _refusals;
    private int _closedWhileBusy;
    private readonly ConcurrentDictionary<string, WatchedConnection> _open = new();
    private readonly Dictionary<string, AddressCount> _pending = new();
    private readonly ITimer _sweep;
    private readonly LogThrottle _full;
    // Admissions, places and their counts change one at a time under this lock, so that two newcomers never take one
    // place and every count is of what the choices look at: the connections not let go that have not ended.
    private readonly object _admission = new();
    private int _plain;
    private int _places;
    private int _reserved;
    // Counted by address key: an IPv4 address, or an IPv6 address's /64, which one subscriber holds whole.
    private readonly Dictionary<string, int> _plainOf = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _socketsOf = new(StringComparer.Ordinal);
    private readonly List<WatchedConnection> _reserve = new();
    // When each address last had a socket let go from the reserve without a login (forgotten after the reserve's time).
    private readonly Dictionary<string, long> _struck = new(StringComparer.Ordinal);
    // At least the most plain connections one address holds (MaxValue before a look): at the full limit an arrival
    // to whose address none that holds so few yields is refused without a look, as cheaply as Kestrel would refuse it.
    private int _mostPlain = int.MaxValue;
    private long _admitted;
    private long _logins;
    private int _madeRoom;
    private int _madeRoomLoggedIn;
    private int _reserveGaveWay;
    private int _reserveTimedOut;
    private int _noPlace;

    public ConnectionGuard(LudoServerOptions options, int maxConnections, int maxUpgradedConnections)
    {
        MaxUpgradedConnections = maxUpgradedConnections;
        Reserve = Math.Max(8, maxUpgradedConnections / 16);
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

    /// <summary>The limit of WebSocket places in force; Kestrel counts WebSockets apart from plain connections.</summary>
    public int MaxUpgradedConnections { get; }

    /// <summary>
    /// The WebSockets that may wait above <see cref="MaxUpgradedConnections"/> for their login at a full server: half of
    /// Kestrel's margin (<see cref="BackstopOf"/>), the other half left for the sockets being closed.
    /// </summary>
    public int Reserve { get; }

    /// <summary>
    /// Kestrel's limit for one of the guard's: a little above it, for the reserve and the connections the guard has
    /// closed that are still ending, so that Kestrel never refuses a newcomer the guard made room for.
    /// </summary>
    public static int BackstopOf(int limit) => limit + Math.Max(16, limit / 8);

    /// <summary>
    /// The share rule of every choice at a full limit: an address holding <paramref name="most"/> gives one up to a
    /// newcomer whose address holds <paramref name="mine"/> only when it holds more than twice as many, and two more, so
    /// that near equals (a flood's addresses) never take each other's places, and one that gave way cannot take it back.
    /// </summary>
    public static bool Yields(int most, int mine) => most >= 2 * mine + 2;

    /// <summary>Set once the server's loggers exist.</summary>
    public ILogger Log { get; set; } = NullLogger.Instance;

    /// <summary>Whether a player plays a seat of a running match: its seat's sockets never give way.</summary>
    public Func<string, bool>? InRunningMatch { get; set; }

    /// <summary>The connections open now: read by tests only, the server reads its own counts.</summary>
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
        if (!Admit(watched))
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
            lock (_admission) Uncount(watched);
            _open.TryRemove(context.ConnectionId, out _);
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
        lock (_admission)
            if (connection.MarkUpgraded() && !connection.Uncounted)
            {
                _plain--;
                Add(_plainOf, connection.AddressKey, -1);
            }
    }

    /// <summary>
    /// Takes one of the address's WebSockets, and a place of the server's or one in its reserve, for the connection
    /// before its upgrade; false (logged once a period) when the address holds its cap already, or the server is full
    /// and neither a place nor one in the reserve can be made for this address. A <paramref name="realTime"/> socket
    /// may wait in the reserve whatever its address holds: its seat's token comes only after the upgrade, and a seat's
    /// new link takes its old one's place. So may a backend socket of an address where a seated player's return is
    /// expected (<see cref="ExpectsReturn"/>), whose resumed session takes the place of the one its player kept.
    /// </summary>
    public bool TryTakeSocket(WatchedConnection connection, bool realTime = false)
    {
        lock (_admission)
        {
            if (connection.HoldsSocket) return true;
            if (connection.Uncounted) return false;
            string key = connection.AddressKey;
            if (_socketsOf.GetValueOrDefault(key) >= _maxSocketsPerAddress)
            {
                _refusals.Log(Log, LogLevel.Warning, "sockets:" + key,
                    "{Address} holds {Max} WebSockets; a new one is refused", key, _maxSocketsPerAddress);
                return false;
            }
            var place = SocketPlace.Place;
            bool expected = false;
            if (_places >= MaxUpgradedConnections)
            {
                if (OldestOfTheMost(Waiting(), key) is { } waiting)
                {
                    LetGo(waiting, "its WebSocket's place went to a newcomer of another address");
                    _madeRoom++;
                }
                // Not logged in, it costs no player a place: it waits for its login, when that could take one.
                else if ((realTime || ToGiveWay(key) is not null || (expected = ExpectsReturn(key)))
                         && MakeRoomInReserve(key, realTime || expected)) place = SocketPlace.Reserve;
                else
                {
                    _refusals.Log(Log, LogLevel.Warning, "sockets:full",
                        "All {Max} WebSockets are in use and {Address} holds too many to take another's place; a new one is refused",
                        MaxUpgradedConnections, key);
                    return false;
                }
            }
            connection.Place = place;
            if (place == SocketPlace.Reserve)
            {
                connection.ReservedAt = _time.GetTimestamp();
                _reserve.Add(connection);
                _reserved++;
            }
            else _places++;
            Add(_socketsOf, key, 1);
            return true;
        }
    }

    /// <summary>
    /// A socket on the connection logged in: it no longer counts against its address, and one in the reserve takes a
    /// place (made by <see cref="OldestOfTheMost"/> among those not logged in, else by <see cref="ToGiveWay"/>), or
    /// is closed when none can be made for its address. A seat's real-time socket takes the place of the seat's old
    /// one, whatever the limit; a seated player's backend socket that <paramref name="resumed"/> its session by its
    /// token takes that of the player's socket it kept, or, when that one was let go, that of a socket no seat keeps.
    /// </summary>
    public void LoggedIn(WatchedConnection connection, bool resumed = false)
    {
        if (connection.LoggedIn) return;
        lock (_admission)
        {
            if (!connection.MarkLoggedIn()) return;
            connection.LoginOrder = ++_logins;
            if (!connection.Uncounted)
            {
                if (connection.RealTime && connection.Seat is { } seat) Replace(connection, OldLinkOf(seat, connection));
                else if (connection.Place == SocketPlace.Reserve && resumed && connection.PlayerId is { } player && Seated(player))
                    Resume(connection, player);
                else if (connection.Place == SocketPlace.Reserve) TakeAPlace(connection);
            }
        }
        if (connection.ReleasePending()) RemovePending(connection.AddressKey);
    }

    // Under the admission lock: the seat's real-time socket before this one, still counted.
    private WatchedConnection? OldLinkOf(string seat, WatchedConnection connection) =>
        _open.Values.FirstOrDefault(c => c != connection && c.RealTime && c.Seat == seat && !c.Uncounted);

    // Under the admission lock: the seat's new link takes the old one's place, which the room closes as it gives the seat
    // to the new one (cut soon when it does not end, a link that died without a close); with no old one, as any login.
    private void Replace(WatchedConnection connection, WatchedConnection? old)
    {
        // A link the room told that its seat was taken lingers, counted no more, until its client answers the close, and
        // Kestrel's limit of WebSockets still counts it: links that take one seat again and again and never read would pile
        // up past Kestrel's margin and keep newcomers out. A seat keeps its newest few such links; older ones are cut.
        var told = _open.Values.Where(c => c != connection && c != old && c.RealTime && c.Seat == connection.Seat && c.Uncounted && !c.Aborted)
            .OrderByDescending(c => c.LoginOrder).Skip(old is null ? ToldKept : ToldKept - 1);
        foreach (var lingering in told.ToList()) lingering.Abort("its seat was taken again while it was told that it had been taken");
        if (old is null)
        {
            if (connection.Place == SocketPlace.Reserve) TakeAPlace(connection);
            return;
        }
        bool held = old.Place == SocketPlace.Place;
        Uncount(old);
        old.EndSoon("its seat's new real-time socket took its place");
        if (connection.Place != SocketPlace.Reserve) return;
        if (held || _places < MaxUpgradedConnections) MoveToAPlace(connection);
        else TakeAPlace(connection);
    }

    // Under the admission lock: a seated player's backend socket that came back through the reserve takes the place of
    // the one its player kept, else of one that no seat keeps, whatever the share; else it finds no place, as anyone's.
    private void Resume(WatchedConnection connection, string player)
    {
        if (_places >= MaxUpgradedConnections)
        {
            var kept = KeptBy(player, connection);
            var leaving = kept ?? ToGiveWay(connection.AddressKey, whateverTheShare: true);
            if (leaving is null)
            {
                TakeAPlace(connection);
                return;
            }
            _madeRoomLoggedIn++;
            LetGo(leaving, kept is not null ? "its seated player's new socket took its place"
                : "the server is full: its place went to a seated player's socket that came back");
        }
        MoveToAPlace(connection);
    }

    // Under the admission lock: the backend socket a seated player keeps, its newest that logged in, other than the one given.
    private WatchedConnection? KeptBy(string player, WatchedConnection other) =>
        Places().Where(c => c != other && c.LoggedIn && !c.RealTime && c.PlayerId == player).MaxBy(c => c.LoginOrder);

    private bool Seated(string player) => InRunningMatch is { } inMatch && inMatch(player);

    // Under the admission lock: whether the address holds a socket (its seat's real-time one, or a backend one) of a
    // seated player whose kept backend socket has gone silent past a live game's keep-alive, or who has none. That
    // player's game is coming back, and its backend socket may come from this address: the one its link died on, or
    // the network its seat's new link came back from. Only a proven seat opens it, so its other sockets' refusals stay
    // refusals at the upgrade.
    private bool ExpectsReturn(string address)
    {
        long now = _time.GetTimestamp();
        var kept = new Dictionary<string, WatchedConnection?>(StringComparer.Ordinal);
        var here = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in Places())
        {
            if (!c.LoggedIn || c.PlayerId is not { } player) continue;
            if (c.AddressKey == address) here.Add(player);
            if (!kept.TryGetValue(player, out var newest)) kept[player] = newest = null;
            if (!c.RealTime && (newest is null || c.LoginOrder > newest.LoginOrder)) kept[player] = c;
        }
        foreach (string player in here)
            if ((kept[player] is not { } backend || _time.GetElapsedTime(backend.LastHeard, now) >= SilentLinkTime) && Seated(player))
                return true;
        return false;
    }

    /// <summary>True while the open connections or WebSocket places fill the busy share of their limit.</summary>
    public bool Busy =>
        Volatile.Read(ref _plain) >= _busyShare * MaxConnections || Volatile.Read(ref _places) >= _busyShare * MaxUpgradedConnections;

    // Adds the connection to those open, when the limit leaves room or room can be made for its address.
    private bool Admit(WatchedConnection connection)
    {
        string key = connection.AddressKey;
        lock (_admission)
        {
            if (_plain >= MaxConnections)
            {
                // Plain connections never log in: each may give way by the first rule, and by it alone.
                if (!Yields(_mostPlain, _plainOf.GetValueOrDefault(key))) return false;
                var leaving = OldestOfTheMost(Plain(), key, out _mostPlain);
                if (leaving is null) return false;
                LetGo(leaving, "its place went to a newcomer of another address");
                _madeRoom++;
            }
            connection.Admitted = ++_admitted;
            _open[connection.Id] = connection;
            _plain++;
            _mostPlain = Math.Max(_mostPlain, Add(_plainOf, key, 1));
            return true;
        }
    }

    // Under the admission lock.
    private void TakeAPlace(WatchedConnection connection)
    {
        if (_places >= MaxUpgradedConnections)
        {
            var leaving = OldestOfTheMost(Waiting(), connection.AddressKey) ?? ToGiveWay(connection.AddressKey);
            if (leaving is null)
            {
                LetGo(connection, "the server is full: no place could be made for it");
                _noPlace++;
                return;
            }
            if (leaving.LoggedIn) _madeRoomLoggedIn++;
            else _madeRoom++;
            LetGo(leaving, "the server is full: its place went to a newcomer of another address");
        }
        MoveToAPlace(connection);
    }

    // Under the admission lock: from the reserve to a place.
    private void MoveToAPlace(WatchedConnection connection)
    {
        _reserve.Remove(connection);
        _reserved--;
        connection.Place = SocketPlace.Place;
        _places++;
    }

    // Under the admission lock: true when the reserve has room for one of the address, made when it is full by the
    // address holding the most of it giving up its oldest, else by the oldest that has waited longer than a login (or
    // whose address is struck), for an address that is not struck: one that had a socket let go from the reserve
    // without a login within the reserve's time. So an address that keeps re-opening sockets that never log in cannot
    // take each place as it ages before a newcomer can, and its new ones give way to a newcomer at once. Failing those,
    // a socket that may be a seat's return (a real-time one, or a backend one where a return is expected) takes the
    // place of its own address's oldest there, struck or not: the return may come from the address of sockets that
    // never send its token, and these cannot fill its room. A socket let go from the reserve has no player: it is cut,
    // so that it holds none of Kestrel's margin.
    private bool MakeRoomInReserve(string address, bool mayBeAReturn)
    {
        if (_reserved < Reserve) return true;
        long now = _time.GetTimestamp();
        var leaving = OldestOfTheMost(_reserve, address);
        if (leaving is null && !Struck(address, now))
            foreach (var c in _reserve)
                if ((_time.GetElapsedTime(c.ReservedAt, now) >= LoginTime || Struck(c.AddressKey, now)) && (leaving is null || c.Admitted < leaving.Admitted))
                    leaving = c;
        if (leaving is null && mayBeAReturn) leaving = _reserve.Where(c => c.AddressKey == address).MinBy(c => c.Admitted);
        if (leaving is null) return false;
        LetGoFromReserve(leaving, "its WebSocket's place in the reserve went to a newcomer", now);
        _reserveGaveWay++;
        return true;
    }

    private bool Struck(string address, long now) =>
        _struck.TryGetValue(address, out long struck) && _time.GetElapsedTime(struck, now) < ReserveLoginTime;

    // Under the admission lock.
    private bool LetGoFromReserve(WatchedConnection connection, string reason, long now)
    {
        if (!LetGo(connection, reason, cut: true)) return false;
        _struck[connection.AddressKey] = now;
        return true;
    }

    // What the choices look at, under the admission lock: the plain connections, and the WebSockets that hold a place
    // and have not logged in.
    private IEnumerable<WatchedConnection> Plain() => _open.Values.Where(c => !c.Uncounted && !c.IsUpgraded);

    private IEnumerable<WatchedConnection> Waiting() => Places().Where(c => !c.LoggedIn);

    private IEnumerable<WatchedConnection> Places() => _open.Values.Where(c => !c.Uncounted && c.Place == SocketPlace.Place);

    private static WatchedConnection? OldestOfTheMost(IEnumerable<WatchedConnection> pool, string address) =>
        OldestOfTheMost(pool, address, out _);

    /// <summary>
    /// The first rule: the oldest of <paramref name="pool"/> of the address holding the most of it, when that address
    /// <see cref="Yields"/> to <paramref name="address"/> by their counts in it; else null. <paramref name="most"/> is
    /// what the address holding the most holds.
    /// </summary>
    private static WatchedConnection? OldestOfTheMost(IEnumerable<WatchedConnection> pool, string address, out int most)
    {
        var held = new Dictionary<string, (int Count, WatchedConnection Oldest)>(StringComparer.Ordinal);
        foreach (var c in pool)
            held[c.AddressKey] = held.TryGetValue(c.AddressKey, out var h)
                ? (h.Count + 1, c.Admitted < h.Oldest.Admitted ? c : h.Oldest)
                : (1, c);
        (int Count, WatchedConnection? Oldest) top = (0, null);
        foreach (var h in held.Values)
            if (h.Count > top.Count) top = h;
        most = top.Count;
        return top.Oldest is not null && Yields(top.Count, held.GetValueOrDefault(address).Count) ? top.Oldest : null;
    }

    /// <summary>
    /// The WebSocket holding a place that gives it up to a newcomer of <paramref name="address"/> that logged in, or
    /// null. Each place counts one in its address's share, but a seated player's real-time socket none; of the
    /// addresses whose share <see cref="Yields"/> to the newcomer's (or of all, <paramref name="whateverTheShare"/>),
    /// the one holding the most gives up its oldest not logged in, else its newest that logged in. What a player seated
    /// in a running match keeps never goes: its seat's real-time socket, and its newest backend socket that logged in,
    /// the one its game plays with; its other sockets give way as anyone's. Under the admission lock.
    /// </summary>
    private WatchedConnection? ToGiveWay(string address, bool whateverTheShare = false)
    {
        // Each seated socket's player, read once: a socket's login as another player may change it meanwhile.
        var seated = new Dictionary<WatchedConnection, string>();
        var kept = new Dictionary<string, WatchedConnection>(StringComparer.Ordinal);
        foreach (var c in Places())
        {
            if (!c.LoggedIn || c.PlayerId is not { } player || !Seated(player)) continue;
            seated[c] = player;
            if (!c.RealTime && (!kept.TryGetValue(player, out var newest) || c.LoginOrder > newest.LoginOrder)) kept[player] = c;
        }
        bool Keeps(WatchedConnection c) => seated.TryGetValue(c, out var player) && (c.RealTime || kept.GetValueOrDefault(player) == c);
        var shares = new Dictionary<string, Share>(StringComparer.Ordinal);
        foreach (var c in Places())
        {
            if (c.RealTime && seated.ContainsKey(c)) continue;
            if (!shares.TryGetValue(c.AddressKey, out var share)) shares[c.AddressKey] = share = new Share();
            share.Count++;
            if (Keeps(c)) continue;
            if (c.LoggedIn) share.LoggedIn.Add(c);
            else if (share.Waiting is null || c.Admitted < share.Waiting.Admitted) share.Waiting = c;
        }
        int mine = shares.TryGetValue(address, out var own) ? own.Count : 0;
        foreach (var share in shares.Values.Where(s => whateverTheShare || Yields(s.Count, mine)).OrderByDescending(s => s.Count))
        {
            if (share.Waiting is not null) return share.Waiting;
            if (share.LoggedIn.Count > 0) return share.LoggedIn.MaxBy(c => c.Admitted);
        }
        return null;
    }

    // Lets the connection go: closed as try-again-later (a WebSocket whose session runs; any other is cut), or cut.
    // It counts no more at once. False when it was let go, or ended, before.
    private bool LetGo(WatchedConnection connection, string reason, bool cut = false)
    {
        lock (_admission)
            if (!Uncount(connection)) return false;
        return cut ? connection.Abort(reason) : connection.GiveWay(reason);
    }

    // Under the admission lock; false when it was counted out before.
    private bool Uncount(WatchedConnection connection)
    {
        if (!connection.MarkUncounted()) return false;
        string key = connection.AddressKey;
        if (!connection.IsUpgraded)
        {
            _plain--;
            Add(_plainOf, key, -1);
        }
        switch (connection.Place)
        {
            case SocketPlace.Place:
                _places--;
                break;
            case SocketPlace.Reserve:
                _reserved--;
                _reserve.Remove(connection);
                break;
        }
        if (connection.HoldsSocket) Add(_socketsOf, key, -1);
        return true;
    }

    // Adds to the address's count and returns it; an address that holds none is forgotten.
    private static int Add(Dictionary<string, int> counts, string address, int change)
    {
        int count = counts.GetValueOrDefault(address) + change;
        if (count <= 0) counts.Remove(address);
        else counts[address] = count;
        return count;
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
            if (c.Uncounted) continue;
            if (!c.Started && _time.GetElapsedTime(c.OpenedAt, now) >= _handshake)
            {
                if (LetGo(c, "no request within the handshake time", cut: true)) silentAtStart++;
            }
            else if (_idle != Timeout.InfiniteTimeSpan && _time.GetElapsedTime(c.LastHeard, now) >= _idle)
            {
                if (LetGo(c, "silent past the idle limit", cut: true)) idle++;
            }
            // Near the limit a socket that pings but never logs in is let go soon; a plain connection only once it is silent.
            else if (busy && !c.LoggedIn
                     && _time.GetElapsedTime(c.IsUpgraded ? c.OpenedAt : c.LastHeard, now) >= _busyLogin)
            {
                // Its login may come meanwhile: that is looked at under the lock.
                lock (_admission)
                    if (!c.LoggedIn && LetGo(c, "not logged in while the server is near its connection limit", cut: true)) notLoggedIn++;
            }
        }
        lock (_admission)
        {
            foreach (var c in _reserve.ToList())
                if (_time.GetElapsedTime(c.ReservedAt, now) >= ReserveLoginTime && LetGoFromReserve(c, "it did not log in in time at a full server", now))
                    _reserveTimedOut++;
            foreach (var (address, struck) in _struck.ToList())
                if (_time.GetElapsedTime(struck, now) >= ReserveLoginTime) _struck.Remove(address);
            if (_madeRoom > 0 && _refusals.Due("made-room", out _))
            {
                Log.LogWarning("At a connection limit: closed {Count} connections that had not logged in, each of the address " +
                    "holding the most, to let in newcomers of other addresses", _madeRoom);
                _madeRoom = 0;
            }
            if (_madeRoomLoggedIn > 0 && _refusals.Due("made-room-logged-in", out _))
            {
                Log.LogWarning("At the WebSocket limit: closed {Count} sockets that had logged in, each of the address " +
                    "holding the most places, to let in players of other addresses", _madeRoomLoggedIn);
                _madeRoomLoggedIn = 0;
            }
            if (_reserveGaveWay + _reserveTimedOut + _noPlace > 0 && _refusals.Due("reserve", out _))
            {
                Log.LogWarning("At the WebSocket limit: closed {TimedOut} sockets that did not log in within {Seconds} s of waiting " +
                    "in the reserve, {GaveWay} whose place in it went to a newcomer and {NoPlace} that logged in and found no place",
                    _reserveTimedOut, ReserveLoginTime.TotalSeconds, _reserveGaveWay, _noPlace);
                _reserveTimedOut = _reserveGaveWay = _noPlace = 0;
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

    // An address's share of the places, as ToGiveWay counts it.
    private sealed class Share
    {
        public int Count;
        public WatchedConnection? Waiting;
        public List<WatchedConnection> LoggedIn { get; } = [];
    }
}
