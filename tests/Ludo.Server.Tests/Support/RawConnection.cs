using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ludo.Server.Tests.Support;

/// <summary>A plain TCP connection to the server, from any loopback address, that sends only what the test writes.</summary>
internal sealed class RawConnection : IDisposable
{
    private readonly Socket _socket;
    private readonly CancellationTokenSource _life = new();
    private Task<string>? _closed;

    private RawConnection(Socket socket, bool reset = false)
    {
        _socket = socket;
        if (reset) _closed = Task.FromResult("");
    }

    /// <summary>Ends with what the server sent once the server closes the connection (never, if it does not).</summary>
    public Task<string> Closed => _closed ??= ReadUntilClosedAsync(_life.Token);

    /// <summary>Its own end: the address and port the server sees it come from.</summary>
    public IPEndPoint Local => (IPEndPoint)_socket.LocalEndPoint!;

    public static async Task<RawConnection> OpenAsync(int port, IPAddress? from = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(from ?? IPAddress.Loopback, 0));
            using var cts = new CancellationTokenSource(TestSocket.Patience);
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cts.Token);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            // The server took the connection and cut it before the connect had returned here.
            return new RawConnection(socket, reset: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new RawConnection(socket);
    }

    /// <summary>An HTTP handler whose connections come from <paramref name="from"/>; <paramref name="connected"/> is told each one's own end.</summary>
    public static SocketsHttpHandler HandlerFrom(IPAddress from, Action<IPEndPoint>? connected = null) => new()
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                connected?.Invoke((IPEndPoint)socket.LocalEndPoint!);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    public async Task SendAsync(string text)
    {
        using var cts = new CancellationTokenSource(TestSocket.Patience);
        await _socket.SendAsync(Encoding.ASCII.GetBytes(text), SocketFlags.None, cts.Token);
    }

    /// <summary>What the server sends next, in one read ("" when it closed); fails the test when nothing comes in time.</summary>
    public async Task<string> ReceiveAsync()
    {
        var buffer = new byte[4096];
        using var cts = new CancellationTokenSource(TestSocket.Patience);
        int n = await _socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token);
        return Encoding.ASCII.GetString(buffer, 0, n);
    }

    /// <summary>Everything the server sends until it closes; fails the test when it does not close in time.</summary>
    public async Task<string> ReadToCloseAsync() => await Closed.WaitAsync(TestSocket.Patience);

    private async Task<string> ReadUntilClosedAsync(CancellationToken ct)
    {
        var text = new StringBuilder();
        var buffer = new byte[4096];
        try
        {
            int n;
            while ((n = await _socket.ReceiveAsync(buffer, SocketFlags.None, ct)) > 0)
                text.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        catch (SocketException)
        {
            // Reset by the server: closed as well.
        }
        return text.ToString();
    }

    public void Dispose()
    {
        _life.Cancel();
        _socket.Dispose();
        _life.Dispose();
    }
}
