using Ludo.Engine;
using Ludo.Game.Platform.Backend;
using Ludo.Server;
using Ludo.Server.Match;
using Microsoft.Extensions.Time.Testing;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Matchmaking;

/// <summary>
/// A real server on a loopback port chosen at run time, on a clock the test moves (so the bot fill and
/// the search drop pass at once), and the game's backend client logged in by this device. The lobby's
/// fixture builds on it with its own window size, server options and a recording of the client.
/// </summary>
internal sealed class MatchmakingFixture : IDisposable
{
    public static readonly TimeSpan Patience = LoopbackServer.Patience;

    public LoopbackServer Net { get; }
    public HeadlessHost Host => Net.Host;
    public LudoServerHost Server => Net.Server;
    public FakeTimeProvider Clock => Net.Clock!;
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
        var fill = BotFill = botFill ?? new MatchmakingSettings().BotFillDelay;
        Net = new LoopbackServer("ludo-mm-", width, height, new FakeTimeProvider(DateTimeOffset.UtcNow), settings: o =>
        {
            var options = o with { Matchmaking = new MatchmakingSettings { BotFillDelay = fill, BetBlocks = blocks ?? BetBlock.Defaults } };
            return server?.Invoke(options) ?? options;
        });
        try
        {
            var url = Net.Url;
            GameStartup.Initialize(url);
            GameScenes.RegisterAll();
            GameServer.Reset();
            Client = new GameBackendClient(url, SystemInfo.deviceUniqueIdentifier);
            GameServer.Configure(url, backend?.Invoke(Client) ?? Client);
            beforeConnect?.Invoke();
            Client.SetEnabled(true);
            Assert.True(RunUntil(() => Client.Available), "the backend client should connect");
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
        Assert.True(RunUntil(() => reply is not null), "the device login should be answered");
        Assert.False(reply!.HasErrors, reply.Errors?.ToJsonString());
        return reply;
    }

    /// <inheritdoc cref="SettledWaits.RunUntil(HeadlessHost, Func{bool}, float)"/>
    public bool RunUntil(Func<bool> condition, float maxSeconds = LoopbackServer.WaitSeconds) => Net.Host.RunUntil(condition, maxSeconds);

    public void Dispose()
    {
        GameServer.Reset();
        Net.Dispose();
    }
}
