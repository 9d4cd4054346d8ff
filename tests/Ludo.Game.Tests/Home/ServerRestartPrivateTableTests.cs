using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Lobby.Private;
using Ludo.Game.Match;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Account;
using Microsoft.Extensions.Time.Testing;
using LobbyHome = Ludo.Game.Lobby.Lobby;

namespace Ludo.Game.Tests.Home;

/// <summary>
/// The private tables' waiting room in a run of the game with its re-login, against the real server, which stops and
/// starts again on its data folder (its tables do not outlive it). Every wait lets real time pass between frames with the
/// game's clock all but standing: the table's own countdowns run out only where a test moves that clock.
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

    private readonly List<GameBackendClient> _guests = new();

    public void Dispose()
    {
        foreach (var guest in _guests) guest.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _f.Dispose();
    }

    private HeadlessHost Host => _f.Host;

    private bool Shown(string path) => Host.Find(path.TrimEnd('/'))?.activeInHierarchy == true;

    private void SetServerCoins(long coins, string? player = null)
    {
        using var c = _f.Server.Services.Database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE wallets SET coins = $c WHERE player_id = $p";
        cmd.Parameters.AddWithValue("$c", coins);
        cmd.Parameters.AddWithValue("$p", player ?? _f.Client.UserId!);
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    private string Toast => ShowToast.Instance!.toastText?.text ?? "";

    private bool Told(string key, string token)
    {
        string told = Localization.Translate(key).Replace("{x}", token, StringComparison.Ordinal);
        return ShowToast.Instance!.mToastString == told || ShowToast.Instance.toastText?.text == told;
    }

    // The game logged in as a player past the tutorial, in the lobby, with its own table's waiting room open.
    private (PrivateModeHandler Handler, string Token) OpenTable()
    {
        _f.FinishTutorialOnServer();
        // A login of the start-up may have gone to the tutorial, here an empty scene: it settles first.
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
        Assert.True(_f.Net.AwaitNetwork(() => handler.shareMatchUI!.eMatchStatus != ShareMatchUI.e_TableStatus.None), "the table's countdown should run");
        return (handler, handler.CurrentTokenID);
    }

    // Another player, a device of its own, sits at the table: the owner's Start shows.
    private void GuestJoins(PrivateModeHandler handler, string token)
    {
        var guest = new GameBackendClient(_f.Url, "guest-" + Guid.NewGuid().ToString("N"));
        _guests.Add(guest);
        guest.SetEnabled(true);
        Assert.True(_f.Net.AwaitNetwork(() => guest.Available), "the guest's client should connect");
        AuthenticationResponse? login = null;
        guest.DeviceAuthentication(new DeviceAuthenticationRequest(), r => login = r);
        Assert.True(_f.Net.AwaitNetwork(() => login is not null), "the guest should log in");
        Assert.False(login!.HasErrors, login.Errors?.ToJsonString());
        SetServerCoins(5000, login.UserId);
        LogEventResponse? joined = null;
        guest.LogEvent(new LogEventRequest(PrivateModeHandler.JoinTableEvent).SetEventAttribute("TokenID", token), r => joined = r);
        Assert.True(_f.Net.AwaitNetwork(() => joined is not null), "the join should be answered");
        Assert.False(joined!.HasErrors, joined.Errors?.ToJsonString());
        Assert.True(_f.Net.AwaitNetwork(() => handler.shareMatchUI!.Start_Btn!.gameObject.activeInHierarchy), "the owner's Start should show");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_server_restarted_while_the_owner_waits_at_its_table_the_waiting_room_says_the_table_went_with_it_and_returns(bool logsInAgain)
    {
        var (handler, token) = OpenTable();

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
            Assert.True(_f.Net.AwaitNetwork(() => PlayerStats.Shared.walletSetsFromServer > sets), "the game should log in again");
        }

        // The waiting room asks for its table, hears that the server holds none, says it went with the server and
        // returns to the tables.
        Assert.True(_f.Net.AwaitNetwork(() => Shown(Create) && !Shown(Share)), "the waiting room should end");
        Assert.True(Told(PrivateModeHandler.TableGoneWithServerKey, token), "the player should be told the table went with the server: " + Toast);
        Assert.Equal("", handler.CurrentTokenID);
        Assert.NotNull(LobbyHome.instance);
        if (!logsInAgain) Assert.Equal(logins, _f.Logins);
        // The screen stays as it is: nothing else ends it.
        Host.Advance(5);
        Assert.True(Shown(Create));
    }

    /// <summary>
    /// The server goes away while the owner waits with a guest at its table, and comes back: as the same server (a drop
    /// of the network) or restarted without the table. Meanwhile the room says the server is away and lets nothing of
    /// the table run (its countdown, Share, the invites and Start wait; Start pressed brings no popup); once the server
    /// answers, nothing of that stays: the room goes on, or says the table went with the server.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_the_server_is_away_the_waiting_room_says_so_and_nothing_of_it_stays_once_the_server_answers(bool restarted)
    {
        var (handler, token) = OpenTable();
        GuestJoins(handler, token);
        var ui = handler.shareMatchUI!;
        Host.Step(2);
        string caption = ui.Txt_Timer_Name!.text;
        Assert.Equal(Localization.Translate(ShareMatchUI.AutoStartInKey), caption);

        if (restarted) _f.StopServer();
        else _f.Client.SetEnabled(false);
        Assert.True(_f.Net.AwaitNetwork(() => ui.serverAway), "the waiting room should say the server is away");
        Assert.Equal(Localization.Translate(ShareMatchUI.ServerAwayKey), ui.Txt_Timer_Name.text);
        Assert.Equal(ShareMatchUI.AwayTimer, ui.Txt_Timer!.text);
        Assert.False(ui.Start_Btn!.interactable);
        Assert.False(ui.Share_Btn!.interactable);
        Assert.All(ui.sharePopInfo, invite => Assert.False(invite!.interactable));
        Host.Tap(ScreenPoints.Of(ui.Start_Btn.gameObject)!.Value);
        // The table's own countdown runs out meanwhile (restarted) or not: neither starts nor ends anything.
        Host.Advance(restarted ? ui.AutoStartTimer + 2 : 3);
        Assert.Equal(ShareMatchUI.AwayTimer, ui.Txt_Timer.text);
        Assert.True(Shown(Share));
        Assert.Empty(PopUpManager.Instance!.activePopupList);

        if (restarted)
        {
            _f.StartServer();
            _f.CheckUntilVerified();
            Assert.True(_f.Net.AwaitNetwork(() => Shown(Create) && !Shown(Share)), "the waiting room should end");
            Assert.True(Told(PrivateModeHandler.TableGoneWithServerKey, token), "the player should be told the table went with the server: " + Toast);
        }
        else
        {
            _f.Client.SetEnabled(true);
            Assert.True(_f.Net.AwaitNetwork(() => !ui.serverAway), "the waiting room should see the server answer");
            Host.Step(2);
            Assert.True(Shown(Share));
            Assert.Equal(caption, ui.Txt_Timer_Name.text);
            Assert.NotEqual(ShareMatchUI.AwayTimer, ui.Txt_Timer.text);
            Assert.True(ui.Start_Btn.interactable);
            Assert.True(ui.Share_Btn.interactable);
            Assert.Equal(token, handler.CurrentTokenID);
        }
        Assert.Empty(PopUpManager.Instance.activePopupList);
    }

    // The table's status as the waiting room asks it: the server's answer, or held back until the test lets it go.
    private sealed class HeldStatus(ILogEventService inner) : ILogEventService
    {
        private readonly List<Action> _held = new();

        public bool Hold { get; set; }

        public int Held => _held.Count;

        /// <summary>The starts and leaves of the table sent.</summary>
        public int Acts { get; private set; }

        public void LogEvent(LogEventRequest request, Action<LogEventResponse>? onResponse)
        {
            if (request.eventKey is PrivateModeHandler.StartMatchEvent or PrivateModeHandler.RemoveRecordEvent) Acts++;
            if (request.eventKey != PrivateModeHandler.TableStatusEvent || onResponse is null || !Hold)
            {
                inner.LogEvent(request, onResponse);
                return;
            }
            inner.LogEvent(request, r => _held.Add(() => onResponse(r)));
        }

        public void Release()
        {
            Hold = false;
            foreach (var answer in _held.ToList()) answer();
            _held.Clear();
        }
    }

    /// <summary>
    /// The table starts by itself while the owner's socket is down (its match-found push is lost). Back, the room asks
    /// for its table, whose status carries the match as it was pushed, and the return's record (the resumed session's,
    /// and after a drop the health check saw, the re-login's) carries it with the seat's new token; either comes first.
    /// The owner enters the match, and its seat connects with the newest token.
    /// </summary>
    [Theory]
    [InlineData(BackendDrop.SocketOnly, true)]
    [InlineData(BackendDrop.SocketOnly, false)]
    [InlineData(BackendDrop.SocketAndHealth, true)]
    [InlineData(BackendDrop.SocketAndHealth, false)]
    public void A_table_that_started_while_the_owners_socket_was_down_is_entered_on_the_return_with_the_records_token(BackendDrop drop, bool statusFirst)
    {
        var (handler, token) = OpenTable();
        GuestJoins(handler, token);
        string player = _f.Client.UserId!;
        var status = new HeldStatus(GameServer.Backend!.LogEvents);
        handler.logEvents = status;

        string health = _f.DropSocket(drop);
        Assert.True(_f.Net.AwaitNetwork(() => handler.shareMatchUI!.serverAway), "the waiting room should see the server go");
        _clock.Advance(_f.Server.Services.PrivateTables.Config.AutoStart);
        Assert.True(_f.Net.AwaitNetwork(() => _f.Server.Services.Matchmaking.IsInRunningMatch(player)), "the table should start on the server");
        var running = _f.Server.Services.Matchmaking.RunningMatch(player)!.Value.matchId;

        // Back: the status first (the records held until it is answered) or the records first (the status held).
        int sets = PlayerStats.Shared.walletSetsFromServer, told = _f.RecordsTold;
        if (statusFirst) _f.Backend.Open = false;
        else status.Hold = true;
        _f.BringBack(health);
        if (statusFirst)
        {
            Assert.True(_f.Net.AwaitNetwork(() => handler.EnteringMatch is not null), "the table's status should say its match runs");
            _f.Backend.Open = true;
            _f.RecordsCome(drop, sets, told);
        }
        else
        {
            _f.RecordsCome(drop, sets, told);
            Assert.True(handler.EnteringMatch is not null, "the record should take the owner into the match");
            status.Release();
        }
        Assert.Equal(running, handler.EnteringMatch!.matchId);

        Host.Advance(handler.DelayToMatchScreen + 1);
        Assert.True(_f.Net.AwaitNetwork(() => Host.ActiveScene == MatchBoardScene.Name), "the match scene should open");
        var manager = GameObject.FindObjectOfType<GameplayManager>()!;
        var room = _f.Server.Services.Rooms.Find(running)!;
        int peer = room.PeerIds.First(p => room.PlayerOf(p) == player);
        Assert.True(_f.Net.AwaitNetwork(() => room.IsConnected(peer) || manager.MatchGone), "the seat should connect or be refused");
        Assert.True(room.IsConnected(peer), "the seat should connect with the record's token");
        Assert.False(manager.MatchGone);
    }

    public enum Became { Restarted, Held, Expired }

    /// <summary>
    /// The room's own countdown runs out while the server is away: the auto-start of a table with a guest, or the
    /// expiry of an owner alone (whose table the server expires meanwhile). Back, the room first reads what became of
    /// its table, its countdown, Start and Share held until the answer: a table gone with a restarted server is said
    /// to be gone and is never started, one the server still holds starts then, and an expired one is said to have
    /// expired.
    /// </summary>
    [Theory]
    [InlineData(Became.Restarted)]
    [InlineData(Became.Held)]
    [InlineData(Became.Expired)]
    public void A_countdown_that_ran_out_while_the_server_was_away_plays_out_only_after_the_room_has_read_its_table(Became became)
    {
        var (handler, token) = OpenTable();
        if (became != Became.Expired) GuestJoins(handler, token);
        var ui = handler.shareMatchUI!;
        var status = new HeldStatus(GameServer.Backend!.LogEvents);
        handler.logEvents = status;

        var checker = GameServer.Reachability!;
        string health = checker.healthUrl;
        if (became == Became.Restarted) _f.StopServer();
        else
        {
            checker.healthUrl = health + "-gone";
            _f.Client.SetEnabled(false);
            _f.CheckNow();
        }
        Assert.True(_f.Net.AwaitNetwork(() => ui.serverAway), "the waiting room should say the server is away");
        if (became == Became.Expired) _clock.Advance(_f.Server.Services.PrivateTables.Config.TableExpiry + TimeSpan.FromSeconds(5));
        Host.Advance((became == Became.Expired ? ui.TableExpiryTimer : ui.AutoStartTimer) + 2);
        // A health check of that time still on its way ends first: the check of the return is a fresh one.
        _f.CheckNow();
        Assert.NotEqual(ReachabilityStatus.NetVerified, _f.Status);

        status.Hold = true;
        if (became == Became.Restarted) _f.StartServer();
        else
        {
            checker.healthUrl = health;
            _f.Client.SetEnabled(true);
        }
        _f.CheckUntilVerified();
        Assert.True(_f.Net.AwaitNetwork(() => status.Held > 0 && !PrivateModeHandler.ServerAway), "the room should ask for its table once the server answers: " + (Shown(Share), PrivateModeHandler.ServerAway, status.Held, _f.Status, _f.Client.Available, handler.CurrentTokenID, ui.serverAway, Host.ActiveScene));
        // Frames of the room's own: a countdown let go at once would act in them.
        Host.Step(3);
        Assert.Equal(0, status.Acts);
        Assert.True(Shown(Share));
        Assert.False(ui.Start_Btn!.interactable && ui.Start_Btn.gameObject.activeInHierarchy, "Start should wait for the table's answer");
        Assert.Equal(ShareMatchUI.AwayTimer, ui.Txt_Timer!.text);

        status.Release();
        switch (became)
        {
            case Became.Held:
                Assert.True(_f.Net.AwaitNetwork(() => handler.EnteringMatch is not null), "the table the server holds should start and be entered");
                Assert.Equal(1, status.Acts);
                break;
            default:
                Assert.True(_f.Net.AwaitNetwork(() => Shown(Create) && !Shown(Share)), "the waiting room should end");
                string key = became == Became.Expired ? PrivateModeHandler.TableExpiredKey : PrivateModeHandler.TableGoneWithServerKey;
                Assert.True(Told(key, token), "the player should be told what became of the table: " + Toast);
                Host.Step(3);
                Assert.Equal(0, status.Acts);
                Assert.Null(handler.EnteringMatch);
                break;
        }
        Assert.Empty(PopUpManager.Instance!.activePopupList);
    }
}
