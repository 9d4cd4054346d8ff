using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Content;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Social;
using Ludo.Server;
using Ludo.Server.Economy;
using Ludo.Game.Tests.Support;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Account;

/// <summary>
/// A run of the game with its <see cref="Reconnection"/> against a real server on a loopback port
/// chosen at run time, which the test can take down and bring back on that port (the network going
/// and coming back), through a backend that records the login requests. The backend connection is
/// switched on at start, as the splash does whether or not there is a network.
/// </summary>
internal sealed class ReconnectionFixture : IDisposable
{
    private readonly ServiceOverride _build;
    private readonly ServiceOverride? _social;

    public LoopbackServer Net { get; }
    public HeadlessHost Host => Net.Host;
    public LudoServerHost Server => Net.Server;
    public string Url => Net.Url;
    public GameBackendClient Client { get; private set; } = null!;
    public LoginFixture.Gated Backend { get; private set; } = null!;
    public AnalyticsReports Reports { get; } = new();
    public bool ServerUp => Net.Running;

    /// <summary>The folder the server serves its content store from.</summary>
    public string ContentDir => Net.ContentDir;

    /// <param name="storeFiles">Serve the repository's content store (else it answers "not found" to every file).</param>
    /// <param name="social">The social network the run uses, when not the default one.</param>
    /// <param name="time">The server's clock, when not the wall's (its sockets then never idle out).</param>
    /// <param name="botFill">The server's wait before bots take a search's free seats, when not its own; infinite: players only.</param>
    public ReconnectionFixture(bool storeFiles = true, int newAccountsPerMinute = 3, ISocialNetwork? social = null, TimeProvider? time = null,
        TimeSpan? botFill = null)
    {
        // A debug build keeps its environment, so the environment switch a pass downloads changes nothing outside this test.
        _build = ServiceOverride.Of(() => BuildInfo.Current, BuildInfo.Of("DEV", false, debugBuild: true));
        if (social is not null) _social = ServiceOverride.Of(() => SocialServices.Current, social);
        try
        {
            Net = new LoopbackServer("ludo-reconnect-", repositoryContent: storeFiles,
                settings: o =>
                {
                    if (botFill is { } fill) o = o with { Matchmaking = o.Matchmaking with { BotFillDelay = fill } };
                    return OnItsPort(time is null
                        ? o with { NewAccountsPerConnectionPerMinute = newAccountsPerMinute }
                        // A clock the test moves would call every socket idle at once, or never: none is.
                        : o with { NewAccountsPerConnectionPerMinute = newAccountsPerMinute, Time = time, IdleTimeout = Timeout.InfiniteTimeSpan });
                });
        }
        catch
        {
            _social?.Dispose();
            _build.Dispose();
            Reports.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The server comes back on the port it had, as one restarted on its machine does (a match's seat then finds it
    /// again), instead of on a free one.
    /// </summary>
    public bool SamePort { get; set; }

    private LudoServerOptions OnItsPort(LudoServerOptions o) =>
        SamePort && Net is { Url.Length: > 0 } net ? o with { Urls = [net.Url] } : o;

    /// <summary>Starts the server with its data on a free port (see <see cref="SamePort"/>); once the game knows a server, it is pointed at the new address.</summary>
    public void StartServer()
    {
        Net.Start();
        if (Client is not null)
        {
            GameServer.Repoint(Url);
            Client.ServerUrl = Url;
            ContentStoreSettings.BaseUrl = GameServer.ContentUrl;
        }
    }

    public void StopServer() => Net.Stop();

    /// <summary>
    /// The server-restart tests' start: a server whose clock stands unless the test moves it, the game started on it,
    /// its network taken as reachable, and the tutorial's scene a stand-in.
    /// </summary>
    public static (ReconnectionFixture Fixture, Reconnection Reconnection) StartedOnStandingClock(TimeProvider clock, bool tutorialStandIn = true,
        TimeSpan? botFill = null)
    {
        var f = new ReconnectionFixture(storeFiles: false, time: clock, botFill: botFill);
        var reconnection = f.StartGame();
        reconnection.internetReachable = static () => true;
        if (tutorialStandIn) f.StandIn(Ludo.Game.Board.Tutorial.TutorialScene.Name);
        return (f, reconnection);
    }

    /// <summary>
    /// Starts the program's run: its services, the backend switched on, the reconnection. With
    /// <paramref name="checkerIdle"/> the reachability checker asks only when the test says so (<see cref="CheckNow"/>).
    /// </summary>
    public Reconnection StartGame(bool checkerIdle = false)
    {
        GameStartup.Initialize(Url);
        GameScenes.RegisterAll();
        GameServer.Reset();
        Client = new GameBackendClient(Url, SystemInfo.deviceUniqueIdentifier);
        Backend = new LoginFixture.Gated(Client);
        GameServer.Configure(Url, Backend);
        ContentStoreSettings.BaseUrl = GameServer.ContentUrl;
        if (checkerIdle) GameServer.Reachability!.interval = float.MaxValue;
        Client.SetEnabled(true);
        AllDiceDataHandler.Launch();
        LoginReplyApplier.LastMatchTold += _ => RecordsTold++;
        return Reconnection.Launch();
    }

    /// <summary>Records of the player's last match the screens were told (by logins and resumed sessions) since the run started.</summary>
    public int RecordsTold { get; private set; }

    /// <summary>
    /// The return's records of the last match since <paramref name="told"/> were counted: the resumed session's, and
    /// after a drop the health check saw, the re-login's (which sets the wallet, from <paramref name="walletSets"/>).
    /// </summary>
    public void RecordsCome(BackendDrop drop, int walletSets, int told)
    {
        // A login waits on the game's clock.
        if (drop == BackendDrop.SocketAndHealth)
            Assert.True(RunUntil(() => PlayerStats.Shared.walletSetsFromServer > walletSets), "the game should log in again");
        Assert.True(Net.AwaitNetwork(() => RecordsTold > told), "the resumed session's reply should tell of the last match");
    }

    /// <summary>A new run on the same data folder (the same device), started as <see cref="StartGame"/> does.</summary>
    public Reconnection RestartGame(bool checkerIdle = false)
    {
        Host.Restart();
        return StartGame(checkerIdle);
    }

    public ReachabilityStatus Status => GameServer.Reachability!.status;

    /// <summary>Asks the server's health address now and waits for the answer, moving no game time (a socket's wait).</summary>
    public void CheckNow()
    {
        bool done = false;
        void Completed(ReachabilityStatus _) => done = true;
        GameServer.Reachability!.checkCompleted += Completed;
        GameServer.Reachability.CheckNow();
        Assert.True(Net.AwaitNetwork(() => done), "the reachability check should end");
        GameServer.Reachability.checkCompleted -= Completed;
    }

    /// <summary>
    /// The game's backend socket drops (the client's close; the server keeps what it holds), with the health check
    /// failing too when the network goes; the health address to come back to (<see cref="BringBack"/>).
    /// </summary>
    public string DropSocket(BackendDrop drop)
    {
        var checker = GameServer.Reachability!;
        string health = checker.healthUrl;
        if (drop == BackendDrop.SocketAndHealth) checker.healthUrl = health + "-gone";
        Client.SetEnabled(false);
        CheckNow();
        Assert.Equal(drop == BackendDrop.SocketOnly, Status == ReachabilityStatus.NetVerified);
        Assert.True(Net.AwaitNetwork(() => !GameServer.Backend!.Connection.Available), "the game should see its socket drop");
        return health;
    }

    /// <summary>The socket comes back, and the health address answers (again).</summary>
    public void BringBack(string health)
    {
        GameServer.Reachability!.healthUrl = health;
        Client.SetEnabled(true);
        CheckUntilVerified();
    }

    /// <summary>
    /// Checks until the health address is seen answering. A server just started on a loaded machine can answer its
    /// first check past the checker's time-out; the game's own next check would come with game time, which a wait for
    /// the network does not move, so the test asks again, a few times at most.
    /// </summary>
    public void CheckUntilVerified(int tries = 5)
    {
        for (int i = 0; i < tries && Status != ReachabilityStatus.NetVerified; i++) CheckNow();
        Assert.True(Status == ReachabilityStatus.NetVerified, $"the health address should answer within {tries} checks: {Status}");
    }

    /// <inheritdoc cref="SettledWaits.RunUntil(HeadlessHost, Func{bool}, float)"/>
    public bool RunUntil(Func<bool> condition, float maxSeconds = LoopbackServer.WaitSeconds) => Net.Host.RunUntil(condition, maxSeconds);

    /// <summary>
    /// Lets <paramref name="seconds"/> of game time pass, the sockets running between frames, then waits until every
    /// login asked for meanwhile has its answer: what the test counts afterwards is what the game did in that time.
    /// </summary>
    public void Pass(float seconds = 12f)
    {
        Net.Pass(seconds);
        Assert.True(RunUntil(() => Backend is null || Backend.Unanswered == 0), "every login should be answered");
    }

    public int Logins => Backend.DeviceRequests.Count + Backend.SocialRequests.Count;

    /// <summary>The player logged in on the backend and their reply applied to the wallet and profile.</summary>
    public bool LoggedInAndApplied => Client.UserId is { } id && PlayerStats.Shared.playerGSID == id;

    /// <summary>Makes this device's player one who has done the board tutorial (a login outside the game's record).</summary>
    public void FinishTutorialOnServer()
    {
        Assert.True(RunUntil(() => Client.Available), "the backend client should connect");
        AuthenticationResponse? reply = null;
        Client.DeviceAuthentication(new DeviceAuthenticationRequest(), r => reply = r);
        Assert.True(RunUntil(() => reply is not null), "the device login should be answered");
        Assert.False(reply!.HasErrors, reply.Errors?.ToJsonString());
        Server.Services.Tutorials.Report(reply.UserId!, TutorialStore.BoardTutorialDone, 0, 0);
    }

    /// <summary>Registers an empty scene under <paramref name="name"/> for this test; the game's own come back at the end.</summary>
    public void StandIn(string name) => SceneManager.Register(name, static () => { });

    public void Dispose()
    {
        GameScenes.RegisterAll();
        GameServer.Reset();
        Net.Dispose();
        _social?.Dispose();
        _build.Dispose();
        Reports.Dispose();
    }
}
