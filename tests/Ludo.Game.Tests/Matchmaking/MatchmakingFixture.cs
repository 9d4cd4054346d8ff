using Ludo.Engine;
using Ludo.Game.Platform;
using Ludo.Server;
using Ludo.Server.Match;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Game.Tests.Matchmaking;

/// <summary>
/// A real server on a loopback port chosen at run time, on a clock the test moves (so the bot fill and
/// the search drop pass at once), and the game's backend client logged in by this device.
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
    public MatchmakingFixture(TimeSpan? botFill = null, bool login = true, IReadOnlyList<BetBlock>? blocks = null)
    {
        BotFill = botFill ?? new MatchmakingSettings().BotFillDelay;
        Host = HeadlessHost.Start(1080, 1920, dataDir: Path.Combine(_root, "client"));
        try
        {
            var url = Server.StartAsync(new LudoServerOptions
            {
                DataDir = Path.Combine(_root, "data"),
                ContentDir = Path.Combine(_root, "content"),
                ConsoleLogging = false,
                Urls = ["http://127.0.0.1:0"],
                Time = Clock,
                IdleTimeout = Timeout.InfiniteTimeSpan,
                Matchmaking = new MatchmakingSettings { BotFillDelay = BotFill, BetBlocks = blocks ?? BetBlock.Defaults },
            }).GetAwaiter().GetResult();
            GameStartup.Initialize(url);
            GameScenes.RegisterAll();
            GameServer.Reset();
            Client = new GameBackendClient(url, SystemInfo.deviceUniqueIdentifier);
            GameServer.Configure(url, Client);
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

    private void Login()
    {
        AuthenticationResponse? reply = null;
        Client.DeviceAuthentication(new DeviceAuthenticationRequest(), r => reply = r);
        Assert.True(Host.PumpUntil(() => reply is not null, Patience), "the device login should be answered");
        Assert.False(reply!.HasErrors, reply.Errors?.ToJsonString());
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
