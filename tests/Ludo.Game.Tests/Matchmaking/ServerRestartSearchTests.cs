using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Account;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Game.Tests.Matchmaking;

/// <summary>
/// The waiting screen in a run of the game with its re-login, against the real server, whose connection drops for a
/// moment during the search (the server keeps the search), or which stops and starts again on its data folder (a
/// search does not outlive the server: its fee goes back to the wallet).
/// Every wait for the server lets real time pass between frames with the game's clock all but stopped.
/// </summary>
public sealed class ServerRestartSearchTests : IDisposable
{
    private const string SceneName = "RestartSearchTestScene";
    private static BoardSelectionScreenHandler? s_built;

    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly ReconnectionFixture _f;
    private readonly Reconnection _reconnection;

    public ServerRestartSearchTests()
    {
        // Players only: the server's time for a search may run out in a test without bots taking its seats first.
        (_f, _reconnection) = ReconnectionFixture.StartedOnStandingClock(_clock, botFill: Timeout.InfiniteTimeSpan);
    }

    public void Dispose() => _f.Dispose();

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

    // The game logged in, the search's scene open and a search of the first block running on the server: its fee held.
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
        var stats = PlayerStats.Shared;
        var (selection, before, fee) = StartSearch();

        // The network goes for a moment: the socket closes and the health address does not answer. The server
        // keeps the search and its fee; when the network is back, the game logs in again and shows that figure.
        int sets = stats.walletSetsFromServer;
        var checker = GameServer.Reachability!;
        string health = checker.healthUrl;
        checker.healthUrl = health + "-gone";
        _f.Client.SetEnabled(false);
        _f.CheckNow();
        Assert.NotEqual(ReachabilityStatus.NetVerified, _f.Status);
        checker.healthUrl = health;
        _f.Client.SetEnabled(true);
        _f.CheckNow();
        Assert.True(_f.RunUntil(() => stats.walletSetsFromServer > sets), "the game should log in again");
        Assert.True(_f.Server.Services.Matchmaking.IsSearching(_f.Client.UserId!), "the server should still search");
        Assert.Equal(before - fee, stats.coins);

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
        Assert.False(_f.Server.Services.Matchmaking.IsSearching(_f.Client.UserId!));
        // Whatever the server's own time does later, both stay on the fee given back.
        _clock.Advance(TimeSpan.FromSeconds(PlayerMatchScreen.SearchSeconds + 1));
        Host.Advance(2);
        Assert.Equal((before, before), (ServerCoins, (long)stats.coins));
    }

    [Fact]
    public void The_server_restarted_during_a_search_the_wallet_on_screen_ends_on_the_servers_figure()
    {
        var stats = PlayerStats.Shared;
        var (selection, before, _) = StartSearch();

        // The server goes and comes back: it gave the fee back, and the game's login takes the wallet from it.
        int sets = stats.walletSetsFromServer;
        _f.StopServer();
        _f.CheckNow();
        Assert.NotEqual(ReachabilityStatus.NetVerified, _f.Status);
        _f.StartServer();
        _f.CheckNow();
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
