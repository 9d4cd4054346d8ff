using Ludo.Engine;
using Ludo.Game.Platform.Backend;
using Ludo.Server;
using Ludo.Server.Match;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Game.Tests.Matchmaking;

/// <summary>
/// A real server on a loopback port chosen at run time, on a clock the test moves (so the bot fill and
/// the search drop pass at once), and the game's backend client logged in by this device. The lobby's
/// fixture builds on it with its own window size, server options and a recording of the client.
/// </summary>
internal sealed class MatchmakingFixture : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string _root = Directory.CreateTempSubdirectory("ludo-mm-").FullName;

    public HeadlessHost Host { get; }
    public LudoServerHost Server { get; } = new();
    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);
    public GameBackendClient Client { get; private set; } = null!;
    public string UserId => Client.UserId!;
    public TimeSpan BotFill { get; }

    /// <param name="botFill">The server's wait before bots take free seats; infinite: players only.</param>
    /// <param name="login">Log this device in before the test starts.</param>
    /// <param name="blocks">The server's betting blocks.</param>
    /// <param name="width">The headless window's width.</param>
    /// <param name="height">The headless window's height.</param>
    /// <param name="server">Changes the server's options before it starts.</param>
    /// <param name="backend">What the game talks to in place of the client (a wrapper around it).</param>
    /// <param name="beforeConnect">Runs once the game knows the server, before the client connects.</param>
    public MatchmakingFixture(TimeSpan? botFill = null, bool login = true, IReadOnlyList<BetBlock>? blocks = null,
        int width = 1080, int height = 1920, Func<LudoServerOptions, LudoServerOptions>? server = null,
        Func<GameBackendClient, IGameBackend>? backend = null, Action? beforeConnect = null)
    {
        BotFill = botFill ?? new MatchmakingSettings().BotFillDelay;
        Host = HeadlessHost.Start(width, height, dataDir: Path.Combine(_root, "client"));
        try
        {
            var options = new LudoServerOptions
            {
                DataDir = Path.Combine(_root, "data"),
                ContentDir = Path.Combine(_root, "content"),
                ConsoleLogging = false,
                Urls = ["http://127.0.0.1:0"],
                Time = Clock,
                IdleTimeout = Timeout.InfiniteTimeSpan,
                Matchmaking = new MatchmakingSettings { BotFillDelay = BotFill, BetBlocks = blocks ?? BetBlock.Defaults },
            };
            var url = Server.StartAsync(server?.Invoke(options) ?? options).GetAwaiter().GetResult();
            GameStartup.Initialize(url);
            GameScenes.RegisterAll();
            GameServer.Reset();
            Client = new GameBackendClient(url, SystemInfo.deviceUniqueIdentifier);
            GameServer.Configure(url, backend?.Invoke(Client) ?? Client);
            beforeConnect?.Invoke();
            Client.SetEnabled(true);
            Assert.True(Host.PumpUntil(() => Client.Available, Patience), "the backend client should connect");
            if (login) Login();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Logs this device in (again) and returns the reply.</summary>
    public AuthenticationResponse Login()
    {
        AuthenticationResponse? reply = null;
        Client.DeviceAuthentication(new DeviceAuthenticationRequest(), r => reply = r);
        Assert.True(Host.PumpUntil(() => reply is not null, Patience), "the device login should be answered");
        Assert.False(reply!.HasErrors, reply.Errors?.ToJsonString());
        return reply;
    }

    public bool PumpUntil(Func<bool> condition) => Host.PumpUntil(condition, Patience);

    public void Dispose()
    {
        GameServer.Reset();
        Host.Dispose();
        Server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
