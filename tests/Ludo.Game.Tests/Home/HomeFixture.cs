using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Lobby.Betting;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.RealTime;
using Ludo.Game.Tests.Ads;
using Ludo.Game.Tests.Matchmaking;
using Ludo.Game.Tests.Support;
using Ludo.Server;
using Ludo.Server.Events;
using Microsoft.Extensions.Time.Testing;
using LobbyHome = Ludo.Game.Lobby.Lobby;

namespace Ludo.Game.Tests.Home;

/// <summary>
/// The lobby in the headless host (540 x 960, manual clock) against a real server on a loopback port
/// chosen at run time, with this device logged in (unless told not to). The log events the game sends
/// are recorded on their way, and a test can change a reply on its way back to the game (an error, no
/// blocks). Interstitials are recorded by an ads SDK of the fixture's own, with no pacing in the way. The server and the client are
/// those of <see cref="MatchmakingFixture"/>.
/// </summary>
internal sealed class HomeFixture : IDisposable
{
    public static readonly TimeSpan Patience = MatchmakingFixture.Patience;

    private readonly ServiceOverride _ads;
    private readonly MatchmakingFixture? _net;

    /// <summary>The server on loopback and the waits for its replies.</summary>
    public LoopbackServer Net => _net!.Net;
    public HeadlessHost Host => _net!.Host;
    public LudoServerHost Server => _net!.Server;
    public FakeTimeProvider Clock => _net!.Clock;
    public GameBackendClient Client => _net!.Client;
    public Recording Backend { get; private set; } = null!;
    public RecordingAdsMediation Interstitials { get; } = new();
    public TimeSpan BotFill => _net!.BotFill;

    /// <summary>This device's player on the server.</summary>
    public string UserId => _net!.UserId;

    /// <summary>The coins the server's wallet holds for this device's player.</summary>
    public long ServerCoins => Server.Services.Wallets.Get(UserId).coins;

    /// <param name="login">Log this device in before the test starts.</param>
    /// <param name="botFill">The server's wait before bots take a search's free seats; infinite: players only.</param>
    /// <param name="server">Changes the server's options before it starts.</param>
    public HomeFixture(bool login = true, TimeSpan? botFill = null, Func<LudoServerOptions, LudoServerOptions>? server = null)
    {
        _ads = ServiceOverride.Of(() => AdsMediationServices.Current, (IAdsMediationSdk)Interstitials);
        try
        {
            _net = new MatchmakingFixture(botFill, login: false, width: 540, height: 960, server: server,
                backend: client => Backend = new Recording(client),
                // The test says when the server's health is asked.
                beforeConnect: static () => GameServer.Reachability!.interval = float.MaxValue);
            Assert.Equal(ReachabilityStatus.NetVerified, CheckReachability());
            Interstitials.Unpace();
            if (login) Login();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <inheritdoc cref="MatchmakingFixture.Login"/>
    public AuthenticationResponse Login() => _net!.Login();

    /// <inheritdoc cref="MatchmakingFixture.RunUntil"/>
    public bool RunUntil(Func<bool> condition, float maxSeconds = LoopbackServer.WaitSeconds) => _net!.RunUntil(condition, maxSeconds);

    /// <inheritdoc cref="LoopbackServer.AwaitNetwork(Func{bool})"/>
    public bool AwaitNetwork(Func<bool> condition) => Net.AwaitNetwork(condition);

    /// <summary>Asks the server's health address now and waits for the answer.</summary>
    public ReachabilityStatus CheckReachability()
    {
        bool done = false;
        void Completed(ReachabilityStatus _) => done = true;
        GameServer.Reachability!.checkCompleted += Completed;
        GameServer.Reachability.CheckNow();
        Assert.True(RunUntil(() => done), "the reachability check should end");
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
        _net?.Dispose();
        _ads.Dispose();
    }

    /// <summary>The real backend client, recording the log events sent and able to change a reply on its way to the game.</summary>
    internal sealed class Recording(GameBackendClient real) : IGameBackend, ILogEventService, IAsyncDisposable
    {
        // The game's reset ends the client with its wrapper: no connection of this test lives on into the next.
        public ValueTask DisposeAsync() => real.DisposeAsync();

        public List<string> Sent { get; } = new();

        /// <summary>The requests as sent, in order.</summary>
        public List<LogEventRequest> Requests { get; } = new();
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
            Requests.Add(request);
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
