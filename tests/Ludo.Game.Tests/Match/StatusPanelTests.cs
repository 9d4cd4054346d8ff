using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Match;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Foundation;
using Ludo.Server.RealTime;
using Stat = Ludo.Game.Match.RTGameStatHandler.RTGameplayStat;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// The connection status panel and leaving, in a match of the real server's rooms: the server going
/// away and coming back, a room that holds its packets back, a dropped seat; what the panel and the
/// popups show in each state, retry, leave (with and without the network), and the back key.
/// </summary>
public sealed class StatusPanelTests : IDisposable
{
    public void Dispose() => GameplayManager.isNoNetPopupShown = false;

    private static int BackActions => BackButtonHandler.Instance.BackButtonCount;

    [Fact]
    public void The_server_stopped_mid_match_waits_reconnects_gives_up_and_the_player_leaves_once_it_is_back()
    {
        using var f = new MatchStatusFixture();
        f.FindMatch();
        f.Connect();
        Assert.True(f.RunUntil(() => f.Stat.GetCurrentRTGameStat() == Stat.PLAYING), "the first turn should start play");
        Assert.Equal([Stat.CONNECTING, Stat.STARTING, Stat.PLAYING], f.StatesSince(0));
        Assert.Equal(new MatchStatusFixture.Seen(Stat.CONNECTING, true, "Connecting", "Getting the match ready...", 0, f.Timeline[0].BackActions), f.Timeline[0]);
        Assert.Equal(("Starting", "Getting the match ready..."), (f.Last(Stat.STARTING).Word, f.Last(Stat.STARTING).Message));
        Assert.False(f.Last(Stat.PLAYING).PanelShown);
        int back = BackActions;

        // Ping replies flow while the server is there.
        f.PingWhilePlaying();
        Assert.Equal(Stat.PLAYING, f.Stat.GetCurrentRTGameStat());

        // The server goes away: no packet, not even a ping reply. Waiting first; with no gameplay packet for
        // 35 s the match gives up before waiting would have asked for a new connect.
        f.StopServer();
        Assert.True(f.RunUntil(() => !f.Manager.session!.IsReady), "the session should end with the server");
        int mark = f.Timeline.Count;
        f.Net.Pass(16);
        var waiting = f.Last(Stat.WAITING);
        Assert.Equal((true, "Waiting for the server", "Connecting"), (waiting.PanelShown, waiting.Word, waiting.Message));
        f.Net.Pass(20);
        Assert.Equal([Stat.WAITING, Stat.DISCONNECT], f.StatesSince(mark));
        Assert.Equal(1, f.Manager.Connects);

        // The disconnect popup instead of the panel, with its back-key action.
        var gone = f.Last(Stat.DISCONNECT);
        Assert.Equal((false, "", 1, back + 1), (gone.PanelShown, gone.Word, gone.Popups, gone.BackActions));
        var popup = f.TopPopup!;
        Assert.Equal(("No Internet", "Leave", "Retry"), (popup.titleText!.text, popup.button2Text!.text, popup.button3Text!.text));
        Assert.False(popup.button1!.activeSelf);
        Assert.False(popup.HeaderCrossBtn!.activeSelf);
        Assert.True(GameplayManager.isNoNetPopupShown);
        Assert.Equal(["True '' ''"], f.NoNetReports);

        // The back key asks whether to quit; a second press does nothing more; "No" keeps the disconnect popup.
        f.Host.PressBack();
        f.Host.Step();
        Assert.Equal(("Quit Game", 2), (f.TopPopup!.titleText!.text, PopUpManager.Instance!.activePopupList.Count));
        f.Host.PressBack();
        f.Host.Step();
        Assert.Equal(2, PopUpManager.Instance!.activePopupList.Count);
        f.TapPopupButton(p => p.button3);
        Assert.Same(popup, f.TopPopup);
        Assert.Equal(back + 1, BackActions);
        Assert.False(EngineLoop.QuitRequested);

        // Retry while the server is still away: a new connect, then the same end.
        mark = f.Timeline.Count;
        f.TapPopupButton(p => p.button3);
        Assert.Equal([Stat.RECONNECT, Stat.RECONNECTING], f.StatesSince(mark));
        Assert.Equal((0, back), (f.Last(Stat.RECONNECTING).Popups, BackActions));
        Assert.True(f.Last(Stat.RECONNECTING).PanelShown);
        Assert.Equal(2, f.Manager.Connects);
        Assert.Equal("True '' 'FALSE'", f.NoNetReports[^1]);
        Assert.Equal("retry", Assert.Single(f.Reports, r => r.name == "Cloud_Event_Open" && r.channel == Report.Sdk).parameters["noNetworkPopupChoice"]);
        f.Net.Pass(20);
        Assert.Equal([Stat.RECONNECT, Stat.RECONNECTING, Stat.DISCONNECT], f.StatesSince(mark));

        // Leave without the network: only a retry of the leave is offered, and the player stays.
        Assert.NotEqual(ReachabilityStatus.NetVerified, f.CheckReachability());
        f.TapPopupButton(p => p.button2);
        Assert.Equal("True 'FALSE' ''", f.NoNetReports[^1]);
        Assert.Equal("Retry", f.TopPopup!.button1Text!.text);
        Assert.False(f.TopPopup.button2!.activeSelf);
        Assert.False(ActivityIndicator.Instance!.IsShowing);
        Assert.Equal(back, BackActions);
        Assert.Equal(MatchStatusFixture.SceneName, f.Host.ActiveScene);
        Assert.Empty(f.LogEvents);

        // The server is back on its port: the retry leaves.
        f.StartServer();
        Assert.Equal(ReachabilityStatus.NetVerified, f.CheckReachability());
        Assert.True(f.RunUntil(() => f.Client.Available), "the backend client should come back");
        f.TapPopupButton(p => p.button1);
        Assert.True(f.RunUntil(() => f.Host.ActiveScene == "LandingScene"), "leaving should load the landing scene");
        var (key, reply) = Assert.Single(f.LogEvents);
        Assert.Equal("ForceLeaveMatch", key);
        Assert.False(reply.HasErrors, reply.Errors?.ToJsonString());
        // The restarted server kept no rooms: there was no match left to be put out of.
        Assert.Equal(false, (bool?)reply.ScriptData!["left"]);
        Assert.Equal("True 'TRUE' ''", f.NoNetReports[^1]);
        Assert.Equal(back, BackActions);
    }

