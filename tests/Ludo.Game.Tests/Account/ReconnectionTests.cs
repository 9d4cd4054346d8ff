/*
 * Checks when a verified connection makes the game log the player in again, and when it must not.
 * Tests that start the game build a `ReconnectionFixture`, which holds the headless host, the
 * server and a backend whose requests can be counted. With an idle checker the connection status
 * moves only when a test calls `CheckNow`, so the test picks the scene and the moment. The usual
 * path is to start the game, load a scene, verify the connection, run until `LoggedInAndApplied`,
 * then run a little longer so that an unwanted second login would show in the counts.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Board.Tutorial;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Social;
using Ludo.Game.Tests.Content;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Account;

/// <summary>The re-login when the network comes back, against a real server that goes down and comes back on its port.</summary>
public class ReconnectionTests
{
    /// <summary>
    /// A constant rather than a read-only field, because attribute arguments such as those of
    /// `InlineData` accept only compile-time constants.
    /// </summary>
    private const string Lobby = LobbyScene.Name;

    /// <summary>Opens the lobby as the landing screen does without a verified connection.</summary>
    private static void OpenLobbyOffline(ReconnectionFixture f)
    {
        // The scene is checked only after three frames, so a test that goes on from here stands in
        // a lobby that is active and not merely asked for.
        f.Host.LoadScene(Lobby);
        f.Host.Step(3);
        Assert.Equal(Lobby, f.Host.ActiveScene);
    }

    /// <summary>
    /// Covers two ways of starting unverified. With the server stopped, the checker runs by itself
    /// and reaches `Offline`, and starting the server is enough to bring the login. With the server
    /// up, the checker is idle, so the status stays unverified until `CheckNow`. Both must go from
    /// zero logins to exactly one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_an_offline_start_the_player_is_logged_in_once_when_the_server_comes_back(bool serverStopped)
    {
        using var f = new ReconnectionFixture();
        if (serverStopped) f.StopServer();
        PlayerPrefs.SetInt(Authentication.IsComingFromLoginKey, -1);
        f.StartGame(checkerIdle: !serverStopped);
        // The landing screen found no verified connection: the server is down, or its first check has not answered.
        Assert.NotEqual(ReachabilityStatus.NetVerified, f.Status);
        OpenLobbyOffline(f);
        f.Pass();
        // Being in the lobby without a verified connection must not send a login. The id still
        // reading "undefined" shows that no reply was applied either.
        Assert.Equal(0, f.Logins);
        Assert.Equal("undefined", PlayerStats.Shared.playerGSID);

        if (serverStopped)
        {
            Assert.Equal(ReachabilityStatus.Offline, f.Status);
            f.StartServer();
        }
        else
        {
            f.CheckNow();
        }
        Assert.True(f.RunUntil(() => f.LoggedInAndApplied), $"the player should be logged in (logins {f.Logins}, status {f.Status})");
        // The wait above ends at the first login, so this extra time is what gives the count of
        // one its meaning: a repeated login would appear here.
        f.Pass();

        Assert.Equal(1, f.Logins);
        Assert.Single(f.Backend.DeviceRequests);
        Assert.Equal(Authentication.DeviceResponseLimitMs, f.Backend.DeviceRequests[0].maxResponseTimeInMillis);
        // The wallet is the server's now.
        Assert.Equal(f.Server.Services.Wallets.Get(f.Client.UserId!).coins, PlayerStats.Shared.coins);
        // A quiet login: the start-up's marks stay as they were, and the lobby stays (the newcomer's tutorial aside).
        Assert.Equal(-1, PlayerPrefs.GetInt(Authentication.IsComingFromLoginKey, -5));
        Assert.Equal(default, Authentication.authenticationTime);
        Assert.Contains(f.Reports, r => r.name == "Language");
    }

    /// <summary>
    /// Hands each status straight to the handler instead of going through the checker. `sInstance`
    /// and `mInstance` are read, not the `Instance` properties, so the check itself does not pass
    /// through those accessors; null shows that the pass never reached its download step.
    /// </summary>
    [Theory]
    [InlineData(ReachabilityStatus.Offline)]
    [InlineData(ReachabilityStatus.PendingVerification)]
    [InlineData(ReachabilityStatus.Error)]
    [InlineData(ReachabilityStatus.Mismatch)]
    public void A_status_other_than_verified_starts_no_pass(ReachabilityStatus status)
    {
        using var f = new ReconnectionFixture();
        var reconnection = f.StartGame(checkerIdle: true);
        OpenLobbyOffline(f);
        reconnection.OnInternetStatusChanged(status);
        f.Pass();

        Assert.Equal(0, f.Logins);
        Assert.Null(AWSRemoteConfigHandler.sInstance);
        Assert.Null(ForceUpdateAndMaintenanceHandler.mInstance);
        Assert.Equal(Lobby, f.Host.ActiveScene);
    }

    /// <summary>
    /// The first two flags say what the splash already has, the third whether the store can serve
    /// files. For (true, false, true) only the update handler gets a call-back, and its data
    /// arrives. For (false, false, false) both get call-backs, no data arrives, the dice catalogue
    /// answers false, and the single login still follows.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, true)]
    // Downloads that fail still lead to the login.
    [InlineData(false, false, false)]
    public void A_pass_downloads_only_the_configurations_the_splash_did_not_get_then_logs_in(bool switchDownloaded, bool updateDownloaded, bool storeServes)
    {
        using var f = new ReconnectionFixture(storeFiles: storeServes);
        GameKeys.IsBuildSpecifierDownloaded = switchDownloaded;
        GameKeys.IsForceUpdateAndMaintenanceDownloaded = updateDownloaded;
        var reconnection = f.StartGame(checkerIdle: true);
        OpenLobbyOffline(f);
        // The handlers are fetched and the dice event is subscribed before `CheckNow`, so the pass
        // works on the objects examined below and the catalogue's answer cannot come before anyone
        // listens.
        var environment = AWSRemoteConfigHandler.Instance;
        var update = ForceUpdateAndMaintenanceHandler.Instance;
        var dice = AllDiceDataHandler.instance!;
        // Three states: null until the catalogue answers, then whether the download succeeded.
        // That lets the test tell a failed download from one that never ended.
        bool? diceAnswered = null;
        dice.CatalogueDownloadComplete += ok => diceAnswered = ok;

        f.CheckNow();
        Assert.True(f.RunUntil(() => f.LoggedInAndApplied), $"the player should be logged in (logins {f.Logins})");
        f.Pass(2f);

        Assert.Equal(1, f.Logins);
        // A download leaves its caller's call-back with the handler; no download, no call-back.
        Assert.Equal(!switchDownloaded, environment.onComplete is not null);
        Assert.Equal(!updateDownloaded, update.Callback is not null);
        Assert.Equal(!updateDownloaded && storeServes, update.IsDataDownloaded);
        Assert.True(f.RunUntil(() => diceAnswered is not null), "the dice catalogue should be downloaded again");
        Assert.Equal(storeServes, diceAnswered);
        // Only the splash marks the configurations as had.
        Assert.Equal((switchDownloaded, updateDownloaded), (GameKeys.IsBuildSpecifierDownloaded, GameKeys.IsForceUpdateAndMaintenanceDownloaded));
        // The flag is turned into null or a word, so the assertion passes only while no update
        // popup is open.
        Assert.Null(ForceUpdateAndMaintenanceHandler.Instance.IsUpdatePopupOpen ? "popup" : null);
        Assert.Same(reconnection, Reconnection.Instance);
    }

    /// <summary>
    /// Runs the real splash against a store without files, then lets the store recover. A failed
    /// download must leave its flag false, because that flag decides whether the next pass asks for
    /// the file again.
    /// </summary>
    [Fact]
    public void Configurations_the_start_up_failed_to_get_are_not_marked_and_the_next_pass_fetches_them()
    {
        using var f = new ReconnectionFixture(storeFiles: false);
        // An empty landing scene gives the splash somewhere to go without a landing login joining
        // in and disturbing the count.
        f.StandIn(LandingScene.Name);
        var reconnection = f.StartGame(checkerIdle: true);
        f.Host.LoadScene(SplashScene.Name);
        var splash = f.Host.FindComponent<SplashScreen>(nameof(SplashScreen))!;
        // The scene change may already have destroyed the splash, so a component that is gone
        // counts as having gone on, just like one that reports `HasLeft`.
        Assert.True(f.RunUntil(() => splash == null || splash.HasLeft), "the splash should go on");
        Assert.True(f.RunUntil(() => f.Host.ActiveScene == LandingScene.Name));
        // Both files were asked for and refused: neither counts as had.
        Assert.NotNull(AWSRemoteConfigHandler.sInstance);
        Assert.False(ForceUpdateAndMaintenanceHandler.Instance.IsDataDownloaded);
        Assert.False(GameKeys.IsBuildSpecifierDownloaded);
        Assert.False(GameKeys.IsForceUpdateAndMaintenanceDownloaded);
        // Kept for comparison: a different call-back after the pass proves that a new download was
        // asked for, and that the splash's old one was not simply left in place.
        var splashCallback = AWSRemoteConfigHandler.sInstance!.onComplete;
        OpenLobbyOffline(f);

        // The store comes back; the next verified connection's pass fetches both before its login.
        LoopbackServer.CopyFolder(LoopbackServer.RepositoryContent, f.ContentDir);
        f.CheckNow();
        Assert.True(f.RunUntil(() => f.LoggedInAndApplied), $"the player should be logged in (logins {f.Logins})");
        Assert.NotSame(splashCallback, AWSRemoteConfigHandler.sInstance!.onComplete);
        Assert.True(ForceUpdateAndMaintenanceHandler.Instance.IsDataDownloaded);
        // One line from the splash's failed attempt and one from the pass make two. A third would
        // mean that the pass asked twice.
        Assert.Equal(2, f.Host.Log.Count(l => l.text.Contains("LOAD DownloadBuildSpaceModifier CALLED")));
        Assert.Same(reconnection, Reconnection.Instance);
    }

    [Fact]
    public void A_reply_with_errors_changes_no_balance_and_loads_no_scene()
    {
        // The server refuses every new account from this socket: the device login's reply carries errors.
        using var f = new ReconnectionFixture(newAccountsPerMinute: 0);
        f.StartGame(checkerIdle: true);
        OpenLobbyOffline(f);
        var stats = PlayerStats.Shared;
        // Distinctive figures, so a reply that overwrote the wallet would show. The listener is
        // added only after both are set and therefore counts just what follows from the reply.
        stats.coins = 1234;
        stats.gems = 56;
        int updates = 0;
        stats.OnStatsUpdate += () => updates++;

        f.CheckNow();
        // No successful login will come to wait for, so the logged line is the sign that the reply
        // was handled.
        Assert.True(f.RunUntil(() => f.Host.Log.Any(l => l.text.StartsWith("Error Authenticating Device..."))), "the failed reply should be logged");
        f.Pass();

        Assert.Single(f.Backend.DeviceRequests);
        Assert.Equal((1234, 56, 0), (stats.coins, stats.gems, updates));
        Assert.Equal("undefined", stats.playerGSID);
        Assert.Equal(Lobby, f.Host.ActiveScene);
        // With no indicator created at all, the null counts as not showing.
        Assert.False(ActivityIndicator.Instance?.IsShowing ?? false);
        // The same text was found in the log above, so this pins its level: a refused quiet login
        // is logged, but not as an error.
        Assert.DoesNotContain(f.Host.Errors, e => e.StartsWith("Error Authenticating Device..."));
        // The same report is expected after a good login, so sending it does not depend on the
        // reply being free of errors.
        Assert.Contains(f.Reports, r => r.name == "Language");
    }

    /// <summary>
    /// The tutorial is loaded only in the first row, where a newcomer stands in the lobby. A
    /// finished tutorial keeps the lobby, and the offline and online match scenes stay although the
    /// tutorial is still to be done.
    /// </summary>
    [Theory]
    [InlineData(Lobby, false, TutorialScene.Name)]
    [InlineData(Lobby, true, Lobby)]
    [InlineData("OfflineMode", false, "OfflineMode")]
    [InlineData(Reconnection.MatchSceneName, false, Reconnection.MatchSceneName)]
    public void A_newcomers_good_reply_loads_the_tutorial_but_never_in_the_middle_of_a_match(string scene, bool tutorialDone, string endsIn)
    {
        using var f = new ReconnectionFixture();
        f.StartGame(checkerIdle: true);
        // The match scene belongs to the online match; an empty stand-in is enough to be "in a match".
        if (scene == Reconnection.MatchSceneName) f.StandIn(scene);
        // The server must know of the finished tutorial before the login, since the reply is what
        // tells the game.
        if (tutorialDone) f.FinishTutorialOnServer();
        f.Host.LoadScene(scene);
        f.Host.Step(3);
        int updates = 0;
        PlayerStats.Shared.OnStatsUpdate += () => updates++;

        f.CheckNow();
        Assert.True(f.RunUntil(() => f.LoggedInAndApplied), $"the player should be logged in (logins {f.Logins})");
        f.Pass(3f);

        Assert.Equal(endsIn, f.Host.ActiveScene);
        // The default of -1 would reveal a value that was never written. A newcomer therefore gets
        // an explicit 0 even in a match, where the tutorial is not loaded.
        Assert.Equal(tutorialDone ? 2 : 0, PlayerPrefs.GetInt(GameKeys.TUTORIAL_COMPLETE, -1));
        Assert.True(updates > 0, "the wallet's listeners should hear of the new figures");
        Assert.Single(f.Backend.DeviceRequests);
    }

    /// <summary>
    /// Creates the login component and records its events in order, but leaves the call of `Login`
    /// to the test, which may first want to close the backend.
    /// </summary>
    private static (Authentication auth, List<string> events) LandingLogin()
    {
        var events = new List<string>();
        var auth = new GameObject(nameof(Authentication)).AddComponent<Authentication>();
        auth.OnAuthenticateSuccess += _ => events.Add("success");
        auth.OnAuthenticateFail += () => events.Add("fail");
        return (auth, events);
    }

    /// <summary>
    /// The landing login and the first verified connection belong to the same arrival, whichever
    /// ends first, so together they may send one device request. Only a connection that was lost
    /// and found again afterwards calls for a second.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_verified_connection_during_or_just_after_the_landing_login_is_not_a_return_but_a_later_one_is(bool duringLogin)
    {
        using var f = new ReconnectionFixture();
        f.StartGame(checkerIdle: true);
        var (auth, events) = LandingLogin();
        // Closing the backend holds the login open, so that the check below falls while
        // `LoginUnderWay` is true.
        if (duringLogin) f.Backend.Open = false;
        auth.Login();
        if (duringLogin)
        {
            f.Host.Step(3);
            Assert.True(Authentication.LoginUnderWay);
            f.CheckNow();
            f.Backend.Open = true;
        }
        Assert.True(f.RunUntil(() => events.Contains("success")), string.Join(",", events));
        Assert.False(Authentication.LoginUnderWay);
        Assert.True(Authentication.LoggedInThisRun);
        if (!duringLogin) f.CheckNow();
        Assert.Equal(ReachabilityStatus.NetVerified, f.Status);
        f.Pass();
        Assert.Single(f.Backend.DeviceRequests);

        // The server goes down and comes back during play: the login is stale, so the player logs in again.
        GameServer.Reachability!.interval = 5f;
        f.StopServer();
        // The server restarts only after the game has noticed the loss. A quicker restart could
        // fall between two checks, and the game would then see no return at all.
        Assert.True(f.RunUntil(() => f.Status != ReachabilityStatus.NetVerified), "the game should notice the server is gone");
        f.StartServer();
        // The request count is part of the condition because the player has already logged in
        // once, and that earlier login must not end the wait.
        Assert.True(f.RunUntil(() => f.Backend.DeviceRequests.Count == 2 && f.LoggedInAndApplied), $"a second login should follow ({f.Logins})");
        f.Pass();
        Assert.Equal(2, f.Logins);
        // Still the single event of the landing login: the second login does not go through that
        // component's events.
        Assert.Equal(new[] { "success" }, events);
    }

    /// <summary>
    /// The connection is checked once only, during the splash. No login may follow there or on the
    /// landing screen, yet reaching the lobby brings one without another check, so the verified
    /// connection must not be forgotten while the start-up is ahead.
    /// </summary>
    [Fact]
    public void A_verified_connection_while_the_start_up_is_ahead_waits_for_it_and_logs_in_only_when_it_went_on_without_a_login()
    {
        using var f = new ReconnectionFixture();
        f.StartGame(checkerIdle: true);
        // Empty stand-ins: the splash on its way, then a landing screen whose login gave up waiting.
        f.StandIn(Reconnection.SplashSceneName);
        f.StandIn(LandingScene.Name);
        f.Host.LoadScene(Reconnection.SplashSceneName);
        f.Host.Step(3);
        f.CheckNow();
        f.Pass(3f);
        Assert.Equal(0, f.Logins);

        f.Host.LoadScene(LandingScene.Name);
        f.Host.Step(3);
        f.Pass(3f);
        Assert.Equal(0, f.Logins);
        // The landing screen goes on to the lobby without a login: now the reconnection logs in.
        f.Host.LoadScene(Lobby);
        Assert.True(f.RunUntil(() => f.LoggedInAndApplied), $"the player should be logged in ({f.Logins})");
        f.Pass();
        Assert.Equal(1, f.Logins);
    }

    /// <summary>
    /// Plays two runs on one fixture. The first links a social account and leaves a kept session;
    /// the second starts offline and must return to the same player through that session.
    /// </summary>
    [Fact]
    public void A_social_player_after_an_offline_start_is_logged_in_with_the_kept_session_not_by_device()
    {
        var dialog = new SocialFixture.ScriptedDialog { Answer = "Ann Lee" };
        var network = new LocalSocialNetwork(() => GameServer.Url, dialog);
        using var f = new ReconnectionFixture(social: network);
        using var adapter = ServiceOverride.Of(() => SocialLogin.Current, (ISocialLogin)NoSocialLogin.Instance);

        // An earlier run: the player signs in with the social account, which the game keeps as its session.
        f.StartGame(checkerIdle: true);
        SocialLoginResult? signIn = null;
        network.LogInWithReadPermissions(["public_profile"], r => signIn = r);
        Assert.True(f.RunUntil(() => signIn is not null) && signIn!.AccessToken is not null, "the social sign-in should succeed");
        AuthenticationResponse? linked = null;
        f.Client.SocialConnect(new SocialConnectRequest { accessToken = signIn!.AccessToken!.TokenString, switchIfPossible = true }, r => linked = r);
        Assert.True(f.RunUntil(() => linked is not null), "the social login should be answered");
        Assert.False(linked!.HasErrors, linked.Errors?.ToJsonString());
        var socialPlayer = linked.UserId!;

        // This run starts without the server; the adapter is the game's own, not yet initialised.
        f.StopServer();
        // Restarted after the server has stopped, so the new run's first check cannot succeed.
        f.RestartGame();
        SocialLogin.Current = FacebookManager.Instance;
        Assert.True(f.RunUntil(() => f.Status == ReachabilityStatus.Offline), "the first check should find no server");
        OpenLobbyOffline(f);
        // Not logged in yet, so the login after the server's return has to wake the kept session
        // first. Falling back to the device here would bring a different player.
        Assert.False(SocialLogin.Current.IsLoggedIn);

        f.StartServer();
        Assert.True(f.RunUntil(() => f.LoggedInAndApplied), $"the player should be logged in ({f.Logins})");
        f.Pass();
        Assert.Equal(socialPlayer, f.Client.UserId);
        // The `SocialConnect` that the test sent itself in the earlier run is not in this count;
        // the one request is the reconnection's.
        Assert.Single(f.Backend.SocialRequests);
        Assert.Empty(f.Backend.DeviceRequests);
        Assert.Equal("Ann", PlayerStats.Shared.DisplayName);
    }
}
