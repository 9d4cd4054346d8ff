using System.Net.WebSockets;
using Ludo.Protocol;
using Ludo.Server.Backend;
using Ludo.Server.Content;
using Ludo.Server.RealTime;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server;

/// <summary>
/// The game server in this process: accounts, log events, pushed messages, leaderboards, real-time
/// rooms and the content store on one Kestrel port. The desktop program and the tests start it here;
/// the stand-alone program does the same from its command line.
/// </summary>
public sealed class LudoServerHost : IAsyncDisposable
{
    /// <summary>The text the health endpoint answers with; the client's reachability check expects it.</summary>
    public const string HealthText = ServerHealth.Text;

    private WebApplication? _app;

    /// <summary>The base address the server listens on, such as "http://127.0.0.1:41234".</summary>
    public string Url { get; private set; } = "";

    public ServerServices Services =>
        _services ?? throw new InvalidOperationException("The server has not been started.");

    private ServerServices? _services;

    /// <summary>Starts on 127.0.0.1; port 0 takes a free port. Returns the bound base address.</summary>
    public Task<string> StartAsync(string dataDir, string contentDir, int port = 0) =>
        StartAsync(new LudoServerOptions
        {
            DataDir = dataDir,
            ContentDir = contentDir,
            Urls = [$"http://127.0.0.1:{port}"],
        });

    public async Task<string> StartAsync(LudoServerOptions options, string[]? args = null)
    {
        if (_app is not null) throw new InvalidOperationException("The server is already running.");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args ?? [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        if (options.ConsoleLogging) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 1024 * 1024);
        builder.Services.AddSingleton(options.Time);
        if (!options.HandleSignals) builder.Services.AddSingleton<IHostLifetime, SignalFreeLifetime>();
        var app = builder.Build();

        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var services = new ServerServices(options, loggers);
        services.Database.Migrate();

        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        app.MapGet(ServerHealth.Path, () => Results.Text(ServerHealth.Text, "text/plain"));
        // Open sockets end when the server stops, instead of holding the shutdown up.
        var stopping = app.Lifetime.ApplicationStopping;
        app.Map("/ws", ctx => AcceptAsync(ctx, stopping, (socket, ct) =>
            new BackendSession(services, socket, loggers.CreateLogger<BackendSession>(), ct).RunAsync(ct)));
        app.Map("/rt", ctx => AcceptAsync(ctx, stopping, (socket, ct) =>
            new RtSession(services, socket, loggers.CreateLogger<RtSession>()).RunAsync(ct)));
        ContentStore.Map(app, options.ContentDir);

        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var bound = new Uri(addresses.First());
        Url = bound.GetLeftPart(UriPartial.Authority);
        services.Rooms.Host = options.PublicHost ?? bound.Host;
        services.Rooms.Port = bound.Port;
        _services = services;
        _app = app;
        loggers.CreateLogger<LudoServerHost>().LogInformation(
            "Ludo server listening on {Url} (data {Data}, content {Content})", Url, options.DataDir, options.ContentDir);
        return Url;
    }

    public async Task StopAsync()
    {
        var app = _app;
        _app = null;
        if (app is null) return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(timeout.Token);
        await app.DisposeAsync();
    }

    /// <summary>Blocks until the server stops (Ctrl+C for the stand-alone program).</summary>
    public Task WaitForShutdownAsync() => _app?.WaitForShutdownAsync() ?? Task.CompletedTask;

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>A host lifetime that takes no signals: the console lifetime's without its Ctrl+C and SIGTERM handlers.</summary>
    private sealed class SignalFreeLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private static async Task AcceptAsync(HttpContext ctx, CancellationToken stopping, Func<WebSocket, CancellationToken, Task> run)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await ctx.WebSockets.AcceptWebSocketAsync();
        using var life = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        await run(socket, life.Token);
    }
}
