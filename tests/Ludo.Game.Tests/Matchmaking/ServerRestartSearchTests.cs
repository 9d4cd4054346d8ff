using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Lobby;
using Ludo.Game.Match;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Account;
using Ludo.Game.Tests.Analytics;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Game.Tests.Matchmaking;

/// <summary>
/// The waiting screen in a run of the game with its re-login, against the real server, whose connection drops for a
/// moment during the search (the server keeps the search; the health check fails with it, or only the socket drops, so
/// that the backend comes back by resuming its session with no login), or which stops and starts again on its data folder (a
/// search does not outlive the server: its fee goes back to the wallet).
/// Every wait for the server lets real time pass between frames with the game's clock all but stopped.
/// </summary>
public sealed class ServerRestartSearchTests : IDisposable
{
    private const string SceneName = "RestartSearchTestScene";
    private static BoardSelectionScreenHandler? s_built;

    private static readonly TimeSpan BotFill = TimeSpan.FromSeconds(5);

    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
    private ReconnectionFixture _f = null!;
    private Reconnection _reconnection = null!;

    public void Dispose() => _f?.Dispose();

    private HeadlessHost Host => _f.Host;

    private static void Build()
    {
        FoundationServices.EnsureCreated();
        AssetBundleHandler.Launch();
        var canvas = UiTheme.CreateCanvas("TestCanvas");
        var screen = UiTheme.CreateScreen("TestScreen", canvas.transform);
        s_built = BoardSelectionScreenHandler.Create(screen, canvas.transform);
    }

    private bool Await(Func<bool> condition) => Ludo.Game.Tests.Support.LoopbackServer.AwaitNetwork(Host, condition);

    private long ServerCoins => _f.Server.Services.Wallets.Get(_f.Client.UserId!).coins;

    private long ServerGems => _f.Server.Services.Wallets.Get(_f.Client.UserId!).gems;

