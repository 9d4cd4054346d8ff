/*
 * Checks the match connection state machine, RTGameStatHandler, against a clock the test advances
 * itself. The constructor subscribes to the handler's state events and logs each one with its time
 * in _entered. The timeline test feeds in states at set seconds, lets the time-outs run and
 * compares the whole log, so an extra or missing transition fails as much as a late one. Two
 * further tests cover a changed time-out length and the analytics report sent on return to play.
 */
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Match;
using Stat = Ludo.Game.Match.RTGameStatHandler.RTGameplayStat;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// The connection states on the manual clock, as timelines: at each second a state is set from
/// outside, and every state entered is listed with its time. A stand-in manager answers RECONNECT
/// with RECONNECTING when the row asks for it, as the match scene does.
/// </summary>
public sealed class ConnectionStateTests : IDisposable
{
    /// <summary>
    /// Started by a field initialiser, so the engine is running before the constructor creates its
    /// game objects.
    /// </summary>
    private readonly HeadlessHost _host = HeadlessHost.Start(540, 960);
    private readonly RTGameStatHandler _stat;
    /// <summary>
    /// Grows in the order the events are raised, which is what the expected lists are compared
    /// with.
    /// </summary>
    private readonly List<string> _entered = new();

    public ConnectionStateTests()
    {
        new GameObject("analytics").AddComponent<ZarvoAnalytics>();
        _stat = new GameObject("Match").AddComponent<RTGameStatHandler>();
        // The invariant culture keeps the decimal point a dot, which Shift relies on when it
        // parses the time again.
        void On(Stat s) => _entered.Add(Time.time.ToString("0.0", CultureInfo.InvariantCulture) + " " + s);
        _stat.onGameInConnectingToServerStat += () => On(Stat.CONNECTING);
        _stat.onGameInReconnecStat += () => On(Stat.RECONNECT);
        _stat.onGameInReconnectingToServerStat += () => On(Stat.RECONNECTING);
        _stat.onGameInStartingStat += () => On(Stat.STARTING);
        _stat.onGameInPlayingStat += () => On(Stat.PLAYING);
        _stat.onGameInDisconnectStat += () => On(Stat.DISCONNECT);
        _stat.onGameInResumingtStat += () => On(Stat.RESUMING);
        _stat.onGameInWaitingtStat += () => On(Stat.WAITING);
        _stat.onGameInNoServerResponseStat += () => On(Stat.NO_SERVER_RESPONSE);
        _stat.onGameInFailToReconnectStat += () => On(Stat.FAIL_RECONNECTION);
    }

    public void Dispose()
    {
        // The flag is static and would otherwise carry over from the retry test into later ones.
        GameplayManager.isNoNetPopupShown = false;
        _host.Dispose();
    }

    /// <summary>"second:STATE" settings, the run's length and the states entered as "second STATE".</summary>
    public static TheoryData<string, string[], bool, int, string[]> Timelines => new()
    {
        { "connecting without a report times out to reconnect after 6 s", ["0:CONNECTING"], false, 30, ["0.0 CONNECTING", "6.0 RECONNECT"] },
        {
            "the manager answers reconnect; a success report then starts; no snapshot in 15 s reconnects again",
            ["0:CONNECTING", "8:STARTING"], true, 60,
            ["0.0 CONNECTING", "6.0 RECONNECT", "6.0 RECONNECTING", "8.0 STARTING", "23.0 RECONNECT", "23.0 RECONNECTING", "43.0 DISCONNECT"]
        },
        { "a failed report at the first connect goes straight to disconnect, no retry", ["0:CONNECTING", "1:DISCONNECT"], true, 60, ["0.0 CONNECTING", "1.0 DISCONNECT"] },
        { "reconnecting for 20 s gives up", ["0:RECONNECTING"], false, 40, ["0.0 RECONNECTING", "20.0 DISCONNECT"] },
        { "a snapshot in time: starting turns into playing, which never times out", ["0:STARTING", "14:PLAYING"], false, 120, ["0.0 STARTING", "14.0 PLAYING"] },
        {
            "waiting: one packet resumes; without a snapshot in 15 s, disconnect",
            ["0:PLAYING", "15:WAITING", "30:RESUMING"], false, 60,
            ["0.0 PLAYING", "15.0 WAITING", "30.0 RESUMING", "45.0 DISCONNECT"]
        },
        { "waiting 20 s reconnects", ["0:PLAYING", "15:WAITING"], false, 60, ["0.0 PLAYING", "15.0 WAITING", "35.0 RECONNECT"] },
        {
            "resuming, then the next snapshot plays on and the resuming timer is stopped",
            ["0:WAITING", "5:RESUMING", "10:PLAYING"], false, 60, ["0.0 WAITING", "5.0 RESUMING", "10.0 PLAYING"]
        },
        {
            "setting the current state again raises nothing and leaves its timer running",
            ["0:STARTING", "10:STARTING"], false, 30, ["0.0 STARTING", "15.0 RECONNECT"]
        },
        {
            "retry from the disconnect popup starts reconnecting again with its 20 s",
            ["0:DISCONNECT", "5:RECONNECT"], true, 40, ["0.0 DISCONNECT", "5.0 RECONNECT", "5.0 RECONNECTING", "25.0 DISCONNECT"]
        },
        {
            "a timer that fires after its state was left does nothing",
            ["0:CONNECTING", "3:DISABLE", "4:CONNECTING", "5:PLAYING"], false, 30, ["0.0 CONNECTING", "4.0 CONNECTING", "5.0 PLAYING"]
        },
        { "the two states no transition enters still announce themselves", ["0:NO_SERVER_RESPONSE", "1:FAIL_RECONNECTION"], false, 5, ["0.0 NO_SERVER_RESPONSE", "1.0 FAIL_RECONNECTION"] },
    };

