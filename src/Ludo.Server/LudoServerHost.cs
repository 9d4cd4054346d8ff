using System.Net.Sockets;
using System.Net.WebSockets;
using Ludo.Protocol;
using Ludo.Server.Backend;
using Ludo.Server.Content;
using Ludo.Server.Data;
using Ludo.Server.Network;
using Ludo.Server.RealTime;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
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

    /// <summary>How long a stop waits for the sockets' sessions to end after the stop signal.</summary>
    private static readonly TimeSpan s_sessionsEndLimit = TimeSpan.FromSeconds(30);

    private WebApplication? _app;
    private ConnectionGuard? _guard;
    private DataFolderLock? _folder;
    private ILogger? _log;
    private readonly RunningSessions _sessions = new();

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

    /// <summary>
    /// Starts the server. A data folder that another server holds, a data file that is damaged, newer or
    /// locked, a data folder that cannot be used and an address that cannot be bound throw
    /// <see cref="ServerStartException"/>, whose message says what to mend; nothing is left running then.
    /// </summary>
    public async Task<string> StartAsync(LudoServerOptions options, string[]? args = null)
    {
        if (_app is not null) throw new InvalidOperationException("The server is already running.");
        // Before anything is read: a second server's start would give back the fees of the first one's matches.
        var folder = DataFolderLock.Take(options.DataDir);
        long? fileLimit = FileLimits.OpenFilesLimit();
        var (maxConnections, maxUpgraded) = FileLimits.ConnectionLimits(options.MaxConnections, options.MaxUpgradedConnections,
            fileLimit, FileLimits.OpenNow());
        var guard = new ConnectionGuard(options, maxConnections, maxUpgraded);
        WebApplication? app = null;
        try
        {
            app = Build(options, args, guard);
            var loggers = app.Services.GetRequiredService<ILoggerFactory>();
            var log = loggers.CreateLogger<LudoServerHost>();
            guard.Log = loggers.CreateLogger<ConnectionGuard>();
            if (maxConnections < options.MaxConnections || maxUpgraded < options.MaxUpgradedConnections)
                log.LogInformation("At most {Max} connections and {Upgraded} WebSockets: the process may open {Files} files",
                    maxConnections, maxUpgraded, fileLimit);

            var services = OpenServices(options, loggers, guard);
            guard.InRunningMatch = services.Matchmaking.IsInRunningMatch;
            Map(app, services, guard, loggers, _sessions);
            try
            {
                await app.StartAsync();
            }
            catch (Exception e) when (e is IOException or SocketException or AddressInUseException)
            {
                throw new ServerStartException(StartFailure.AddressUnavailable,
                    $"The server cannot listen on {string.Join(", ", options.Urls)}: {e.GetBaseException().Message}", e);
            }
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            var bound = new Uri(addresses.First());
            Url = bound.GetLeftPart(UriPartial.Authority);
            services.Rooms.Host = options.PublicHost ?? bound.Host;
            services.Rooms.Port = bound.Port;
            _services = services;
            _app = app;
            _guard = guard;
            _folder = folder;
            _log = log;
            log.LogInformation("Ludo server listening on {Url} (data {Data}, content {Content})", Url, options.DataDir, options.ContentDir);
            return Url;
        }
        catch
        {
            guard.Dispose();
            if (app is not null) await app.DisposeAsync();
            folder.Dispose();
            throw;
        }
    }

    private static WebApplication Build(LudoServerOptions options, string[]? args, ConnectionGuard guard)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args ?? [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        if (options.ConsoleLogging) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        if (options.LogProvider is { } logProvider) builder.Logging.AddProvider(logProvider);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Kestrel warns once per refused connection; the guard reports a flood in a line instead.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        // A failed start is thrown to the caller (and said by the program in a line); the host's own trace of it is noise.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            // The guard keeps to the limits and chooses whom to let go at them; Kestrel's stand a little above.
            k.Limits.MaxConcurrentConnections = ConnectionGuard.BackstopOf(guard.MaxConnections);
            k.Limits.MaxConcurrentUpgradedConnections = ConnectionGuard.BackstopOf(guard.MaxUpgradedConnections);
            k.Limits.MaxRequestHeadersTotalSize = options.MaxRequestHeadersBytes;
            k.Limits.RequestHeadersTimeout = options.HandshakeTimeout;
            k.ConfigureEndpointDefaults(listen =>
            {
                // WebSockets and files over HTTP/1.1 only: one request at a time per connection, counted by the guard.
                listen.Protocols = HttpProtocols.Http1;
                listen.Use(next => context => guard.OnConnectionAsync(context, next));
            });
        });
        builder.Services.AddSingleton(options.Time);
        // Registered after Kestrel's own, so Kestrel binds with this one.
        builder.Services.AddSingleton<IConnectionListenerFactory>(sp =>
            new ResilientSocketTransport(sp.GetRequiredService<ILoggerFactory>(), options.Time));
        if (!options.HandleSignals) builder.Services.AddSingleton<IHostLifetime, SignalFreeLifetime>();
        return builder.Build();
    }

    /// <summary>The shared parts over a checked and current data file.</summary>
    private static ServerServices OpenServices(LudoServerOptions options, ILoggerFactory loggers, ConnectionGuard guard)
    {
        ServerServices services;
        try
        {
            services = new ServerServices(options, loggers, guard);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException(StartFailure.DataUnusable, $"The data folder {options.DataDir} cannot be used: {e.Message}", e);
        }
        services.Database.Migrate();
        services.Matchmaking.ReturnHeldFees();
        return services;
    }

    private static void Map(WebApplication app, ServerServices services, ConnectionGuard guard, ILoggerFactory loggers, RunningSessions sessions)
    {
        var log = loggers.CreateLogger<LudoServerHost>();
        app.Use((ctx, next) =>
        {
            guard.RequestStarted(ctx.Connection.Id);
            return next(ctx);
        });
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        app.Use(new WebSocketOriginCheck(services.Options.PublicHost, services.Refusals).InvokeAsync);
        int lastHealth = (int)DatabaseState.Ok;
        app.MapGet(ServerHealth.Path, () =>
        {
            var state = services.Database.CheckHealth();
            if (Interlocked.Exchange(ref lastHealth, (int)state) != (int)state)
            {
                if (state == DatabaseState.Ok) log.LogInformation("The data file is readable again");
                else log.LogError("The data file {File} is {State}: {Problem}", services.Database.FilePath,
                    state == DatabaseState.Damaged ? "damaged" : "unreadable", services.Database.HealthProblem);
            }
            return state switch
            {
                DatabaseState.Ok => Results.Text(ServerHealth.Text, "text/plain"),
                DatabaseState.Damaged => Results.Text(ServerHealth.DatabaseDamagedText, "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable),
                _ => Results.Text(ServerHealth.DatabaseUnavailableText, "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable),
            };
        });
        // Open sockets end when the server stops, instead of holding the shutdown up.
        var stopping = app.Lifetime.ApplicationStopping;
        var upgradeRefusals = new LogThrottle(services.Time, TimeSpan.FromSeconds(10), maxKinds: 1);
        app.Map("/ws", ctx => AcceptAsync(ctx, stopping, guard, sessions, upgradeRefusals, log, realTime: false, (socket, guarded, ct) =>
            new BackendSession(services, socket, ctx.Connection.RemoteIpAddress, loggers.CreateLogger<BackendSession>(), ct, guarded).RunAsync(ct)));
        app.Map("/rt", ctx => AcceptAsync(ctx, stopping, guard, sessions, upgradeRefusals, log, realTime: true, (socket, guarded, ct) =>
            new RtSession(services, socket, loggers.CreateLogger<RtSession>(), guarded, ctx.Connection.RemoteIpAddress).RunAsync(ct)));
        ContentStore.Map(app, services.Options.ContentDir);
        Accounts.SocialEndpoints.Map(app, services, loggers.CreateLogger("Ludo.Server.Social"));
        services.Analytics.Map(app);
    }

    public async Task StopAsync()
    {
        var app = _app;
        _app = null;
        if (app is null) return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            try
            {
                await app.StopAsync(timeout.Token);
            }
            finally
            {
                // The web host gives up waiting on a slow request after its time-out, but the session goes on until it
                // has seen the stop signal: it may still be writing.
                try { await _sessions.Idle().WaitAsync(s_sessionsEndLimit); }
                catch (TimeoutException) { _log?.LogWarning("Socket sessions still running {Limit} after the stop", s_sessionsEndLimit); }
                // The matches still running end with the server: their seats' fees go back (and searches' fees).
                _services?.Matchmaking.ReturnHeldFees();
            }
            await app.DisposeAsync();
            // A stopped server keeps no handle on its data file (a pooled connection would outlive the lock).
            _services?.Database.Release();
            _guard?.Dispose();
            _guard = null;
        }
        finally
        {
            // Last: the folder is another server's to take only once this one has given back what it held.
            _folder?.Dispose();
            _folder = null;
        }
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

    private static async Task AcceptAsync(HttpContext ctx, CancellationToken stopping, ConnectionGuard guard, RunningSessions sessions,
        LogThrottle refusals, ILogger log, bool realTime, Func<WebSocket, GuardedSocket?, CancellationToken, Task> run)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var watched = guard.Find(ctx.Connection.Id);
        if (watched is not null && !guard.TryTakeSocket(watched, realTime))
        {
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        WebSocket socket;
        try
        {
            socket = await ctx.WebSockets.AcceptWebSocketAsync();
        }
        catch (InvalidOperationException e) when (!ctx.Response.HasStarted)
        {
            // Kestrel refuses an upgrade past its limit of open WebSockets.
            if (refusals.Due("", out int held))
                log.LogWarning("WebSocket refused: {Reason} ({Held} since the last report)", e.Message, held + 1);
            ctx.Response.Clear();
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        sessions.Enter();
        try
        {
            using (socket)
            {
                if (watched is not null) guard.Upgraded(watched);
                using var life = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
                await run(socket, watched is null ? null : new GuardedSocket(guard, watched), life.Token);
            }
        }
        finally
        {
            sessions.Exit();
        }
    }
}
