using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Analytics;

namespace Ludo.Game.Tests.Analytics;

public class AnalyticsTests
{
    private static List<JsonNode> ReadLines() =>
        File.ReadAllLines(LocalAnalyticsRecorder.FilePath).Select(l => JsonNode.Parse(l)!).ToList();

    [Fact]
    public void Every_report_is_kept_in_memory_and_as_a_readable_json_line()
    {
        using var host = HeadlessHost.Start();
        AnalyticsServices.Local.Clear();
        CustomAnalytics.SendCustomEvent("Popup", new() { ["param1"] = "language" });
        CustomAnalytics.SetUserProperty(eUserEventNames.signup_method, "guest");
        CustomAnalytics.SetCurrentScreen("Lobby_Settings");
        CustomAnalytics.SendEvent(e_tutorial.step, 3);

        var lines = ReadLines();
        Assert.Equal(4, lines.Count);
        Assert.Equal(4, AnalyticsServices.Local.Entries.Count);
        Assert.Equal(("sdk", "event", "Popup", "language"),
            ((string)lines[0]["channel"]!, (string)lines[0]["kind"]!, (string)lines[0]["name"]!, (string)lines[0]["parameters"]!["param1"]!));
        Assert.Equal(("user_property", "signup_method"), ((string)lines[1]["kind"]!, (string)lines[1]["name"]!));
        Assert.Equal(("screen", "Lobby_Settings", "Untitled"),
            ((string)lines[2]["kind"]!, (string)lines[2]["name"]!, (string)lines[2]["parameters"]!["screen_class"]!));
        Assert.Equal(3, (int)lines[3]["parameters"]!["step"]!);
        Assert.True(DateTime.TryParse((string)lines[3]["time"]!, out _));
    }

    [Fact]
    public void A_held_record_is_sent_with_the_rejoin_flag_and_then_dropped()
    {
        using var host = HeadlessHost.Start();
        AnalyticsServices.Local.Clear();
        new GameObject("analytics").AddComponent<ZarvoAnalytics>();
        using var rejoined = ServiceOverride.Of(() => CustomAnalytics.AlreadyAuthenticated, () => true);
        CustomAnalytics.authenticationEventData.authType = "guest";
        CustomAnalytics.authenticationEventData.status = "started";
        CustomAnalytics.SendEvent(eAnalyticsEventType.Authentication);

        var sdk = Assert.Single(AnalyticsServices.Local.Entries, e => e.channel == "sdk");
        var inHouse = Assert.Single(AnalyticsServices.Local.Entries, e => e.channel == "inhouse");
        Assert.Equal("Authentication", sdk.name);
        Assert.Equal(true, sdk.parameters["isRejoined"]);
        Assert.Equal("guest", inHouse.parameters["authType"]);
        Assert.Null(CustomAnalytics.authenticationEventData.authType); // a fresh record
    }

    [Fact]
    public void Currency_events_carry_the_environment_and_reach_the_in_house_service()
    {
        using var host = HeadlessHost.Start();
        AnalyticsServices.Local.Clear();
        new GameObject("analytics").AddComponent<ZarvoAnalytics>();
        CustomAnalytics.GSID = "gs-42";
        ZarvoAnalytics.DEEPLINKING_CAMPAIGN_NAME = "spring";
        try
        {
            CustomAnalytics.SendEvent(e_Firebase_default_events.earn_virtual_currency,
                new() { ["virtual_currency_name"] = "gems", ["source_of_income"] = "level_up", ["value"] = 5 });

            var sdk = AnalyticsServices.Local.Entries.Single(e => e.channel == "sdk");
            Assert.Equal("DEV_gs-42", sdk.parameters["environment"]);
            var source = AnalyticsServices.Local.Entries.Single(e => e.channel == "inhouse");
            Assert.Equal("Source", source.name);
            Assert.Equal(("gems", "level_up", "5", "spring"),
                (source.parameters["param1"], source.parameters["param2"], source.parameters["param3"], source.parameters["campaign_name"]));
            Assert.Equal("spring", PlayerPrefs.GetString("DEEPLINKING_CAMPAIGN_NAME"));
        }
        finally
        {
            CustomAnalytics.GSID = "";
        }
    }

    [Fact]
    public void Without_the_in_house_client_only_the_sdk_hears_of_it()
    {
        using var host = HeadlessHost.Start();
        AnalyticsServices.Local.Clear();
        Assert.Null(ZarvoAnalytics.Instance);
        CustomAnalytics.SendEvent(e_Firebase_default_events.spend_virtual_currency, new() { ["item_name"] = "dice" });
        Assert.All(AnalyticsServices.Local.Entries, e => Assert.Equal("sdk", e.channel));
    }

    [Fact]
    public void The_quit_report_names_the_screen_on_top_of_the_stack()
    {
        using var host = HeadlessHost.Start();
        AnalyticsServices.Local.Clear();
        var quit = GameQuitAnalytics.instance;
        quit.AddScreen("Lobby");
        quit.AddScreen("Lobby_Settings");
        quit.AddScreen("Lobby_Settings");
        quit.AddScreen("Lobby_Profile");
        quit.RemoveScreen("Lobby_Profile");
        Assert.Equal(new[] { "Lobby", "Lobby_Settings" }, quit.Screens);

        quit.SendQuitReport("auth-1", 100, 5, 2, 9, 1);
        var report = Assert.Single(AnalyticsServices.Local.Entries);
        Assert.Equal(("AppKill", (object?)"Lobby_Settings", (object?)100, (object?)1),
            (report.name, report.parameters["last_screen"], report.parameters["coins"], report.parameters["status"]));

        quit.RemoveScreen(true);
        Assert.Empty(quit.Screens);
        Assert.Same(quit, GameQuitAnalytics.instance);
    }

    [Fact]
    public void Undo_usage_keeps_the_turn_of_the_first_undo_only()
    {
        var undo = new UndoUsedEventData();
        undo.SetFirstTimeUndoPressed(4);
        undo.SetFirstTimeUndoPressed(9);
        Assert.Equal(4, undo.turn_to_first_undo);
    }
}
