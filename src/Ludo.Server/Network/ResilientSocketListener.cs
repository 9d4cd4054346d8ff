using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Network;

/// <summary>
/// One listening socket. A failed accept is logged (once per burst) and the loop goes on; when the
/// process or the system is out of file handles or buffers the waiting connection stays in the
/// backlog and the loop pauses, longer each time, until handles are free again.
/// </summary>
internal sealed class ResilientSocketListener : IConnectionListener
{
    private const int Backlog = 512;
    private static readonly TimeSpan s_firstPause = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan s_longestPause = TimeSpan.FromSeconds(1);

    private readonly Socket _socket;
    private readonly Func<Socket, CancellationToken, ValueTask<Socket>> _accept;
    private readonly SocketConnectionContextFactory _connections;
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _unbound = new();
    private int _failures;

    internal ResilientSocketListener(Socket listening, Func<Socket, CancellationToken, ValueTask<Socket>> accept,
        ILoggerFactory loggers, TimeProvider time)
    {
        _socket = listening;
        _accept = accept;
        _time = time;
        _log = loggers.CreateLogger<ResilientSocketListener>();
        _connections = new SocketConnectionContextFactory(new SocketConnectionFactoryOptions(),
            loggers.CreateLogger("Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets"));
        EndPoint = listening.LocalEndPoint!;
    }

    public EndPoint EndPoint { get; }

    public static ResilientSocketListener Bind(EndPoint endpoint, ILoggerFactory loggers, TimeProvider time)
    {
        if (endpoint is not IPEndPoint ip) throw new NotSupportedException($"The server listens on IP addresses, not on {endpoint}.");
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (ip.Address.Equals(IPAddress.IPv6Any)) socket.DualMode = true;
            socket.Bind(endpoint);
            socket.Listen(Backlog);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            // Kestrel tells an address in use by this type (and then tries the other loopback of "localhost").
            throw new AddressInUseException(e.Message, e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new ResilientSocketListener(socket, static (s, ct) => s.AcceptAsync(ct), loggers, time);
    }

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        while (true)
        {
            Socket accepted;
            try
            {
                accepted = await _accept(_socket, cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is ObjectDisposedException or OperationCanceledException
                                          || e is SocketException { SocketErrorCode: SocketError.OperationAborted })
            {
                return null;
            }
            catch (SocketException e)
            {
                if (!await RecoverAsync(e, cancellationToken).ConfigureAwait(false)) return null;
                continue;
            }
            if (_failures > 0)
            {
                _log.LogInformation("Accepting connections again after {Count} failed accepts", _failures);
                _failures = 0;
            }
            accepted.NoDelay = true;
            return _connections.Create(accepted);
        }
    }

    /// <summary>Logs the first failure of a burst and pauses when handles or buffers ran out; false when unbound meanwhile.</summary>
    private async Task<bool> RecoverAsync(SocketException e, CancellationToken ct)
    {
        if (_failures++ == 0)
            _log.LogWarning("Accepting a connection failed ({Error}: {Message}); the server carries on", e.SocketErrorCode, e.Message);
        // A connection reset while it waited in the backlog is gone; the next one may be fine.
        if (e.SocketErrorCode is not (SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable)) return true;
        var pause = TimeSpan.FromTicks(Math.Min(s_longestPause.Ticks, s_firstPause.Ticks << Math.Min(_failures - 1, 10)));
        using var either = CancellationTokenSource.CreateLinkedTokenSource(ct, _unbound.Token);
        try
        {
            await Task.Delay(pause, _time, either.Token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
    {
        Unbind();
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        Unbind();
        _connections.Dispose();
        _unbound.Dispose();
        return ValueTask.CompletedTask;
    }

    private void Unbind()
    {
        // A pause in progress ends with the listener, so the server's stop is not held up by it.
        try { _unbound.Cancel(); } catch (ObjectDisposedException) { }
        _socket.Dispose();
    }
}
