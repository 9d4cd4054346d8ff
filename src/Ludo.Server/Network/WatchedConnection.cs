using System.Net;
using System.Net.WebSockets;
using Ludo.Server.Backend;
using Microsoft.AspNetCore.Connections;

namespace Ludo.Server.Network;

/// <summary>What the guard knows of one open connection: where from, since when, when it was last heard.</summary>
internal sealed class WatchedConnection(ConnectionContext context, IPAddress address, string addressKey, long openedAt)
{
    /// <summary>
    /// The close status of a WebSocket whose place went to a newcomer: "try again later", which the game takes as a lost
    /// connection like any other and reconnects after its wait.
    /// </summary>
    public const WebSocketCloseStatus GaveWayStatus = (WebSocketCloseStatus)1013;

    // How long the close frame of a WebSocket that gives way may take to go out (after what is queued), and how long
    // the client then has to answer it before the connection is cut: until it ends it holds one of Kestrel's places
    // above the guard's limit, so a client that does not answer holds it briefly.
    private static readonly TimeSpan s_closeSendLimit = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_closeAnswerLimit = TimeSpan.FromSeconds(1);

    private long _lastHeard = openedAt;
    private int _pending = 1;
    private int _loggedIn;
    private int _aborted;
    private int _upgraded;
    private int _uncounted;
    private volatile bool _started;
    private volatile string? _playerId;
    private Outbox? _outbox;
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Id => context.ConnectionId;
    public IPAddress Address { get; } = address;

    /// <summary>
    /// The port it comes from (0 when it has none), which with the address names it: read by tests only, to find the
    /// connection of a socket they opened.
    /// </summary>
    public int Port { get; } = context.RemoteEndPoint is IPEndPoint ip ? ip.Port : 0;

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
    public bool HoldsSocket => Place != SocketPlace.None;

    /// <summary>Which of the server's WebSockets it holds; the guard's to change, under its admission lock.</summary>
    public SocketPlace Place { get; set; }

    /// <summary>Timestamp (of the server's clock) at which it took a place in the reserve.</summary>
    public long ReservedAt { get; set; }

    /// <summary>Its socket is a match's real-time one, and proved its seat.</summary>
    public bool RealTime { get; set; }

    /// <summary>The seat its real-time socket proved (match and peer), or null: a seat's newer socket takes its place.</summary>
    public string? Seat { get; set; }

    /// <summary>Its place in the order sockets logged in (0 before); the guard's to set, under its admission lock.</summary>
    public long LoginOrder { get; set; }

    /// <summary>The guard counts it no more: it was let go or it ended.</summary>
    public bool Uncounted => Volatile.Read(ref _uncounted) == 1;

    /// <summary>It became a WebSocket.</summary>
    public bool IsUpgraded => Volatile.Read(ref _upgraded) == 1;

    /// <summary>The player its socket last proved (a backend login or token, a real-time seat), or null.</summary>
    public string? PlayerId
    {
        get => _playerId;
        set => _playerId = value;
    }

    /// <summary>The WebSocket's session sends through <paramref name="outbox"/>: a place given up is closed through it.</summary>
    public void ClosesThrough(Outbox outbox) => Volatile.Write(ref _outbox, outbox);

    /// <summary>The connection has ended (its middleware returned).</summary>
    public void End() => _ended.TrySetResult();

    public void Heard(long timestamp) => Volatile.Write(ref _lastHeard, timestamp);

    public void Start() => _started = true;

    /// <summary>True the first time only.</summary>
    public bool MarkUpgraded() => Interlocked.Exchange(ref _upgraded, 1) == 0;

    /// <summary>True the first time only, so that the address's count drops once.</summary>
    public bool MarkLoggedIn() => Interlocked.Exchange(ref _loggedIn, 1) == 0;

    /// <summary>True the first time only, so that the guard's counts drop once.</summary>
    public bool MarkUncounted() => Interlocked.Exchange(ref _uncounted, 1) == 0;

    /// <summary>Gives up its place among its address's connections that have not logged in; true the first time.</summary>
    public bool ReleasePending() => Interlocked.Exchange(ref _pending, 0) == 1;

    /// <summary>
    /// Gives its place to a newcomer: a WebSocket whose session is running is closed with <see cref="GaveWayStatus"/>
    /// after what is queued for it (and cut if it has not ended soon after), any other connection is cut. It counts no
    /// more at once. False when it was let go before.
    /// </summary>
    public bool GiveWay(string reason)
    {
        var outbox = Volatile.Read(ref _outbox);
        if (outbox is null) return Abort(reason);
        if (Interlocked.Exchange(ref _aborted, 1) == 1) return false;
        _ = CloseAsync(outbox, reason);
        return true;
    }

    /// <summary>
    /// Another closes it (a seat's newer socket took its place): cut when it has not ended within the time a close
    /// has to go out and be answered, as a link that died without a close never answers.
    /// </summary>
    public void EndSoon(string reason) => _ = CutUnlessEndedAsync(s_closeSendLimit + s_closeAnswerLimit, reason);

    private async Task CutUnlessEndedAsync(TimeSpan limit, string reason)
    {
        try
        {
            await _ended.Task.WaitAsync(limit).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            Abort(reason);
        }
    }

    private async Task CloseAsync(Outbox outbox, string reason)
    {
        try
        {
            await outbox.CloseAsync(GaveWayStatus, reason).WaitAsync(s_closeSendLimit).ConfigureAwait(false);
            // The client answers the close frame and the session ends; one that does not is cut.
            await _ended.Task.WaitAsync(s_closeAnswerLimit).ConfigureAwait(false);
        }
        catch (TimeoutException) when (!_ended.Task.IsCompleted)
        {
            try { context.Abort(new ConnectionAbortedException(reason)); }
            catch (ObjectDisposedException) { /* it ended meanwhile */ }
        }
        catch (TimeoutException) { }
    }

    /// <summary>Cuts the connection; false when it was cut before.</summary>
    public bool Abort(string reason)
    {
        if (Interlocked.Exchange(ref _aborted, 1) == 1) return false;
        context.Abort(new ConnectionAbortedException(reason));
        return true;
    }
}
