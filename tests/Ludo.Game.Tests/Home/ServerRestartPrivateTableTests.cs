using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Lobby.Private;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Account;
using Microsoft.Extensions.Time.Testing;
using LobbyHome = Ludo.Game.Lobby.Lobby;

namespace Ludo.Game.Tests.Home;

/// <summary>
/// The private tables' waiting room in a run of the game with its re-login, against the real server, which stops and
/// starts again on its data folder (its tables do not outlive it). Every wait lets real time pass between frames.
/// </summary>
public sealed class ServerRestartPrivateTableTests : IDisposable
{
    private const string Create = PrivateTableFixture.Create;
    private const string Share = PrivateTableFixture.Share;

    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly ReconnectionFixture _f;
    private readonly Reconnection _reconnection;

    public ServerRestartPrivateTableTests()
    {
        (_f, _reconnection) = ReconnectionFixture.StartedOnStandingClock(_clock);
    }

    public void Dispose() => _f.Dispose();

    private HeadlessHost Host => _f.Host;

    // The game's clock all but stands while the server answers: the table's own countdowns (its expiry) do not run out.
    private bool Await(Func<bool> condition) => Ludo.Game.Tests.Support.LoopbackServer.AwaitNetwork(Host, condition);

    private bool Shown(string path) => Host.Find(path.TrimEnd('/'))?.activeInHierarchy == true;

    private void SetServerCoins(long coins)
    {
        using var c = _f.Server.Services.Database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE wallets SET coins = $c WHERE player_id = $p";
        cmd.Parameters.AddWithValue("$c", coins);
        cmd.Parameters.AddWithValue("$p", _f.Client.UserId!);
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_server_restarted_while_the_owner_waits_at_its_table_the_waiting_room_says_the_table_expired_and_returns(bool logsInAgain)
    {
        _f.FinishTutorialOnServer();
        // The game logs in as a player past the tutorial (a login of the start-up may have gone to the tutorial, here an
        // empty scene: it settles first).
        _reconnection.ConnectBackend();
        Assert.True(_f.RunUntil(() => _f.LoggedInAndApplied), "the game should log in");
        _f.Pass(2f);
        SetServerCoins(5000);
        PlayerStats.Shared.coins = 5000;
        Host.OpenLobby();
        var handler = Host.FindComponent<PrivateModeHandler>(PrivateTableLayout.HandlerName)!;
        Assert.True(_f.RunUntil(() => PlayerStats.Shared.TwoPlayerCareerBoard.Count > 0), "the private-table configuration should arrive");
        _f.CheckNow();
        handler.Show();
        Host.Step(2);
        Assert.True(Shown(Create), "the create screen should open");
        handler.CreateTable();
        Assert.True(_f.RunUntil(() => Shown(Share) && handler.CurrentTokenID.Length > 0), "the waiting room should open with the table");
        string token = handler.CurrentTokenID;
        Assert.True(Await(() => handler.shareMatchUI!.eMatchStatus != ShareMatchUI.e_TableStatus.None), "the table's countdown should run");

        // The server goes and comes back without the table. The game logs in again by itself once its health check has
        // seen the server away; back before any check, its backend only resumes its session, with no login.
        int sets = PlayerStats.Shared.walletSetsFromServer, logins = _f.Logins;
        _f.StopServer();
        if (logsInAgain)
        {
            _f.CheckNow();
            Assert.NotEqual(ReachabilityStatus.NetVerified, _f.Status);
        }
        else
        {
            GameServer.Reachability!.interval = float.MaxValue;
            // On its own port, as a server restarted on its machine: the backend comes back to it by itself.
            _f.SamePort = true;
        }
        _f.StartServer();
        if (logsInAgain)
        {
            _f.CheckNow();
            Assert.True(Await(() => PlayerStats.Shared.walletSetsFromServer > sets), "the game should log in again");
        }

        // The waiting room asks for its table, hears that the server holds none, says so and returns to the tables.
        string told = Localization.Translate(PrivateModeHandler.TableExpiredKey).Replace("{x}", token, StringComparison.Ordinal);
        Assert.True(Await(() => Shown(Create) && !Shown(Share)), "the waiting room should end");
        Assert.True(ShowToast.Instance!.mToastString == told || ShowToast.Instance.toastText?.text == told, "the player should be told: " + ShowToast.Instance.toastText?.text);
        Assert.Equal("", handler.CurrentTokenID);
        Assert.NotNull(LobbyHome.instance);
        if (!logsInAgain) Assert.Equal(logins, _f.Logins);
        // The screen stays as it is: nothing else ends it.
        Host.Advance(5);
        Assert.True(Shown(Create));
    }
}
