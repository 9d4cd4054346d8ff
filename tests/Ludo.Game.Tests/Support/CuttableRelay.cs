using System.Net;
using System.Net.Sockets;

namespace Ludo.Game.Tests.Support;

/// <summary>
/// A loopback relay in front of the server, as a network between the game and it: bytes pass both ways until the test
/// holds what the server sends (it waits in the relay) or cuts every open connection at once (a reset, as a network cut
/// brings, with no close of the game's own), while the relay goes on listening for the game's next connect.
/// </summary>
internal sealed class CuttableRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _server;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<(TcpClient Game, TcpClient Server)> _open = new();
    private readonly Lock _gate = new();
    private TaskCompletionSource _flowing = NewGate(open: true);
    private int _accepted;

    /// <param name="serverUrl">The server's address, "http://127.0.0.1:port".</param>
    public CuttableRelay(string serverUrl)
    {
        var uri = new Uri(serverUrl);
        _server = new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port);
        _listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>The relay's address, for the game's backend client.</summary>
    public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The game's connects taken so far.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>What the server sends waits in the relay until <see cref="Cut"/> or <see cref="Flow"/>.</summary>
    public void HoldReplies()
    {
        lock (_gate) if (_flowing.Task.IsCompleted) _flowing = NewGate(open: false);
    }

    public void Flow()
    {
        lock (_gate) _flowing.TrySetResult();
    }

    /// <summary>Resets every open connection; what was held is lost with them, and later connects flow.</summary>
    public void Cut()
    {
        List<(TcpClient Game, TcpClient Server)> open;
        lock (_gate)
        {
            open = [.. _open];
            _open.Clear();
        }
        foreach (var (game, server) in open)
        {
            Reset(game);
            Reset(server);
        }
        Flow();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
    }

    private static TaskCompletionSource NewGate(bool open)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (open) gate.SetResult();
        return gate;
    }

    private static void Reset(TcpClient client)
    {
        try
        {
            // Read once: a pump's own end may close the client meanwhile.
            if (client.Client is { } socket) socket.LingerState = new LingerOption(true, 0);
            client.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient game;
            try
            {
                game = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Interlocked.Increment(ref _accepted);
            var server = new TcpClient();
            try
            {
                await server.ConnectAsync(_server, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                Reset(game);
                continue;
            }
            lock (_gate) _open.Add((game, server));
            _ = PumpAsync(game, server, held: false);
            _ = PumpAsync(server, game, held: true);
        }
    }

    // Copies one way until either side ends; the server's bytes wait at the gate while replies are held.
    private async Task PumpAsync(TcpClient from, TcpClient to, bool held)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var input = from.GetStream();
            var output = to.GetStream();
            while (true)
            {
                int n = await input.ReadAsync(buffer, _stop.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (held)
                {
                    Task gate;
                    lock (_gate) gate = _flowing.Task;
                    await gate.ConfigureAwait(false);
                }
                await output.WriteAsync(buffer.AsMemory(0, n), _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException) { }
        Reset(from);
        Reset(to);
    }
}
