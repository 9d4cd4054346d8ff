/*
 * Checks what is reported when an online match ends, once by playing a dealt match to its result
 * and once by having the HUD handle an app kill. An AnalyticsReports collector is opened before
 * the match ends and gathers reports from both channels, in-house and SDK, in the order they are
 * made. The match data is gathered in static records on CustomAnalytics, which the tests fill in
 * part by hand before the reports go out.
 */
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Match;
using Ludo.Game.Tests.Ads;

namespace Ludo.Game.Tests.Analytics;

/// <summary>What a finished online match reports: the in-house "Match_Complete" with every field, and the undo and chat records after it.</summary>
public sealed class MatchCompleteReportTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own fixture and Dispose
    /// ends it. The second test relies on its running host without naming it.
    /// </summary>
    private readonly DealMatchFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_match_won_against_a_bot_reports_its_id_bots_colour_result_level_time_and_reward_then_undo_and_chat_used()
    {
        // The waiting screen names the mode when it reports the match's start.
        CustomAnalytics.matchCompleteEventData.mode = "2p";
        using var reports = new AnalyticsReports();
        var record = _f.PlayToResult();
        Assert.Equal(1, record.rank);
        var match = Ludo.Game.Lobby.MatchMaking.Instance!.currentMatchDetail!;

        // A report field without a value leaves such a line in the log, so its absence covers the
        // fields not compared below.
        Assert.DoesNotContain(_f.Host.Log, l => l.text.Contains("has no value"));
        var complete = Assert.Single(reports, r => r.channel == Report.InHouse && r.name == "Match_Complete");
        var p = complete.parameters;
        Assert.Equal(match.matchId, (string?)p["param5"]);
        Assert.Equal(match.matchData!.LayoutID, (string?)p["param1"]);
        Assert.StartsWith("2p_", (string?)p["param6"]);
        // One bot, and then the counts of each die face.
        Assert.StartsWith("1_", (string?)p["param8"]);
        Assert.Equal("WIN", (string?)p["param13"]);
        // The coins won are the difference between the balances before and after. The report pairs
        // it with the new balance: going from 900 to 1090 would read "190_1090".
        int coins = record.coins.current - record.coins.prev;
        Assert.Equal($"{coins}_{record.coins.current}", (string?)p["param14"]);
        // The dice-inventory clicks, then the match's whole seconds: it took some.
        var time = ((string)p["param17"]!).Split('_');
        Assert.True(int.Parse(time[1], System.Globalization.CultureInfo.InvariantCulture) > 0, "the match's time should be reported");

        var sdk = reports.Where(r => r.channel == Report.Sdk).Select(r => r.name).ToList();
        int completeAt = sdk.IndexOf("complete_match");
        Assert.True(completeAt >= 0, "the SDK should hear of the match's end");
        // IndexOf gives -1 for a missing name, and completeAt is at least 0 here, so this also
        // proves that both records were sent.
        Assert.True(sdk.IndexOf("undo_used") > completeAt && sdk.IndexOf("chat_used") > sdk.IndexOf("undo_used"),
            "undo and chat used follow the match's end, in that order: " + string.Join(", ", sdk));
        var sdkComplete = reports.First(r => r.channel == Report.Sdk && r.name == "complete_match").parameters;
        Assert.Equal(Ludo.Game.Lobby.MatchMaking.Instance!.GetPlayerColor().ToString(), sdkComplete["color_selected"]?.ToString());
        // Converted before comparing because the SDK parameters are held as plain objects whose
        // number type may differ.
        Assert.Equal(Ludo.Game.Account.PlayerStats.Shared.level, Convert.ToInt32(sdkComplete["player_level"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1, Convert.ToInt32(sdkComplete["no_of_bots"], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_match_the_app_leaves_reports_its_end_then_undo_and_chat_used_from_the_hud()
    {
        using var reports = new AnalyticsReports();
        var complete = CustomAnalytics.matchCompleteEventData;
        complete.mode = "2p";
        // No match is played here, so the mode and id that play would have supplied are set by
        // hand.
        complete.match_id = "m1";
        // A chat was sent during the match.
        CustomAnalytics.chatUsedEventData.total_chats_sent++;
        var hud = new GameObject("HUD").AddComponent<GameplayUIHandler>();
        // Calls the handler directly, as an app kill would, so the host itself keeps running and
        // the reports can be read.
        hud.OnApplicationKill();
        // Other SDK reports are filtered out, so the comparison fixes the order and number of just
        // these three.
        var sdk = reports.Where(r => r.channel == Report.Sdk).Select(r => r.name).Where(n => n is "complete_match" or "undo_used" or "chat_used").ToList();
        Assert.Equal(["complete_match", "undo_used", "chat_used"], sdk);
        Assert.Equal("Kill", reports.First(r => r.name == "complete_match").parameters["match_result"]?.ToString());
    }
}
