/*
 * Checks the small records that collect figures for analytics, and the report sent when the game
 * is quit. The record tests work on plain objects with no host. The quit test needs a running host
 * and a ZarvoAnalytics component, since its report is read from the in-house channel.
 */
using Ludo.Game.Analytics;

namespace Ludo.Game.Tests.Analytics;

public class RecordTests
{
    /// <summary>
    /// The ids 10000 and 10001 lie on either side of the split: 10000 is still counted as a phrase,
    /// 10001 as an emoji, each under its own key prefix.
    /// </summary>
    [Fact]
    public void Chat_counts_keep_phrases_and_emojis_apart()
    {
        var chat = new ChatUsedEventData();
        chat.appendChatCountSent(10000);
        chat.appendChatCountSent(5);
        chat.appendChatCountSent(5);
        chat.appendChatCountSent(10001);
        chat.appendChatCountReceived(10001);

        Assert.Equal(new Dictionary<string, int> { ["chat_sent_id_10000"] = 1, ["chat_sent_id_5"] = 2, ["emoji_sent_id_10001"] = 1 }, chat.chatDataSent);
        Assert.Equal((1, 1), (chat.total_emoji_sent, chat.total_emoji_received));
        // The chat getters count phrases only, so 10001 gives 0 in both directions although it was
        // sent and received once.
        Assert.Equal((2, 0, 0), (chat.getChatCountSent(5), chat.getChatCountSent(10001), chat.getChatCountReceived(10001)));
    }

    [Fact]
    public void Undo_usage_keeps_the_turn_of_the_first_undo_only()
    {
        var undo = new UndoUsedEventData();
        undo.SetFirstTimeUndoPressed(7);
        // The second call is ignored, so the recorded turn stays at 7.
        undo.SetFirstTimeUndoPressed(12);
        Assert.Equal(7, undo.turn_to_first_undo);
    }

    [Fact]
    public void New_records_start_empty_but_never_with_missing_lists_or_texts_where_the_report_needs_them()
    {
        var start = new MatchStartEventData();
        Assert.Empty(start.ParticipantIDs);
        Assert.Equal((0, 0, 0), (start.entry_fees_coins, start.entry_fees_gems, start.entry_fees_tickets));
        var kill = new AppKill();
        Assert.All(new[] { kill.match_id, kill.auth_id, kill.screen_name, kill.betblock_id, kill.mode, kill.board_id }, t => Assert.Equal("", t));
        Assert.Empty(new MatchCompleteEventData().ParticipantIDs);
        // The win streak is the exception: it stays null until it is set, which keeps "not known"
        // apart from a streak of zero.
        Assert.Null(new MatchCompleteEventData().winstreak);
    }
}

public class QuitReportSinkTests
{
    [Fact]
    public void The_quit_report_reaches_the_in_house_service_with_the_top_screen()
    {
        using var host = Ludo.Engine.HeadlessHost.Start();
        new Ludo.Engine.GameObject("analytics").AddComponent<ZarvoAnalytics>();
        using var reports = new AnalyticsReports();
        var quit = GameQuitAnalytics.instance;
        quit.AddScreen("Lobby");
        quit.AddScreen("Lobby_Settings");
        // Adding a screen that is already listed changes nothing, as the two-entry list below
        // shows.
        quit.AddScreen("Lobby_Settings");
        quit.AddScreen("Lobby_Profile");
        quit.RemoveScreen("Lobby_Profile");
        Assert.Equal(new[] { "Lobby", "Lobby_Settings" }, quit.CurrentScreen);

        // Of these arguments the test follows two: 100 arrives as param14 and true as param4, both
        // as text. The screen in param2 is the last one still open, "Lobby_Settings", because the
        // profile was removed.
        quit.SendQuitReport("auth-1", 100, 5, 2, 9, true);
        var report = Assert.Single(reports, r => r.channel == Report.InHouse);
        Assert.Equal(("App_Kill", (object?)"Lobby_Settings", (object?)"100", (object?)"True"),
            (report.name, report.parameters["param2"], report.parameters["param14"], report.parameters["param4"]));

        // This overload clears the whole list where the one taking a name removes a single screen;
        // the shared instance itself stays the same.
        quit.RemoveScreen(true);
        Assert.Empty(quit.CurrentScreen);
        Assert.Same(quit, GameQuitAnalytics.instance);
    }
}
