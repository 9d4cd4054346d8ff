using System.Net;
using System.Net.Sockets;
using System.Text;
using Ludo.Engine;

namespace Ludo.Engine.Tests;

/// <summary>The warm-up request the program sends its own server as soon as that has started.</summary>
public class WebWarmUpTests
{
    [Fact]
    public async Task The_warm_up_asks_the_address_once_and_an_address_with_nothing_behind_it_is_only_logged()
    {
        using var host = HeadlessHost.Start();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var warm = WebRequest.WarmUp($"http://127.0.0.1:{port}/health");
            using (var client = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(30)))
            {
                var stream = client.GetStream();
                var buffer = new byte[4096];
                int read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(30));
                Assert.StartsWith("GET /health HTTP/1.1", Encoding.ASCII.GetString(buffer, 0, read));
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok"));
                await warm.WaitAsync(TimeSpan.FromSeconds(30));
            }
            Assert.DoesNotContain(host.Log, l => l.text.Contains("warm-up"));
        }
        finally
        {
            listener.Stop();
        }

        // A port held by a socket that does not listen: nothing answers on it, and no other program can take it meanwhile.
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var gone = ((IPEndPoint)closed.LocalEndPoint!).Port;
        await WebRequest.WarmUp($"http://127.0.0.1:{gone}/health").WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains(host.Log, l => l.text.Contains("The warm-up request to") && l.text.Contains("failed"));
        Assert.Empty(host.Errors);
    }
}
