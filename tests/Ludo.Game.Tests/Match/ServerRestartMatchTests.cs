using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Lobby;
using Ludo.Game.Match;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Account;
using Microsoft.Extensions.Time.Testing;
using Stat = Ludo.Game.Match.RTGameStatHandler.RTGameplayStat;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// "MatchBoard" of a match that matchmaking made, in a run of the game with its re-login, against the real server,
/// whose clock stands still unless the test moves it (so the room deals nothing meanwhile and the local seat is never
/// played for): what the match screen says by itself once the server answers again. Every wait lets real time pass
/// between frames, up to a minute on the wall clock.
/// </summary>
public sealed class ServerRestartMatchTests : IDisposable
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

    /// <summary>Searches the four-seat block as this device's player, lets bots fill it, and opens the match board on the match found.</summary>
    private (GameplayManager Manager, Lobby.Match Match) PlayFoundMatch()
    {
        _f.FinishTutorialOnServer();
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
        Assert.True(_f.Pump(() => searched is not null), "the search should be answered");
        Assert.False(searched!.HasErrors, searched.Errors?.ToJsonString());
        Assert.True(_f.Pump(() => _f.Server.Services.Matchmaking.IsSearching(player)));
        _clock.Advance(new Ludo.Server.Match.MatchmakingSettings().BotFillDelay);
        Assert.True(_f.Pump(() => found is not null), "bots should fill the match");
        _f.Client.ScriptMessageReceived -= OnMessage;
        var match = GameJson.Deserialize<Lobby.Match>(found!.Data.ToJsonString())!;

        MatchMaking.Launch().currentMatchDetail = match;
        Host.LoadScene(MatchBoardScene.Name);
        var manager = GameObject.FindObjectOfType<GameplayManager>()!;
        // The room deals nothing while its clock stands: the long watchdog (a scene setting) leaves the match to the
        // waiting and reconnecting states, whose time-outs are the ones these tests are about.
        manager.matchPlayerHandler!.noResponseTimeOut = 3600;
        Assert.True(_f.Pump(() => manager.gameplayStat == GameplayManager.GameplayStat.PLAY), "play should begin: " + manager.gameplayStat);
        // A ping reply in play starts the watch for a silent server.
        int pings = manager.networkPingHandler!.recievedPingCounter;
        Assert.True(_f.Pump(() => manager.networkPingHandler.recievedPingCounter > pings), "a ping reply should come while playing");
        return (manager, match);
    }

    private static PopUpScreen? Popup => PopUpManager.Instance!.activePopupList.LastOrDefault();

    private static bool Says(string messageKey) => Popup?.messageText?.text == Localization.Translate(messageKey);

    [Fact]
    public void The_server_restarted_mid_match_the_match_screen_says_by_itself_that_the_match_is_over()
    {
        var (manager, match) = PlayFoundMatch();
        var stat = manager.rTGameStatHandler!;
        long fee = _f.Server.Services.EntryFees.InMatch(match.matchId!, _f.Client.UserId!) ?? 0;
        long coins = _f.Server.Services.Wallets.Get(_f.Client.UserId!).coins;
        Assert.True(fee > 0, "the match holds the entry fee");

        // The server goes: the match gives up on its connection and blames the network, with a retry.
        _f.StopServer();
        Assert.True(_f.Pump(() => stat.currentRTGameStat == Stat.DISCONNECT && Says("key_no_internet_msg")), "the no-internet popup should show: " + stat.currentRTGameStat);
        Assert.True(Popup!.button3!.activeSelf, "a retry is offered while the server is away");

        // The server is back, without the match: the game logs in again, and the match screen says so with no press.
        _f.StartServer();
        Assert.True(_f.Pump(() => Says(RTGameStatUIHandler.SeatGoneMessageKey)),
            "the match screen should say the match is over: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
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

        Host.Tap(ScreenPoints.Of(gone.button1)!.Value);
        Assert.True(_f.Pump(() => Host.ActiveScene == LandingScene.Name), "Leave goes to the landing scene");
    }

    [Fact]
    public void A_login_while_the_match_runs_gives_the_seat_a_new_token_which_the_next_reconnect_uses_and_play_goes_on()
    {
        var (manager, match) = PlayFoundMatch();
        var stat = manager.rTGameStatHandler!;
        string? token = match.accessToken;

        // The network comes back (a blip): the re-login's reply carries the seat's new access token, the old one stops working.
        _reconnection.ConnectBackend();
        Assert.True(_f.Pump(() => manager.matchDetails!.accessToken != token), "the re-login should give the seat a new access token");

        // The match's socket drops: the reconnect takes the seat with the new token, and play goes on.
        int peer = match.matchData!.participants!.First(p => p.id == match.playerId).peerId;
        _f.Server.Services.Rooms.Find(match.matchId!)!.DropConnection(peer);
        Assert.True(_f.Pump(() => manager.connectionAttemptCount == 2 && stat.currentRTGameStat == Stat.PLAYING),
            "the seat should be taken again: " + stat.currentRTGameStat + " " + Popup?.messageText?.text + "\n"
            + string.Join("\n", Host.Log.Where(l => !l.text.Contains("ping", StringComparison.OrdinalIgnoreCase)).TakeLast(40).Select(l => l.text)));
        Assert.False(manager.MatchGone);
        Assert.Empty(PopUpManager.Instance!.activePopupList);
    }
}
