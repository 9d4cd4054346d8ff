using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// A stand-in for the real-time end point on a loopback port chosen at run time: it answers the first
/// message with seat 1's ready report, then sends the scripted texts exactly as given, which the real
/// server never would (malformed or over a limit), and keeps the socket open until the client leaves.
/// </summary>
internal sealed class ScriptedRtSite : IAsyncDisposable
{
    private WebApplication _app = null!;

    public string Host { get; private set; } = "";
    public int Port { get; private set; }

    public static async Task<ScriptedRtSite> StartAsync(IReadOnlyList<string> script)
    {
        var site = new ScriptedRtSite();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.UseWebSockets();
        var stopping = app.Lifetime.ApplicationStopping;
        app.Map("/rt", async (HttpContext ctx) =>
        {
            using var socket = await ctx.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[64 * 1024];
            try
            {
                await socket.ReceiveAsync(buffer, stopping);
                await SendAsync(socket, "{\"type\":\"ready\",\"peerId\":1,\"matchId\":\"scripted\",\"peers\":[]}", stopping);
                foreach (string text in script) await SendAsync(socket, text, stopping);
                while (socket.State == WebSocketState.Open)
                    if ((await socket.ReceiveAsync(buffer, stopping)).MessageType == WebSocketMessageType.Close) break;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        });
        await app.StartAsync();
        site._app = app;
        var url = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        site.Host = url.Host;
        site.Port = url.Port;
        return site;
    }

    private static Task SendAsync(WebSocket socket, string text, CancellationToken ct) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, ct);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
