/*
 * Serves a fixed map of paths to replies over plain HTTP. The constructor starts the listener and
 * an accept loop in the background; each client gets its own task, which reads one request, counts
 * it, answers and closes. Those tasks write Hits while a test may read it, hence the concurrent
 * dictionary.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ludo.Game.Tests.Foundation;

/// <summary>A tiny HTTP server on a loopback port chosen at run time that answers fixed files and counts requests.</summary>
internal sealed class LoopbackFiles : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, (int status, byte[] body)> _files;
    private readonly CancellationTokenSource _stop = new();

    public ConcurrentDictionary<string, int> Hits { get; } = new();

    public string Url { get; }

    public LoopbackFiles(Dictionary<string, (int status, byte[] body)> files)
    {
        _files = files;
        _listener.Start();
        // Port 0 lets the system pick a free port, so the real number is known only after Start.
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public int HitsOf(string path) => Hits.TryGetValue(path, out var n) ? n : 0;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Disposing ends the wait with an exception, which is the loop's normal way out.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
            var requestLine = await reader.ReadLineAsync() ?? "";
            // Skips the headers up to the blank line that ends them.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
            var path = requestLine.Split(' ').ElementAtOrDefault(1) ?? "/";
            // Counted before the reply is written, so a client that has its answer is already in
            // the count; unknown paths count too.
            Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            var (status, body) = _files.TryGetValue(path, out var f) ? f : (404, Encoding.UTF8.GetBytes("not found"));
            var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(body);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
