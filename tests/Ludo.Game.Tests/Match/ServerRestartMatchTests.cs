using System.Reflection;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Lobby;
using Ludo.Game.Match;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Account;
using Ludo.Protocol;
using Microsoft.Extensions.Time.Testing;
using Stat = Ludo.Game.Match.RTGameStatHandler.RTGameplayStat;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// "MatchBoard" of a match that matchmaking made, in a run of the game with its re-login, against the real server,
/// whose clock stands still unless the test moves it (so the room deals nothing meanwhile and the local seat is never
/// played for): what the match screen says by itself while the server is away and once it answers again. A wait for
/// the sockets lets wall time pass, up to the loopback patience, and moves no game time, so no watchdog or time-out of
/// the match fires meanwhile however slow the machine; game time moves only where a test lets a game timer run out.
/// </summary>
public sealed partial class ServerRestartMatchTests : IDisposable
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly ReconnectionFixture _f;
    private readonly Reconnection _reconnection;

    public ServerRestartMatchTests()
    {
        (_f, _reconnection) = ReconnectionFixture.StartedOnStandingClock(_clock, tutorialStandIn: false);
    }

    public void Dispose()
    {
        GameplayManager.isNoNetPopupShown = false;
        _f.Dispose();
    }

    private HeadlessHost Host => _f.Host;

    /// <summary>
    /// Searches the four-seat block as this device's player, lets bots fill it, and opens the match board on the match
    /// found, whose long watch for a session without play lasts <paramref name="noResponseTimeOut"/> seconds.
    /// </summary>
    private (GameplayManager Manager, Lobby.Match Match) PlayFoundMatch(int noResponseTimeOut = 3600, Action<Lobby.Match>? beforeTheBoard = null)
    {
        _f.FinishTutorialOnServer();
        // The run's own first login (once its health check first answers) is over before the match: on a slow machine
        // it would otherwise come in the middle of a test and give the seat a token the test did not ask for.
        _f.CheckNow();
        Assert.True(_f.RunUntil(() => _f.LoggedInAndApplied), "the game should log in");
        _f.Pass(2f);
        string player = _f.Client.UserId!;
        ScriptMessage? found = null;
        void OnMessage(ScriptMessage m)
        {
            if (m.ExtCode == "CustomMatchFound") found = m;
        }
        _f.Client.ScriptMessageReceived += OnMessage;
        LogEventResponse? searched = null;
        _f.Client.LogEvent(new LogEventRequest("MakeMatch_New")
            .SetEventAttribute("requestdata", "{\"betBlockId\":\"2\",\"matchType\":0,\"isClassic\":1}"), r => searched = r);
        Assert.True(Await(() => searched is not null), "the search should be answered");
        Assert.False(searched!.HasErrors, searched.Errors?.ToJsonString());
        Assert.True(Await(() => _f.Server.Services.Matchmaking.IsSearching(player)));
        _clock.Advance(new Ludo.Server.Match.MatchmakingSettings().BotFillDelay);
        Assert.True(Await(() => found is not null), "bots should fill the match");
        _f.Client.ScriptMessageReceived -= OnMessage;
        var match = GameJson.Deserialize<Lobby.Match>(found!.Data.ToJsonString())!;
        beforeTheBoard?.Invoke(match);

        MatchMaking.Launch().currentMatchDetail = match;
        Host.LoadScene(MatchBoardScene.Name);
        var manager = GameObject.FindObjectOfType<GameplayManager>()!;
        // The room deals nothing while its clock stands: the long watchdog (a scene setting) leaves the match to the
        // waiting and reconnecting states, whose time-outs are the ones these tests are about.
        manager.matchPlayerHandler!.noResponseTimeOut = noResponseTimeOut;
        // The connect and the first turn come over the sockets: no connection time-out runs while a slow machine brings them.
        Assert.True(Await(() => manager.gameplayStat == GameplayManager.GameplayStat.PLAY),
            "play should begin: " + manager.gameplayStat + " " + manager.rTGameStatHandler!.currentRTGameStat);
        // A ping reply in play starts the watch for a silent server.
        PingWhilePlaying(manager);
        return (manager, match);
    }

    /// <summary>Waits on the wall clock for what the sockets bring, moving no game time.</summary>
    private bool Await(Func<bool> condition) => _f.Net.AwaitNetwork(condition);

    /// <summary>Game time up to the next ping (the game's own timer), then the reply on the wall clock.</summary>
    private void PingWhilePlaying(GameplayManager manager)
    {
        var ping = manager.networkPingHandler!;
        int sent = ping.pingIdCounter, replies = ping.recievedPingCounter;
        Assert.True(Host.StepUntil(() => ping.pingIdCounter > sent, ping.pingSyncTime + 1), "a ping should be sent");
        Assert.True(Await(() => ping.recievedPingCounter > replies), "a ping reply should come while playing");
    }

    private static RTGameStatUIHandler Panel => GameObject.FindObjectOfType<RTGameStatUIHandler>()!;

    /// <summary>The status panel says "Waiting for the server / Connecting", with no popup over it.</summary>
    private static bool ShowsWaiting() =>
        Panel.statPanel!.activeSelf && Panel.devStatText!.text == Localization.Translate("key_game_waiting")
        && Panel.statText!.text == Localization.Translate("key_game_connecting") && PopUpManager.Instance!.activePopupList.Count == 0;

    // Each ready report of the session, the failed connects too, appends its time.
    private static int ReadyReports(GameplayManager manager) => manager.rtSessionConnectionTime.Count(c => c == '_');

    /// <summary>The server is killed: it says no goodbye, the game's sockets break under it, and then nothing answers.</summary>
    private void KillServer()
    {
        foreach (var owner in new object[] { _f.Client.RealTime, _f.Client })
        {
            var socket = owner.GetType().GetField("_socket", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(owner);
            ((Ludo.Game.Platform.Backend.JsonSocket?)socket)?.Abort();
        }
        _f.StopServer();
    }

    private static PopUpScreen? Popup => PopUpManager.Instance!.activePopupList.LastOrDefault();

    private static bool Says(string messageKey) => Popup?.messageText?.text == Localization.Translate(messageKey);

    public enum Return
    {
        /// <summary>The health check sees the server back, and the game logs in again.</summary>
        Login,

        /// <summary>No health check runs: the backend comes back by resuming its session, with no login.</summary>
        ResumedSession,
    }

    [Theory]
    [InlineData(Return.Login)]
    [InlineData(Return.ResumedSession)]
    public void The_server_restarted_mid_match_the_match_screen_says_by_itself_that_the_match_is_over(Return how)
    {
        var (manager, match) = PlayFoundMatch();
        // Only the test's own checks ask the health address.
        GameServer.Reachability!.interval = float.MaxValue;
        var stat = manager.rTGameStatHandler!;
        long fee = _f.Server.Services.EntryFees.InMatch(match.matchId!, _f.Client.UserId!) ?? 0;
        long coins = _f.Server.Services.Wallets.Get(_f.Client.UserId!).coins;
        Assert.True(fee > 0, "the match holds the entry fee");

        // The server stops and says goodbye on the socket: the match waits for it, as for a server gone silent.
        _f.StopServer();
        Assert.True(Await(ShowsWaiting), "the match should wait for the server: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
        _f.CheckNow();
        // The waits run out (a reconnect that finds no server between them): only then is the network blamed, with a retry.
        int reports = ReadyReports(manager);
        Host.Advance(stat.waitingTimeOut + 0.5f);
        Assert.Equal(Stat.RECONNECTING, stat.currentRTGameStat);
        Assert.True(Await(() => ReadyReports(manager) > reports), "the reconnect should fail while the server is away");
        Host.Advance(stat.reConnectingTimeOut + 0.5f);
        Assert.True(stat.currentRTGameStat == Stat.DISCONNECT && Says("key_no_internet_msg"), "the no-internet popup should show: " + stat.currentRTGameStat);
        Assert.True(Popup!.button3!.activeSelf, "a retry is offered while the server is away");

        // The server is back on another address, without the match: the seat cannot find it there, the backend comes
        // back (by a login, or by its resumed session), and the match screen says so with no press.
        int logins = _f.Logins;
        _f.StartServer();
        if (how == Return.Login) _f.CheckUntilVerified();
        Assert.True(Await(() => Says(RTGameStatUIHandler.SeatGoneMessageKey)),
            "the match screen should say the match is over: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
        if (how == Return.ResumedSession) Assert.Equal(logins, _f.Logins);
        var gone = Popup!;
        Assert.Equal(Localization.Translate(RTGameStatUIHandler.SeatGoneTitleKey), gone.titleText!.text);
        Assert.Equal((true, false, false), (gone.button1!.activeSelf, gone.button2!.activeSelf, gone.button3!.activeSelf));
        Assert.Single(PopUpManager.Instance!.activePopupList);
        Assert.True(manager.MatchGone);
        // Nothing tries the match again, and the lobby will tell of the fee given back.
        int attempts = manager.connectionAttemptCount;
        Host.Advance(30);
        Assert.Equal(attempts, manager.connectionAttemptCount);
        Assert.Equal(Stat.DISCONNECT, stat.currentRTGameStat);
        Assert.True(Says(RTGameStatUIHandler.SeatGoneMessageKey));
        Assert.Equal(1, ServerEndedMatchNotice.Pending);
        Assert.Equal(coins + fee, _f.Server.Services.Wallets.Get(_f.Client.UserId!).coins);

        // Leave asks for a network the health check has seen: its next check, which logs in, sees the server back.
        if (how == Return.ResumedSession) _f.CheckNow();
        Host.Tap(ScreenPoints.Of(gone.button1)!.Value);
        Assert.True(Await(() => Host.ActiveScene == LandingScene.Name), "Leave goes to the landing scene");
    }

    public enum Down
    {
        Stopped,
        Killed,
    }

    public enum Back
    {
        /// <summary>At once, while the match waits: the game's backend resumes its session, without a login.</summary>
        Quick,

        /// <summary>After the waits and a reconnect gave up (the disconnect popup is up); again without a login.</summary>
        Slow,

        /// <summary>At once, with the game's backend kept away: the seat's own reconnect, when the wait runs out, finds out.</summary>
        ToTheSeatOnly,
    }

    [Theory]
    [InlineData(Down.Stopped, Back.Quick)]
    [InlineData(Down.Stopped, Back.Slow)]
    [InlineData(Down.Stopped, Back.ToTheSeatOnly)]
    [InlineData(Down.Killed, Back.Quick)]
    [InlineData(Down.Killed, Back.Slow)]
    public void The_server_gone_and_back_on_its_port_without_the_match_the_screen_waits_then_says_once_that_the_match_is_over(Down down, Back back)
    {
        // No health check, so no login: the way back is the backend's resumed session or the seat's reconnect.
        GameServer.Reachability!.interval = float.MaxValue;
        _f.SamePort = true;
        // The long watch for a session without play at its own 35 s.
        var (manager, _) = PlayFoundMatch(noResponseTimeOut: 35);
        var stat = manager.rTGameStatHandler!;
        // A turn thought over for a while: no play for 20 s, the pings answered.
        for (int i = 0; i < 10; i++) PingWhilePlaying(manager);
        int logins = _f.Logins;

        if (down == Down.Killed) KillServer();
        else _f.StopServer();
        Assert.True(Await(ShowsWaiting), "the match should wait for the server: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
        if (back != Back.Quick)
        {
            // Still waiting as the long watch's time passes: the waits and the reconnect decide when to give up.
            Host.Advance(stat.waitingTimeOut - 1);
            Assert.True(ShowsWaiting(), "the match should still wait: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
        }

        if (back == Back.Slow)
        {
            int reports = ReadyReports(manager);
            Host.Advance(1.5f);
            Assert.Equal(Stat.RECONNECTING, stat.currentRTGameStat);
            Assert.True(Await(() => ReadyReports(manager) > reports), "the reconnect should fail while the server is away");
            Host.Advance(stat.reConnectingTimeOut + 0.5f);
            Assert.True(stat.currentRTGameStat == Stat.DISCONNECT && Says("key_no_internet_msg"), "the reconnect should give up: " + stat.currentRTGameStat);
        }
        if (back == Back.ToTheSeatOnly) _f.Client.SetEnabled(false);
        _f.StartServer();
        // The wait runs out: the seat's own reconnect.
        if (back == Back.ToTheSeatOnly) Host.Advance(1.5f);

        Assert.True(Await(() => Says(RTGameStatUIHandler.SeatGoneMessageKey)),
            "the match screen should say the match is over: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
        Assert.Equal(logins, _f.Logins);
        Assert.True(manager.MatchGone);
        // Nothing but Leave takes it down: second by second past every watchdog and time-out, nothing tries the match again.
        int attempts = manager.connectionAttemptCount;
        for (int second = 1; second <= 40; second++)
        {
            Host.Advance(1);
            Assert.True(stat.currentRTGameStat == Stat.DISCONNECT && Says(RTGameStatUIHandler.SeatGoneMessageKey),
                $"the match over popup should stay, {second} s on: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
        }
        Assert.Single(PopUpManager.Instance!.activePopupList);
        Assert.Equal(attempts, manager.connectionAttemptCount);
    }

    [Fact]
    public void A_login_while_the_match_runs_gives_the_seat_a_new_token_which_the_next_reconnect_uses_and_play_goes_on()
    {
        var (manager, match) = PlayFoundMatch();
        var stat = manager.rTGameStatHandler!;
        string? token = match.accessToken;

        // The network comes back (a blip): the re-login's reply carries the seat's new access token, the old one stops working.
        _reconnection.ConnectBackend();
        Assert.True(Await(() => manager.matchDetails!.accessToken != token), "the re-login should give the seat a new access token");

        // The match's socket drops: the match waits for the server, then the reconnect takes the seat with the new token,
        // and play goes on.
        int peer = match.matchData!.participants!.First(p => p.id == match.playerId).peerId;
        _f.Server.Services.Rooms.Find(match.matchId!)!.DropConnection(peer);
        Assert.True(Await(() => stat.currentRTGameStat == Stat.WAITING), "the match should wait for the server: " + stat.currentRTGameStat);
        Host.Advance(stat.waitingTimeOut + 0.5f);
        Assert.True(Await(() => manager.connectionAttemptCount == 2 && stat.currentRTGameStat == Stat.PLAYING),
            "the seat should be taken again: " + stat.currentRTGameStat + " " + Popup?.messageText?.text + "\n"
            + string.Join("\n", Host.Log.Where(l => !l.text.Contains("ping", StringComparison.OrdinalIgnoreCase)).TakeLast(40).Select(l => l.text)));
        Assert.False(manager.MatchGone);
        Assert.Empty(PopUpManager.Instance!.activePopupList);
    }

    /// <summary>
    /// The connection goes for a moment in play, the server keeps the match: the backend comes back by resuming its
    /// session (its record names the match, and the seat keeps its token) or, after a drop the health check saw, by a
    /// login too (a new token). Either way the seat plays on, with no word and no login of its own.
    /// </summary>
    [Theory]
    [InlineData(BackendDrop.SocketOnly)]
    [InlineData(BackendDrop.SocketAndHealth)]
    public void A_match_the_server_kept_through_a_drop_plays_on_whichever_way_the_backend_comes_back(BackendDrop drop)
    {
        var (manager, match) = PlayFoundMatch();
        var stat = manager.rTGameStatHandler!;
        string token = manager.matchDetails!.accessToken!;
        int logins = _f.Logins, sets = PlayerStats.Shared.walletSetsFromServer, told = _f.RecordsTold;

        string health = _f.DropSocket(drop);
        DropTheSeat(manager, match);
        _f.BringBack(health);
        _f.RecordsCome(drop, sets, told);
        Assert.True(Await(() => stat.currentRTGameStat == Stat.PLAYING),
            "the seat should be taken again: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
        Assert.False(manager.MatchGone);
        Assert.Empty(PopUpManager.Instance!.activePopupList);
        if (drop == BackendDrop.SocketOnly)
        {
            // The resumed session gave the connected seat no new token: the one it holds still takes it.
            Assert.Equal(token, manager.matchDetails!.accessToken);
            Assert.Equal(logins, _f.Logins);
        }
        else Assert.NotEqual(token, manager.matchDetails!.accessToken);
        Assert.NotNull(_f.Server.Services.Matchmaking.RunningMatch(_f.Client.UserId!));
    }

    public enum Order
    {
        /// <summary>The login's reissue, then the seat's connect with the old token; the login's reply reaches the game before the refusal.</summary>
        LoginReplyBeforeRefusal,

        /// <summary>As before, with the refusal first: the login is still unanswered when the seat is refused.</summary>
        RefusalBeforeLoginReply,

        /// <summary>The seat's connect is taken with the old token before the login reaches the server and reissues it.</summary>
        ConnectBeforeReissue,
    }

    /// <summary>
    /// The network blips in play: the seat's socket drops and, as the backend answers again, the seat reconnects with the
    /// token it holds while the re-login gives the seat a new one. Whichever comes first, the seat plays on, and a later
    /// reconnect takes the seat with the newest token.
    /// </summary>
    [Theory]
    [InlineData(Order.LoginReplyBeforeRefusal)]
    [InlineData(Order.RefusalBeforeLoginReply)]
    [InlineData(Order.ConnectBeforeReissue)]
    public void A_blip_in_play_leaves_the_seat_playing_whichever_of_the_re_login_and_the_reconnect_comes_first(Order order)
    {
        var (manager, match, session, token) = PlayThenDropTheSeat();
        var stat = manager.rTGameStatHandler!;
        int logins = _f.Logins;

        if (order == Order.ConnectBeforeReissue)
        {
            _f.Backend.HoldRequests = true;
            _reconnection.ConnectBackend();
            Assert.True(Await(() => _f.Backend.HeldRequests > 0), "the re-login should be asked for");
            manager.OnBackendAvailabilityChanged(true);
            Assert.True(Await(() => stat.currentRTGameStat == Stat.PLAYING), "the old token should take the seat: " + stat.currentRTGameStat);
            _f.Backend.ReleaseRequests();
            Assert.True(Await(() => manager.matchDetails!.accessToken != token), "the re-login should give the seat a new access token");
        }
        else
        {
            // The server has taken the login (and replaced the seat's token) before the seat's connect.
            _f.Backend.HoldReplies = true;
            _reconnection.ConnectBackend();
            Assert.True(Await(() => _f.Backend.HeldReplies > 0), "the re-login should be answered by the server");
            session.HoldRefusals = order == Order.LoginReplyBeforeRefusal;
            int reports = ReadyReports(manager);
            manager.OnBackendAvailabilityChanged(true);
            if (order == Order.LoginReplyBeforeRefusal)
            {
                Assert.True(Await(() => session.Held > 0), "the seat's old token should be refused");
                _f.Backend.ReleaseReplies();
                Assert.True(Await(() => manager.matchDetails!.accessToken != token), "the re-login's reply should give the seat a new access token");
                session.Release();
            }
            else
            {
                Assert.True(Await(() => ReadyReports(manager) > reports), "the seat's old token should be refused");
                Assert.Equal(SeatRefusal.TokenReplaced, session.Refusal);
                Assert.False(manager.MatchGone, "a refusal while the login is unanswered is not the word that the match is gone");
                _f.Backend.ReleaseReplies();
            }
            Assert.True(Await(() => stat.currentRTGameStat == Stat.PLAYING),
                "the seat should be taken with the new token: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
        }
        Assert.False(manager.MatchGone);
        Assert.Empty(PopUpManager.Instance!.activePopupList);
        // The re-login's own reply gave the token: the refused seat asked for no login of its own.
        Assert.Equal(logins + 1, _f.Logins);
        ALaterReconnectTakesTheSeatWithTheNewestToken(manager, match, session, token);
    }

    public enum Verdict
    {
        /// <summary>The login's reply holds no running match: the server's word that the match is gone.</summary>
        NoMatch,

        /// <summary>The login fails: Retry is offered; pressed, it logs in for the new token and the seat plays on.</summary>
        Failed,
    }

    /// <summary>A seat refused while a login is unanswered: the login's reply, not the refusal, tells the player what became of the match.</summary>
    [Theory]
    [InlineData(Verdict.NoMatch)]
    [InlineData(Verdict.Failed)]
    public void A_seat_refused_while_a_login_is_unanswered_is_told_by_that_login(Verdict verdict)
    {
        var (manager, match, session, token) = PlayThenDropTheSeat();
        var stat = manager.rTGameStatHandler!;
        int logins = _f.Logins;
        _f.Backend.RewriteDeviceReply = verdict == Verdict.NoMatch
            ? static reply =>
            {
                var last = reply["scriptData"]!["PlayerData"]![0]!["lastmatchDetail"]!.AsObject();
                last["isLastMatchRunning"] = false;
                last["match"] = null;
                return reply;
            }
            : static _ => new System.Text.Json.Nodes.JsonObject { ["error"] = new System.Text.Json.Nodes.JsonObject { ["authentication"] = "NOTAUTHORIZED" } };
        _f.Backend.HoldReplies = true;
        _reconnection.ConnectBackend();
        Assert.True(Await(() => _f.Backend.HeldReplies > 0), "the re-login should be answered by the server");
        int reports = ReadyReports(manager);
        manager.OnBackendAvailabilityChanged(true);
        Assert.True(Await(() => ReadyReports(manager) > reports), "the seat's old token should be refused");
        Assert.False(manager.MatchGone);
        _f.Backend.ReleaseReplies();

        if (verdict == Verdict.NoMatch)
        {
            Assert.True(Await(() => Says(RTGameStatUIHandler.SeatGoneMessageKey)), "the match should be over: " + stat.currentRTGameStat);
            Assert.True(manager.MatchGone);
            // The login decided: the refusal waits for it no more, and no frame takes it for a failed one.
            Host.Step(5);
            Assert.DoesNotContain(Host.Log, l => l.text.Contains("No login told of the match", StringComparison.Ordinal));
            // The unanswered login's reply decided: the seat asked for none of its own.
            Assert.Equal(logins + 1, _f.Logins);
            return;
        }
        Assert.True(Await(() => stat.currentRTGameStat == Stat.DISCONNECT && Says("key_no_internet_msg")),
            "a failed login should leave Retry: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
        Assert.False(manager.MatchGone);
        Assert.True(Popup!.button3!.activeSelf, "Retry is offered");
        _f.Backend.RewriteDeviceReply = null;
        var retry = Popup!;
        // A popup grows in from nothing: a tap before then lands where its button is not.
        Assert.True(_f.RunUntil(() => retry.panelAnimation is not { } grow || !Tween.IsTweening(grow.gameObject)), "the popup should open");
        Host.Tap(ScreenPoints.Of(retry.button3)!.Value);
        Assert.True(Await(() => stat.currentRTGameStat == Stat.PLAYING),
            "Retry should find the match's new token and take the seat: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
        Assert.False(manager.MatchGone);
        ALaterReconnectTakesTheSeatWithTheNewestToken(manager, match, session, token);
    }

    /// <summary>A match in play whose seat's socket the server dropped: the match waits for the server, its session's word of refusals in the test's hand.</summary>
    private (GameplayManager Manager, Lobby.Match Match, HeldRefusalSession Session, string Token) PlayThenDropTheSeat()
    {
        var (manager, match) = PlayFoundMatch();
        var session = new HeldRefusalSession(_f.Client.RealTime);
        manager.rtSessionHandler!.session = session;
        string token = match.accessToken!;
        DropTheSeat(manager, match);
        return (manager, match, session, token);
    }

    private void DropTheSeat(GameplayManager manager, Lobby.Match match)
    {
        int peer = match.matchData!.participants!.First(p => p.id == match.playerId).peerId;
        _f.Server.Services.Rooms.Find(match.matchId!)!.DropConnection(peer);
        Assert.True(Await(() => manager.rTGameStatHandler!.currentRTGameStat == Stat.WAITING),
            "the match should wait for the server: " + manager.rTGameStatHandler!.currentRTGameStat);
    }

    private void ALaterReconnectTakesTheSeatWithTheNewestToken(GameplayManager manager, Lobby.Match match, HeldRefusalSession session, string first)
    {
        var stat = manager.rTGameStatHandler!;
        string newest = manager.matchDetails!.accessToken!;
        Assert.NotEqual(first, newest);
        int attempts = manager.connectionAttemptCount;
        DropTheSeat(manager, match);
        Host.Advance(stat.waitingTimeOut + 0.5f);
        Assert.True(Await(() => manager.connectionAttemptCount > attempts && stat.currentRTGameStat == Stat.PLAYING),
            "a later reconnect should take the seat: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
        Assert.Equal(newest, session.Tokens[^1]);
        Assert.False(manager.MatchGone);
    }

    public enum Road
    {
        /// <summary>The board opens on a descriptor whose token a login replaced before (a push or a table's status read before a re-login).</summary>
        TheBoardOpens,

        /// <summary>The seat's own reconnect after its socket dropped, with a token that a login replaced unheard of by the match.</summary>
        TheSeatReconnects,
    }

    /// <summary>
    /// A login that the match never heard of (its reply went elsewhere) replaced the seat's token: the seat is refused as
    /// replaced, not as gone, so the match logs in for the new token and plays on.
    /// </summary>
    [Theory]
    [InlineData(Road.TheBoardOpens)]
    [InlineData(Road.TheSeatReconnects)]
    public void A_seat_whose_token_a_login_replaced_unheard_of_logs_in_for_the_new_one_and_plays_on(Road road)
    {
        string? token = null;
        int logins = 0;
        void LoginElsewhere(Lobby.Match match)
        {
            token = match.accessToken;
            logins = _f.Logins;
            AuthenticationResponse? reply = null;
            _f.Client.DeviceAuthentication(new DeviceAuthenticationRequest(), r => reply = r);
            Assert.True(Await(() => reply is not null), "the login should be answered");
            Assert.False(reply!.HasErrors, reply.Errors?.ToJsonString());
        }
        var (manager, match) = PlayFoundMatch(beforeTheBoard: road == Road.TheBoardOpens ? LoginElsewhere : null);
        var stat = manager.rTGameStatHandler!;
        if (road == Road.TheSeatReconnects)
        {
            LoginElsewhere(match);
            int peer = match.matchData!.participants!.First(p => p.id == match.playerId).peerId;
            _f.Server.Services.Rooms.Find(match.matchId!)!.DropConnection(peer);
            Assert.True(Await(() => stat.currentRTGameStat == Stat.WAITING), "the match should wait for the server: " + stat.currentRTGameStat);
            Host.Advance(stat.waitingTimeOut + 0.5f);
            Assert.True(Await(() => stat.currentRTGameStat == Stat.PLAYING),
                "the seat should be taken with the new token: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
        }
        Assert.False(manager.MatchGone);
        Assert.Empty(PopUpManager.Instance!.activePopupList);
        Assert.NotEqual(token, manager.matchDetails!.accessToken);
        Assert.Equal(logins + 1, _f.Logins);
    }
}
