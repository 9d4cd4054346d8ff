/*
 * Serves fixed routes for HTTP client tests: plain text, error statuses, an image, a form echo, a
 * counted download and a request that hangs. StartAsync is the way in, since it sets both the app
 * that DisposeAsync stops and the Url that tests call.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Support;

/// <summary>A small web site on a loopback port chosen at run time, with the answers HTTP tests need.</summary>
internal sealed class HttpTestSite : IAsyncDisposable
{
    public static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13];
    private WebApplication _app = null!;
    /// <summary>
    /// Requests may run on several threads, hence the interlocked increment and the volatile read.
    /// </summary>
    private int _bundleHits;

    public string Url { get; private set; } = "";
    public int BundleHits => Volatile.Read(ref _bundleHits);

    public static async Task<HttpTestSite> StartAsync()
    {
        var site = new HttpTestSite();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 makes the system pick a free port.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // Ends a hanging /slow request when the site stops; otherwise the open request would hold
        // up StopAsync.
        var stopping = app.Lifetime.ApplicationStopping;
        app.MapGet("/text", () => Results.Text("plain text"));
        app.MapGet("/slow", async (HttpContext ctx) =>
        {
            // Never answers on its own: the client's time-out or abort must end it.
            using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
            try { await Task.Delay(Timeout.Infinite, both.Token); } catch (OperationCanceledException) { }
        });
        app.MapGet("/missing", () => Results.Text("{\"reason\":\"no such file\"}", "application/json", statusCode: 404));
        app.MapGet("/broken", () => Results.Text("server broke", statusCode: 500));
        app.MapGet("/image.png", () => Results.Bytes(Png, "image/png"));
        app.MapGet("/bundle/{name}", (string name) =>
        {
            // One count serves all names, and its value goes into the body, so a repeated download
            // differs from a cached copy.
            Interlocked.Increment(ref site._bundleHits);
            return Results.Bytes(System.Text.Encoding.UTF8.GetBytes("bundle " + name + " hit " + site.BundleHits), "application/octet-stream");
        });
        app.MapPost("/form", async (HttpContext ctx) =>
        {
            var form = await ctx.Request.ReadFormAsync();
            string auth = ctx.Request.Headers.Authorization.ToString();
            return Results.Text($"{form["event"]}|{form["param1"]}|{auth}");
        });
        await app.StartAsync();
        site._app = app;
        // The real port is known only once the app has started, so the address is read after
        // StartAsync.
        site.Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return site;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