    [Fact]
    public void A_room_that_holds_its_packets_resumes_gives_up_plays_on_and_a_dropped_seat_leaves_the_match_for_good()
    {
        using var f = new MatchStatusFixture();
        f.FindMatch();
        f.Connect();
        // A longer limit without gameplay packets (a setting of the scene), so that only the states' own time-outs act.
        f.Manager.noResponseTimeOut = 60;
        Assert.True(f.RunUntil(() => f.Stat.GetCurrentRTGameStat() == Stat.PLAYING), "the first turn should start play");
        int back = BackActions;
        var room = f.Room;
        var faults = new RoomFaults(f.ServerClock);
        room.Faults = faults;

        // The room holds everything back (ping replies too): waiting; what it held arrives: resuming.
        f.PingWhilePlaying();
        faults.PauseSends(room, TimeSpan.FromSeconds(5));
        int mark = f.Timeline.Count;
        // Replies already on their way may still come in the first moments.
        f.Net.Pass(19);
        Assert.Equal([Stat.WAITING], f.StatesSince(mark));
        f.ServerClock.Advance(TimeSpan.FromSeconds(5));
        Assert.True(f.RunUntil(() => f.Stat.GetCurrentRTGameStat() == Stat.RESUMING), "the held ping replies should resume");
        var resuming = f.Last(Stat.RESUMING);
        Assert.Equal((true, "Resuming the match...", "Resuming the match..."), (resuming.PanelShown, resuming.Word, resuming.Message));

        // Ping replies alone do not bring play back: 15 s without a snapshot gives up.
        f.Net.Pass(16);
        Assert.Equal([Stat.WAITING, Stat.RESUMING, Stat.DISCONNECT], f.StatesSince(mark));
        Assert.Equal(back + 1, BackActions);
        Assert.Single(PopUpManager.Instance!.activePopupList);

        // The server plays the timed-out turn for the seat and deals the next: its snapshot brings play back,
        // which takes the popup and its back-key action away.
        for (int i = 0; i < 20 && f.Stat.GetCurrentRTGameStat() != Stat.PLAYING; i++)
        {
            f.ServerClock.Advance(TimeSpan.FromSeconds(1));
            f.RunUntil(() => f.Stat.GetCurrentRTGameStat() == Stat.PLAYING, 1);
        }
        Assert.Equal(Stat.PLAYING, f.Stat.GetCurrentRTGameStat());
        var playing = f.Last(Stat.PLAYING);
        Assert.Equal((false, 0, back), (playing.PanelShown, playing.Popups, playing.BackActions));
        Assert.Equal("True '' 'TRUE'", f.NoNetReports[^1]);
        // The back key during play no longer offers to quit.
        f.Host.PressBack();
        f.Host.Step();
        Assert.Empty(PopUpManager.Instance!.activePopupList);

        // The seat's connection is cut and the room refuses it back. With the longer no-response limit
        // waiting runs its course: a new connect, refused, and reconnecting gives up.
        f.PingWhilePlaying();
        faults.FailReady = true;
        int peer = f.Match.matchData!.participants!.Single(p => p.id == f.Match.playerId).peerId;
        room.DropConnection(peer);
        Assert.True(f.RunUntil(() => !f.Manager.session!.IsReady), "the session should end when the room cuts it");
        mark = f.Timeline.Count;
        f.Net.Pass(16);
        Assert.Equal([Stat.WAITING], f.StatesSince(mark));
        f.Net.Pass(20);
        Assert.Equal([Stat.WAITING, Stat.RECONNECT, Stat.RECONNECTING], f.StatesSince(mark));
        Assert.True(f.RunUntil(() => f.Manager.Reports.Count(ok => !ok) >= 1 && f.Manager.Connects == 2), "the room should refuse the seat");
        Assert.Equal(("Reconnecting", "Connecting"), (f.Last(Stat.RECONNECTING).Word, f.Last(Stat.RECONNECTING).Message));
        f.Net.Pass(20);
        Assert.Equal([Stat.WAITING, Stat.RECONNECT, Stat.RECONNECTING, Stat.DISCONNECT], f.StatesSince(mark));
        Assert.NotNull(f.Server.Services.Matchmaking.RunningMatchFor(f.PlayerId));

        // Leave: the server puts the player out of the match, and the landing scene follows.
        f.TapPopupButton(p => p.button2);
        Assert.True(f.RunUntil(() => f.Host.ActiveScene == "LandingScene"), "leaving should load the landing scene");
        var (key, reply) = Assert.Single(f.LogEvents);
        Assert.Equal("ForceLeaveMatch", key);
        Assert.Equal(true, (bool?)reply.ScriptData!["left"]);
        Assert.Null(f.Server.Services.Matchmaking.RunningMatchFor(f.PlayerId));
        Assert.Equal(back, BackActions);
        Assert.Equal("True 'TRUE' ''", f.NoNetReports[^1]);
    }
}

