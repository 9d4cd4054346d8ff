using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Lobby.Betting;
using Ludo.Game.Platform;
using Ludo.Server;
using Ludo.Server.Events;
using MatchmakingSettings = Ludo.Server.Match.MatchmakingSettings;
using Microsoft.Extensions.Time.Testing;
using LobbyHome = Ludo.Game.Lobby.Lobby;

namespace Ludo.Game.Tests.Home;

/// <summary>
/// The lobby in the headless host (540 x 960, manual clock) against a real server on a loopback port
/// chosen at run time, with this device logged in (unless told not to). The log events the game sends
/// are recorded on their way, and a test can change a reply on its way back to the game (an error, no
/// blocks). Interstitials are recorded by a service of the fixture's own.
/// </summary>
internal sealed class HomeFixture : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string _root = Directory.CreateTempSubdirectory("ludo-home-").FullName;
    private readonly ServiceOverride _ads;

    public HeadlessHost Host { get; }
    public LudoServerHost Server { get; } = new();
    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);
    public GameBackendClient Client { get; private set; } = null!;
    public Recording Backend { get; private set; } = null!;
    public RecordedInterstitialAdService Interstitials { get; } = new();
    public TimeSpan BotFill { get; }

    /// <summary>This device's player on the server.</summary>
    public string UserId => Client.UserId!;

    /// <summary>The coins the server's wallet holds for this device's player.</summary>
    public long ServerCoins => Server.Services.Wallets.Get(UserId).coins;

    /// <param name="login">Log this device in before the test starts.</param>
    /// <param name="botFill">The server's wait before bots take a search's free seats; infinite: players only.</param>
    /// <param name="server">Changes the server's options before it starts.</param>
    public HomeFixture(bool login = true, TimeSpan? botFill = null, Func<LudoServerOptions, LudoServerOptions>? server = null)
    {
        BotFill = botFill ?? new MatchmakingSettings().BotFillDelay;
        _ads = ServiceOverride.Of(() => AdServices.Interstitial, (IInterstitialAdService)Interstitials);
        Host = HeadlessHost.Start(540, 960, dataDir: Path.Combine(_root, "client"));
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
                Matchmaking = new MatchmakingSettings { BotFillDelay = BotFill },
            };
            var url = Server.StartAsync(server?.Invoke(options) ?? options).GetAwaiter().GetResult();
            GameStartup.Initialize(url);
            GameScenes.RegisterAll();
            GameServer.Reset();
            Client = new GameBackendClient(url, SystemInfo.deviceUniqueIdentifier);
            Backend = new Recording(Client);
            GameServer.Configure(url, Backend);
            // The test says when the server's health is asked.
            GameServer.Reachability!.interval = float.MaxValue;
            Client.SetEnabled(true);
            Assert.True(PumpUntil(() => Client.Available), "the backend client should connect");
            Assert.Equal(ReachabilityStatus.NetVerified, CheckReachability());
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
        Assert.True(PumpUntil(() => reply is not null), "the device login should be answered");
        Assert.False(reply!.HasErrors, reply.Errors?.ToJsonString());
        return reply;
    }

    public bool PumpUntil(Func<bool> condition) => Host.PumpUntil(condition, Patience);

    /// <inheritdoc cref="Matchmaking.SearchFixture.AwaitNetwork(Func{bool})"/>
    public bool AwaitNetwork(Func<bool> condition) => Matchmaking.SearchFixture.AwaitNetwork(Host, condition);

    /// <summary>Asks the server's health address now and waits for the answer.</summary>
    public ReachabilityStatus CheckReachability()
    {
        bool done = false;
        void Completed(ReachabilityStatus _) => done = true;
        GameServer.Reachability!.checkCompleted += Completed;
        GameServer.Reachability.CheckNow();
        Assert.True(PumpUntil(() => done), "the reachability check should end");
        GameServer.Reachability.checkCompleted -= Completed;
        return GameServer.Reachability.status;
    }

    /// <summary>Points the health check at a port where nothing answers: the game sees no network, the backend link stays.</summary>
    public void LoseNetwork()
    {
        GameServer.Reachability!.healthUrl = "http://127.0.0.1:1" + GameServer.HealthPath;
        Assert.NotEqual(ReachabilityStatus.NetVerified, CheckReachability());
    }

    public int BlockRequests => Backend.Sent.Count(k => k == BettingBlocks.RequestEvent);

    public int BlockReplies => Backend.Answered.Count(k => k == BettingBlocks.RequestEvent);

    /// <summary>Opens the lobby, waits until it has handled its betting blocks, and checks how many replies that took.</summary>
    public LobbyHome OpenLobby(int expectedRequests)
    {
        Backend.Answered.Clear();
        Host.OpenLobby();
        Host.Step(2);
        Assert.Equal(expectedRequests, BlockReplies);
        return LobbyHome.instance!;
    }

    public void Dispose()
    {
        GameServer.Reset();
        Host.Dispose();
        _ads.Dispose();
        Server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The real backend client, recording the log events sent and able to change a reply on its way to the game.</summary>
    internal sealed class Recording(GameBackendClient real) : IGameBackend, ILogEventService
    {
        public List<string> Sent { get; } = new();
        public List<string> Answered { get; } = new();

        /// <summary>Replaces the reply of an event key by the given JSON text (the request still reaches the server).</summary>
        public Dictionary<string, string> ReplaceReply { get; } = new();

        /// <summary>Event keys whose replies wait in <see cref="Held"/> until the test hands them on.</summary>
        public HashSet<string> Hold { get; } = new();

        public List<Action> Held { get; } = new();

        public void Release()
        {
            var held = Held.ToList();
            Held.Clear();
            foreach (var deliver in held) deliver();
        }

        public IBackendConnection Connection => real;
        public IAuthenticationService Authentication => real;
        public ILogEventService LogEvents => this;
        public IScriptMessageService Messages => real;
        public ILeaderboardService Leaderboards => real;
        public IRealTimeSession RealTime => real.RealTime;

        public void LogEvent(LogEventRequest request, Action<LogEventResponse>? onResponse)
        {
            Sent.Add(request.eventKey);
            real.LogEvent(request, r =>
            {
                if (ReplaceReply.TryGetValue(request.eventKey, out var json))
                    r = new LogEventResponse(JsonNode.Parse(json)!.AsObject(), json);
                void Deliver()
                {
                    Answered.Add(request.eventKey);
                    onResponse?.Invoke(r);
                }
                if (Hold.Contains(request.eventKey)) Held.Add(Deliver);
                else Deliver();
            });
        }
    }
}