    /// <summary>
    /// The delays add up along a row. In the second one STARTING at 8 fails after 15 s at 23, the
    /// manager moves on to RECONNECTING in the same moment, and 20 s later, at 43, comes
    /// DISCONNECT. DISABLE has no listener here, so it can be set in a row but does not appear in
    /// the expected list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timelines))]
    public void Each_state_runs_its_time_out_on_the_game_clock(string what, string[] settings, bool manager, int seconds, string[] expected)
    {
        // Added after the constructor's logging listener, so RECONNECT is written down before this
        // handler sets RECONNECTING. The other way round the nested change would be logged first.
        if (manager) _stat.onGameInReconnecStat += () => _stat.SetRTGameStat(Stat.RECONNECTING);
        // A lookup gives an empty sequence for a second without settings, so the loop needs no
        // check, and it keeps several settings for one second in their order.
        var plan = settings.Select(s => s.Split(':')).ToLookup(p => int.Parse(p[0], CultureInfo.InvariantCulture), p => Enum.Parse<Stat>(p[1]));
        float start = Time.time;
        // States are set at the start of second t and the clock moves afterwards. The end is
        // included, so the run lasts one second longer than the row says.
        for (int t = 0; t <= seconds; t++)
        {
            foreach (var s in plan[t]) _stat.SetRTGameStat(s);
            _host.Advance(1f);
        }
        // Times are counted from the run's start.
        var got = _entered.Select(e => Shift(e, start)).ToList();
        Assert.True(expected.SequenceEqual(got), what + ": " + string.Join(" | ", got));
    }

    /// <summary>
    /// Rounds to whole seconds, so that a time-out noticed a frame late still matches its row: an
    /// entry at 8.1 in a run started at 2.0 becomes 6.0.
    /// </summary>
    private static string Shift(string entry, float start)
    {
        var parts = entry.Split(' ');
        float t = float.Parse(parts[0], CultureInfo.InvariantCulture) - start;
        return Math.Round(t).ToString("0.0", CultureInfo.InvariantCulture) + " " + parts[1];
    }

    [Fact]
    public void The_time_out_lengths_are_settings()
    {
        _stat.connectingTimeOut = 2;
        _stat.SetRTGameStat(Stat.CONNECTING);
        // 1.9 s stays just short of the 2 s set above, and the next 0.2 s brings the total to 2.1
        // and crosses it.
        _host.Advance(1.9f);
        Assert.Equal(Stat.CONNECTING, _stat.GetCurrentRTGameStat());
        _host.Advance(0.2f);
        Assert.Equal(Stat.RECONNECT, _stat.GetCurrentRTGameStat());
    }

    [Fact]
    public void After_the_disconnect_popup_has_been_shown_every_entry_into_playing_reports_a_retry()
    {
        // With the flag still unset, entering PLAYING sends no report. This is the baseline for
        // the check below.
        _stat.SetRTGameStat(Stat.PLAYING);
        Assert.DoesNotContain(AnalyticsReports.Run, e => e.name == "GamePlayNoNet");
        GameplayManager.isNoNetPopupShown = true;
        // PLAYING has to be left first, since setting the current state again raises nothing. For
        // the same reason the second PLAYING below adds no second report.
        _stat.SetRTGameStat(Stat.WAITING);
        _stat.SetRTGameStat(Stat.PLAYING);
        _stat.SetRTGameStat(Stat.PLAYING);
        var sent = Assert.Single(AnalyticsReports.Run, e => e.name == "GamePlayNoNet");
        // The in-house event: the popup flag, no leave and a retry.
        Assert.Equal("True", sent.parameters["param1"]);
        Assert.False(sent.parameters.ContainsKey("param2"));
        Assert.Equal("TRUE", sent.parameters["param3"]);
    }
}