/// <summary>The panel against a state machine set by hand: what each state shows, and the opening report of a retry or leave.</summary>
public sealed class StatusPanelStateTests : IDisposable
{
    private readonly FoundationHost _f;
    private readonly RTGameStatHandler _stat;
    private readonly RTGameStatUIHandler _panel;

    public StatusPanelStateTests()
    {
        RTGameStatUIHandler? panel = null;
        RTGameStatHandler? stat = null;
        _f = new FoundationHost(540, 960, build: canvas =>
        {
            stat = new GameObject("Match").AddComponent<RTGameStatHandler>();
            panel = RTGameStatUIHandler.Create(canvas, stat);
        });
        _stat = stat!;
        _panel = panel!;
        SceneManager.Register("LandingScene", static () => { });
    }

    public void Dispose()
    {
        GameplayManager.isNoNetPopupShown = false;
        GameScenes.RegisterAll();
        _f.Dispose();
    }

    [Theory]
    [InlineData(Stat.CONNECTING, true, "Connecting", "Getting the match ready...")]
    [InlineData(Stat.STARTING, true, "Starting", "Getting the match ready...")]
    [InlineData(Stat.RECONNECTING, true, "Reconnecting", "Connecting")]
    [InlineData(Stat.RESUMING, true, "Resuming the match...", "Resuming the match...")]
    [InlineData(Stat.WAITING, true, "Waiting for the server", "Connecting")]
    [InlineData(Stat.PLAYING, false, "", null)]
    [InlineData(Stat.DISCONNECT, false, "", null)]
    [InlineData(Stat.FAIL_RECONNECTION, false, "", null)]
    public void Each_state_first_clears_the_screen_then_shows_its_words(Stat state, bool shown, string word, string? message)
    {
        // Something from before: a panel and an open popup.
        _stat.SetRTGameStat(state == Stat.WAITING ? Stat.CONNECTING : Stat.WAITING);
        _f.Popups.Show("other", "ok", null, PopupType.TEXT, "Other");
        _stat.SetRTGameStat(state);
        _f.Host.Step();
        Assert.Equal(shown, _panel.statPanel!.activeSelf);
        Assert.Equal(word, _panel.devStatText!.text);
        if (message is not null) Assert.Equal(message, _panel.statText!.text);
        Assert.Equal(state == Stat.DISCONNECT ? 1 : 0, _f.Popups.activePopupList.Count);
        if (state == Stat.DISCONNECT) Assert.Equal("No Internet", _f.Popups.currentPopup!.titleText!.text);
    }