    // Gems the player got elsewhere (another device's purchase): only a reply that carries the wallet shows them.
    private void AddServerGems(long gems)
    {
        using var c = _f.Server.Services.Database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE wallets SET gems = gems + $g WHERE player_id = $p";
        cmd.Parameters.AddWithValue("$g", gems);
        cmd.Parameters.AddWithValue("$p", _f.Client.UserId!);
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    // The game logged in, the search's scene open and a search of the first block running on the server: its fee held.
    /// <summary>The game's run on its server, before anything of the test (a run has its own wallet and screens).</summary>
    /// <param name="bots">Bots take a search's free seats after <see cref="BotFill"/> of the server's time; else players
    /// only, so that the server's time for a search may run out first.</param>
    private void StartRun(bool bots = false)
    {
        (_f, _reconnection) = ReconnectionFixture.StartedOnStandingClock(_clock, botFill: bots ? BotFill : Timeout.InfiniteTimeSpan);
    }

    private (BoardSelectionScreenHandler Selection, long Before, int Fee) StartSearch()
    {
        _f.FinishTutorialOnServer();
        var stats = PlayerStats.Shared;
        // The game logs in as a player past the tutorial (a login of the start-up may have gone to the tutorial, here an
        // empty scene: it settles first).
        _reconnection.ConnectBackend();
        Assert.True(_f.RunUntil(() => _f.LoggedInAndApplied), "the game should log in");
        _f.Pass(2f);
        SceneManager.Register(SceneName, Build);
        Host.LoadScene(SceneName);
        Host.Step(2);
        var selection = s_built!;
        _f.CheckNow();
        var block = Ludo.Server.Match.BetBlock.Defaults[0];
        int fee = (int)block.EntryFee;
        Assert.True(fee > 0);
        long before = ServerCoins;
        Assert.Equal(before, stats.coins);

        selection.SetUpBoardSelection([SearchFixture.Block(block.BetBlockId, block.MaxPlayers, fee, 180)], null, null);
        Host.Step(2);
        Assert.Equal(SceneName, Host.ActiveScene);
        selection.OnPlayButtonClicked();
        Assert.Equal(before - fee, stats.coins);
        Assert.True(Await(() => _f.Server.Services.Matchmaking.IsSearching(_f.Client.UserId!)), "the server should search");
        Assert.Equal(before - fee, ServerCoins);
        return (selection, before, fee);
    }

    // The countdown ends without a match; its popup's Return.
    private void CountDownAndReturn(BoardSelectionScreenHandler selection)
    {
        Host.Advance(PlayerMatchScreen.SearchSeconds + 1);
        var popup = PopUpManager.Instance!.currentPopup;
        Assert.Equal(Localization.Translate(GameKeys.PLAYER_NOT_FOUND_HEADER), popup?.titleText?.text);
        Host.Tap(ScreenPoints.Of(popup!.button1!)!.Value);
        Assert.False(selection.playerMatchScreen!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_socket_dropped_during_a_search_the_same_server_kept_the_wallet_on_screen_after_Return_is_the_servers(bool slowReturn)
    {
        StartRun();
        var stats = PlayerStats.Shared;
        var (selection, before, fee) = StartSearch();

        // The network goes for a moment: the socket closes and the health address does not answer. The server
        // keeps the search and its fee; when the network is back, the game logs in again and shows that figure.
        int sets = stats.walletSetsFromServer;
        _f.BringBack(_f.DropSocket(BackendDrop.SocketAndHealth));
        Assert.True(_f.RunUntil(() => stats.walletSetsFromServer > sets), "the game should log in again");
        Assert.True(_f.Server.Services.Matchmaking.IsSearching(_f.Client.UserId!), "the server should still search");
        Assert.Equal(before - fee, stats.coins);
        AddServerGems(7);
        Assert.NotEqual(ServerGems, stats.gems);

        if (slowReturn)
        {
            // The server's own time for the search runs out first: it drops the search and gives the fee back.
            _clock.Advance(TimeSpan.FromSeconds(PlayerMatchScreen.SearchSeconds + 1));
            Assert.True(Await(() => ServerCoins == before), "the server should drop the search and give its fee back");
            Assert.False(_f.Server.Services.Matchmaking.IsSearching(_f.Client.UserId!));
        }
        CountDownAndReturn(selection);
        // The Return's answer brings the server's figure, with the fee given back.
        Assert.True(Await(() => ServerCoins == before && stats.coins == before),
            $"the wallet should show the server's {ServerCoins} coins (the fee given back); it shows {stats.coins}");
        Assert.Equal(ServerGems, stats.gems);
        Assert.False(_f.Server.Services.Matchmaking.IsSearching(_f.Client.UserId!));
        // Whatever the server's own time does later, both stay on the fee given back.
        _clock.Advance(TimeSpan.FromSeconds(PlayerMatchScreen.SearchSeconds + 1));
        Host.Advance(2);
        Assert.Equal((before, before), (ServerCoins, (long)stats.coins));
    }

    private bool NoPlayerFoundShown =>
        PopUpManager.Instance!.currentPopup?.titleText?.text == Localization.Translate(GameKeys.PLAYER_NOT_FOUND_HEADER);

    // The search's answer as the game hears it: the server's own, or, once the test says so, the socket's close before it came.
    private sealed class SearchAnswers(ILogEventService inner, bool lost) : ILogEventService
    {
        private Action<LogEventResponse>? _unanswered;

        public bool Answered { get; private set; }

        public void LogEvent(LogEventRequest request, Action<LogEventResponse>? onResponse)
        {
            if (request.eventKey != MatchMaking.SHORT_CODE_MatchMake || onResponse is null)
            {
                inner.LogEvent(request, onResponse);
                return;
            }
            if (lost) _unanswered = onResponse;
            inner.LogEvent(request, r =>
            {
                Answered = true;
                if (!lost) onResponse(r);
            });
        }

        /// <summary>What the backend client answers a request that the socket's close left without its answer.</summary>
        public void LoseWithTheSocket()
        {
            var reply = new System.Text.Json.Nodes.JsonObject { ["error"] = new System.Text.Json.Nodes.JsonObject { [BackendResponse.ConnectionError] = "CLOSED" } };
            _unanswered?.Invoke(new LogEventResponse(reply, reply.ToJsonString()));
            _unanswered = null;
        }
    }

    /// <summary>
    /// The socket drops during the search, and meanwhile the server either makes the match (its push goes to a closed
    /// socket) or drops the search at its own time. Back, the last-match record comes with the resumed session's reply
    /// (and, after a drop the health check saw, again with the re-login's), and the countdown's end asks the server to
    /// end the search: either may be answered first. A match made is entered with the record's seat token, its one fee
    /// taken, and the match plays; "No Player Found" shows only when the server holds no match, and the fee is back.
    /// </summary>
    [Theory]
    [InlineData(BackendDrop.SocketOnly, true, true, false)]
    [InlineData(BackendDrop.SocketOnly, true, false, false)]
    [InlineData(BackendDrop.SocketOnly, false, true, false)]
    [InlineData(BackendDrop.SocketOnly, false, false, false)]
    [InlineData(BackendDrop.SocketOnly, false, false, true)]
    [InlineData(BackendDrop.SocketAndHealth, true, true, false)]
    [InlineData(BackendDrop.SocketAndHealth, true, false, false)]
    [InlineData(BackendDrop.SocketAndHealth, false, true, false)]
    [InlineData(BackendDrop.SocketAndHealth, false, false, false)]
    [InlineData(BackendDrop.SocketAndHealth, false, false, true)]
    public void A_search_whose_socket_dropped_leads_to_the_match_made_meanwhile_and_says_no_one_was_found_only_without_one(BackendDrop drop, bool matchMade,
        bool recordFirst, bool searchAnswerLost)
    {
        StartRun(bots: matchMade);
        var stats = PlayerStats.Shared;
        var answers = new SearchAnswers(GameServer.Backend!.LogEvents, searchAnswerLost);
        MatchMaking.Launch().logEvents = answers;
        var (selection, before, fee) = StartSearch();
        var screen = selection.playerMatchScreen!;
        string player = _f.Client.UserId!;
        // The search was answered before the drop, or its answer is lost with the socket (the server holds the search).
        Assert.True(Await(() => answers.Answered), "the search should be answered");

        string health = _f.DropSocket(drop);
        answers.LoseWithTheSocket();
        Host.Step(2);
        Assert.False(NoPlayerFoundShown, "a search the server may hold is not over with the socket");

        ServerDecides(matchMade, player, before);

        // Back: the records wait while the backend is held closed to the game, so the search's end is answered first.
        int sets = stats.walletSetsFromServer, logins = _f.Logins, told = _f.RecordsTold;
        if (!recordFirst) _f.Backend.Open = false;
        _f.BringBack(health);
        if (recordFirst) _f.RecordsCome(drop, sets, told);
        else
        {
            Assert.True(Await(() => _f.Client.Available), "the socket should come back");
            Host.Advance(PlayerMatchScreen.SearchSeconds + 1);
            Assert.True(Await(() => screen.awaitingRecord), "the server should answer that it held the search no more");
            Assert.Equal((sets, told), (stats.walletSetsFromServer, _f.RecordsTold));
            Assert.False(NoPlayerFoundShown, "nothing should be said before the record");
            Assert.True(screen.gameObject.activeSelf);
            _f.Backend.Open = true;
            _f.RecordsCome(drop, sets, told);
        }

        if (matchMade)
        {
            PlaysTheMatchMade();
            // A login only after a drop the health check saw: nothing gave the seat a token after the one the match
            // connected with.
            Assert.Equal(logins + (drop == BackendDrop.SocketAndHealth ? 1 : 0), _f.Logins);
            Assert.Equal(before - fee, ServerCoins);
            Assert.Equal(ServerCoins, stats.coins);
            return;
        }
        if (recordFirst)
        {
            // The record said no match runs: the search's end goes as without a drop.
            Assert.True(screen.gameObject.activeSelf);
            Assert.False(NoPlayerFoundShown);
            CountDownAndReturn(selection);
        }
        else
        {
            Assert.True(Await(() => NoPlayerFoundShown), "the record says no match runs: no one was found");
            AnswerPopup();
            Assert.False(screen.gameObject.activeSelf);
        }
        Assert.True(Await(() => stats.coins == before), $"the wallet should show the server's {ServerCoins} coins; it shows {stats.coins}");
        Assert.Equal(before, ServerCoins);
        Assert.False(_f.Server.Services.Matchmaking.IsSearching(player));
        Assert.Equal(SceneName, Host.ActiveScene);
    }

    /// <summary>
    /// The socket drops during the search and the countdown ends while the server is still away: "No Player Found",
    /// whose Return leaves the screen without the server's word. Meanwhile the server either made the match (its fee
    /// in it) or dropped the search at its time. Back, the return's record (the resumed session's, or a re-login's)
    /// decides: a match made is entered from where the screen left the player, and plays; none leaves the player where it
    /// is with the server's wallet.
    /// </summary>
    [Theory]
    [InlineData(BackendDrop.SocketOnly, true)]
    [InlineData(BackendDrop.SocketOnly, false)]
    [InlineData(BackendDrop.SocketAndHealth, true)]
    [InlineData(BackendDrop.SocketAndHealth, false)]
    public void A_search_left_while_the_server_was_away_leads_to_the_match_it_made_meanwhile_once_it_is_back(BackendDrop drop, bool matchMade)
    {
        StartRun(bots: matchMade);
        var stats = PlayerStats.Shared;
        var (selection, before, fee) = StartSearch();
        var screen = selection.playerMatchScreen!;
        string player = _f.Client.UserId!;
        string health = _f.DropSocket(drop);
        ServerDecides(matchMade, player, before);

        // The countdown's end asks the server, which is away: no one was found, as far as the screen can tell.
        Host.Advance(PlayerMatchScreen.SearchSeconds + 1);
        Assert.True(Await(() => NoPlayerFoundShown), "with no answer the popup should show");
        AnswerPopup();
        Assert.False(screen.gameObject.activeSelf);
        Host.Step(2);

        int sets = stats.walletSetsFromServer, told = _f.RecordsTold;
        _f.BringBack(health);
        _f.RecordsCome(drop, sets, told);
        if (matchMade)
        {
            PlaysTheMatchMade();
            Assert.Equal(before - fee, ServerCoins);
            Assert.Equal(ServerCoins, stats.coins);
            return;
        }
        Assert.True(Await(() => stats.coins == before), $"the wallet should show the server's {ServerCoins} coins; it shows {stats.coins}");
        Host.Step(2);
        Assert.Equal(SceneName, Host.ActiveScene);
        Assert.Equal((before, before), (ServerCoins, (long)stats.coins));
    }

    // Meanwhile the server makes the match (bots take the free seats; its push goes to a closed socket), or its own
    // time for the search runs out: no match, the fee given back.
    private void ServerDecides(bool matchMade, string player, long before)
    {
        if (matchMade)
        {
            _clock.Advance(BotFill);
            Assert.True(Await(() => _f.Server.Services.Matchmaking.IsInRunningMatch(player)), "the server should seat the player");
            return;
        }
        _clock.Advance(TimeSpan.FromSeconds(PlayerMatchScreen.SearchSeconds + 1));
        Assert.True(Await(() => ServerCoins == before), "the server should drop the search");
    }

    // The game is on the board of the match the server made, and its seat plays (connected with the record's token).
    private void PlaysTheMatchMade()
    {
        Assert.True(Await(() => Host.ActiveScene == MatchBoardScene.Name), "the game should enter the match the server made");
        Assert.False(NoPlayerFoundShown);
        var manager = GameObject.FindObjectOfType<GameplayManager>()!;
        manager.matchPlayerHandler!.noResponseTimeOut = 3600;
        Assert.True(Await(() => manager.gameplayStat == GameplayManager.GameplayStat.PLAY),
            "the seat should connect with the record's token: " + manager.gameplayStat + " " + manager.rTGameStatHandler!.currentRTGameStat);
        // Entered by the one road into a found match, whichever screen it was: the start told once, the record of the
        // match's end begun (its mode, without which the end is not told).
        Assert.Single(_f.Reports, r => r.channel == Report.Sdk && r.name == "start_match");
        Assert.Matches("^[24]p_super$", Ludo.Game.Analytics.CustomAnalytics.matchCompleteEventData.mode ?? "");
    }

    // The popup's button, once the popup has grown in.
    private void AnswerPopup()
    {
        Host.Advance(1);
        Host.Tap(ScreenPoints.Of(PopUpManager.Instance!.currentPopup!.button1!)!.Value);
    }

    [Fact]
    public void The_server_restarted_during_a_search_the_wallet_on_screen_ends_on_the_servers_figure()
    {
        StartRun();
        var stats = PlayerStats.Shared;
        var (selection, before, _) = StartSearch();

        // The server goes and comes back: it gave the fee back, and the game's login takes the wallet from it.
        int sets = stats.walletSetsFromServer;
        _f.StopServer();
        _f.CheckNow();
        Assert.NotEqual(ReachabilityStatus.NetVerified, _f.Status);
        _f.StartServer();
        _f.CheckUntilVerified();
        Assert.Equal(before, ServerCoins);
        // The re-login waits on the game's clock (the countdown runs meanwhile; its popup waits for an answer).
        Assert.True(_f.RunUntil(() => stats.walletSetsFromServer > sets), "the game should log in again");
        Assert.Equal(before, stats.coins);

        // The search ends without a match; its popup's Return leaves the server's figure as it is.
        CountDownAndReturn(selection);
        Assert.True(Await(() => ServerCoins == before && stats.coins == before), "the wallet should stay on the server's figure");
        Host.Advance(2);
        Assert.Equal(before, stats.coins);
    }
}
