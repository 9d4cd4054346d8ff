using System.Net.WebSockets;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// A web page elsewhere must not open the server's sockets in its visitor's name: a handshake that
/// carries another site's Origin is refused. Native clients send no Origin.
/// </summary>
public sealed class WebSocketOriginTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("/ws", null)]
    [InlineData("/rt", null)]
    [InlineData("/ws", "OWN")]
    [InlineData("/rt", "OWN")]
    [InlineData("/ws", "http://localhost:PORT")]
    [InlineData("/ws", "HTTP://LOCALHOST:PORT")]
    public async Task A_handshake_without_an_origin_or_with_the_servers_own_is_accepted(string path, string? origin)
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, path, origin: Expand(origin));
        Assert.Equal(WebSocketState.Open, socket.State);
    }

    [Theory]
    [InlineData("/ws", "http://evil.example")]
    [InlineData("/rt", "http://evil.example")]
    [InlineData("/ws", "http://127.0.0.1:1")]
    [InlineData("/ws", "https://127.0.0.1:PORT")]
    [InlineData("/ws", "http://127.0.0.1.evil.example:PORT")]
    [InlineData("/ws", "null")]
    [InlineData("/rt", "file://")]
    public async Task A_handshake_with_another_sites_origin_is_refused(string path, string origin)
    {
        var e = await Assert.ThrowsAsync<WebSocketException>(() => TestSocket.OpenAsync(_server.Url, path, origin: Expand(origin)));
        Assert.Contains("403", e.Message);

        // The server carries on for everyone else.
        await using var socket = await TestSocket.OpenAsync(_server.Url, path);
        Assert.Equal(WebSocketState.Open, socket.State);
    }

    private string? Expand(string? origin) =>
        origin == "OWN" ? _server.Url : origin?.Replace("PORT", _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