    [Theory]
    [InlineData(0, 2, "retry")]
    [InlineData(0, 1, "leave")]
    [InlineData(1, 2, null)]
    [InlineData(0, 7, null)]
    public void Retry_or_leave_before_play_started_reports_the_choice_in_the_opening_report(int playStarted, int choice, string? reported)
    {
        PlayerPrefs.SetInt(GameKeys.ComefromMatchMaking, playStarted);
        _stat.SetRTGameStat(Stat.DISCONNECT);
        int back = BackButtonHandler.Instance.BackButtonCount;
        _panel.connectionVerified = static _ => false;
        _panel.OnDisconnectPopUpButtonsClicked(choice);
        var opened = _f.Events("Cloud_Event_Open").Where(e => e.channel == Report.Sdk).ToList();
        if (reported is null) Assert.Empty(opened);
        else Assert.Equal(reported, Assert.Single(opened).parameters["noNetworkPopupChoice"]);
        Assert.Equal(back - 1, BackButtonHandler.Instance.BackButtonCount);
        Assert.Equal(choice == 2 ? Stat.RECONNECT : Stat.DISCONNECT, _stat.GetCurrentRTGameStat());
    }

    [Fact]
    public void Leaving_without_a_backend_still_goes_to_the_landing_scene()
    {
        GameServer.Reset();
        _panel.connectionVerified = static _ => true;
        int back = BackButtonHandler.Instance.BackButtonCount;
        _stat.SetRTGameStat(Stat.DISCONNECT);
        _panel.OnDisconnectPopUpButtonsClicked(1);
        Assert.True(_f.Host.StepUntil(() => _f.Host.ActiveScene == "LandingScene", 5));
        Assert.Contains(_f.Host.Errors, e => e.Contains("no backend to tell"));
        // The scene's end takes no action of the panel's along.
        Assert.Equal(back, BackButtonHandler.Instance.BackButtonCount);
    }
}
