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
/// The waiting screen in a run of the game with its re-login, against the real server, which stops and starts again
/// on its data folder during the search (a search does not outlive the server: its fee goes back to the wallet).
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
        (_f, _reconnection) = ReconnectionFixture.StartedOnStandingClock(_clock);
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

    [Fact]
    public void The_server_restarted_during_a_search_the_wallet_on_screen_ends_on_the_servers_figure()
    {
        _f.FinishTutorialOnServer();
        var stats = PlayerStats.Shared;
        // The game logs in as a player past the tutorial (a login of the start-up may have gone to the tutorial, here an
        // empty scene: it settles first).
        _reconnection.ConnectBackend();
        Assert.True(_f.Pump(() => _f.LoggedInAndApplied), "the game should log in");
        _f.Settle(2f);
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

        // The server goes and comes back: it gave the fee back, and the game's login takes the wallet from it.
        int sets = stats.walletSetsFromServer;
        _f.StopServer();
        _f.CheckNow();
        Assert.NotEqual(ReachabilityStatus.NetVerified, _f.Status);
        _f.StartServer();
        _f.CheckNow();
        Assert.Equal(before, ServerCoins);
        // The re-login waits on the game's clock (the countdown runs meanwhile; its popup waits for an answer).
        Assert.True(_f.Pump(() => stats.walletSetsFromServer > sets), "the game should log in again");
        Assert.Equal(before, stats.coins);

        // The search ends without a match; its popup's Return leaves the server's figure as it is.
        Host.Advance(PlayerMatchScreen.SearchSeconds + 1);
        var popup = PopUpManager.Instance!.currentPopup;
        Assert.Equal(Localization.Translate(GameKeys.PLAYER_NOT_FOUND_HEADER), popup?.titleText?.text);
        Host.Tap(ScreenPoints.Of(popup!.button1!)!.Value);
        Assert.False(selection.playerMatchScreen!.gameObject.activeSelf);
        Assert.Equal(before, ServerCoins);
        Assert.Equal(before, stats.coins);
        Host.Advance(2);
        Assert.Equal(before, stats.coins);
    }
}
