using Ludo.Server;
using Ludo.Server.Accounts;
using Ludo.Server.Events;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// A real server on a loopback port chosen at run time, with its data and content in a temporary folder,
/// on a clock that moves only when the test moves it (starting at the time the test began). Silent
/// sockets are kept, so that a test may jump the clock by hours; tests of the idle limit set one. New
/// players start with no coins.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly IReadOnlyList<ILogEventHandler>? _handlers;
    private readonly ISocialTokenValidator? _social;
    private readonly Func<LudoServerOptions, LudoServerOptions>? _settings;

    private TestServer(string root, IReadOnlyList<ILogEventHandler>? handlers, ISocialTokenValidator? social, FakeTimeProvider? clock,
        Func<LudoServerOptions, LudoServerOptions>? settings)
    {
        Root = root;
        _handlers = handlers;
        _social = social;
        _settings = settings;
        Clock = clock ?? new FakeTimeProvider(DateTimeOffset.UtcNow);
        Directory.CreateDirectory(ContentDir);
    }

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public string ContentDir => Path.Combine(Root, "content");
    public LudoServerHost Host { get; private set; } = new();
    public string Url { get; private set; } = "";
    public int Port => new Uri(Url).Port;
    public ServerServices Services => Host.Services;

    /// <summary>The server's clock.</summary>
    public FakeTimeProvider Clock { get; }

    /// <summary>What the server has logged, across restarts.</summary>
    public LogCapture Log { get; } = new();

    /// <param name="clock">The server's clock; one at the present time when none is given.</param>
    /// <param name="settings">Changes to the test's settings (limits, time-outs), as <c>o =&gt; o with { ... }</c>.</param>
    public static async Task<TestServer> StartAsync(IReadOnlyList<ILogEventHandler>? handlers = null,
        ISocialTokenValidator? social = null, FakeTimeProvider? clock = null, Func<LudoServerOptions, LudoServerOptions>? settings = null)
    {
        string root = Path.Combine(Path.GetTempPath(), "ludo-server-test-" + Guid.NewGuid().ToString("N"));
        var server = new TestServer(root, handlers, social, clock, settings);
        await server.StartHostAsync(0);
        return server;
    }

    /// <summary>Stops and starts again on the same data, on a new port: the old one may be taken by then.</summary>
    /// <param name="whileStopped">Done while the server is stopped, as another program's writes to its data folder are.</param>
    public async Task RestartAsync(Action? whileStopped = null)
    {
        await Host.StopAsync();
        whileStopped?.Invoke();
        Host = new LudoServerHost();
        await StartHostAsync(0);
    }

    public Task StopAsync() => Host.StopAsync();

    private async Task StartHostAsync(int port)
    {
        var options = new LudoServerOptions
        {
            DataDir = DataDir,
            ContentDir = ContentDir,
            Urls = [$"http://127.0.0.1:{port}"],
            ExtraLogEventHandlers = _handlers,
            SocialTokenValidator = _social,
            ConsoleLogging = false,
            LogProvider = Log,
            Time = Clock,
            IdleTimeout = Timeout.InfiniteTimeSpan,
            // A new wallet starts empty, so that each test puts in what it needs; the starting coins' own test sets them.
            StartingCoins = 0,
        };
        Url = await Host.StartAsync(_settings?.Invoke(options) ?? options);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.StopAsync();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
