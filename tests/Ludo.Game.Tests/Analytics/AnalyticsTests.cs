using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Analytics;

namespace Ludo.Game.Tests.Analytics;

public class AnalyticsTests
{
    private static List<JsonNode> ReadLines()
    {
        // The file is written off the frame: wait for what was recorded so far.
        Assert.True(AnalyticsServices.Local.Flush(TimeSpan.FromSeconds(60)));
        return File.ReadAllLines(LocalAnalyticsRecorder.FilePath).Select(l => JsonNode.Parse(l)!).ToList();
    }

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
        var inHouse = Assert.Single(Ludo.Game.Platform.AttributionServices.Local.Events("Authentication"));
        Assert.Equal("Authentication", sdk.name);
        Assert.Empty(sdk.parameters);
        Assert.Equal(("guest", "True"), (inHouse.values["param1"], inHouse.values["param3"]));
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
            CustomAnalytics.SendEvent(e_Sdk_default_events.earn_virtual_currency,
                new() { ["virtual_currency_name"] = "gems", ["source_of_income"] = "level_up", ["value"] = 5 });

            var sdk = AnalyticsServices.Local.Entries.Single(e => e.channel == "sdk");
            Assert.Equal("DEV_gs-42", sdk.parameters["environment"]);
            var source = Ludo.Game.Platform.AttributionServices.Local.Events("Source").Single();
            Assert.Equal(("gems", "level_up", "5", "spring"),
                (source.values["param1"], source.values["param2"], source.values["param3"], source.values["param20"]));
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
        CustomAnalytics.SendEvent(e_Sdk_default_events.spend_virtual_currency, new() { ["item_name"] = "dice" });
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

    private sealed class Loop
    {
        public Loop? next;
        public override string ToString() => "a loop";
    }

    public static TheoryData<string, Func<object?>, string> OddValues => new()
    {
        { "NaN", () => double.NaN, "\"NaN\"" },
        { "infinity", () => float.PositiveInfinity, "\"Infinity\"" },
        { "minus infinity", () => double.NegativeInfinity, "\"-Infinity\"" },
        { "NaN inside a list", () => new List<double> { 1.5, double.NaN }, "[1.5,\"NaN\"]" },
        { "a type", () => typeof(int), "\"System.Int32\"" },
        { "a delegate", () => new Action(() => { }), "\"System.Action\"" },
        { "a cycle", () => { var l = new Loop(); l.next = l; return l; }, "\"a loop\"" },
        { "nothing", () => null, "null" },
    };

    [Theory]
    [MemberData(nameof(OddValues))]
    public void Any_value_is_recorded_and_written_as_a_readable_line(string what, Func<object?> value, string written)
    {
        using var host = HeadlessHost.Start();
        AnalyticsServices.Local.Clear();
        CustomAnalytics.SendCustomEvent("Odd", new() { ["v"] = value(), ["kept"] = 7 });
        CustomAnalytics.SendEvent(e_Sdk_default_events.earn_virtual_currency, new() { ["value"] = value() });

        Assert.Equal(2, AnalyticsServices.Local.Entries.Count);
        var lines = ReadLines();
        Assert.Equal(2, lines.Count);
        Assert.True(written == (lines[0]["parameters"]!["v"]?.ToJsonString() ?? "null"), $"{what}: {lines[0].ToJsonString()}");
        Assert.Equal(7, (int)lines[0]["parameters"]!["kept"]!);
        Assert.Equal("earn_virtual_currency", (string)lines[1]["name"]!);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_memory_keeps_the_latest_reports_and_the_file_keeps_them_all()
    {
        using var host = HeadlessHost.Start();
        AnalyticsServices.Local.Clear();
        int total = LocalAnalyticsRecorder.Capacity + 50;
        for (int i = 0; i < total; i++) CustomAnalytics.SendCustomEvent("Tick", new() { ["n"] = i });

        var kept = AnalyticsServices.Local.Entries;
        Assert.Equal(LocalAnalyticsRecorder.Capacity, kept.Count);
        Assert.Equal(50, kept[0].parameters["n"]);
        Assert.Equal(total - 1, kept[^1].parameters["n"]);
        var lines = ReadLines();
        Assert.Equal(Enumerable.Range(0, total), lines.Select(l => (int)l["parameters"]!["n"]!));
    }

    [Fact]
    public void Recording_does_not_wait_for_the_file()
    {
        using var host = HeadlessHost.Start();
        AnalyticsServices.Local.Clear();
        // A pipe that nobody reads yet: whoever writes into it waits until someone does.
        Directory.CreateDirectory(Path.GetDirectoryName(LocalAnalyticsRecorder.FilePath)!);
        using (var mk = System.Diagnostics.Process.Start("mkfifo", LocalAnalyticsRecorder.FilePath)) mk.WaitForExit();
        // Only if recording waited for the disk would this fire, to set it free and fail the test.
        using var recorded = new ManualResetEventSlim();
        bool rescued = false;
        var rescue = new Thread(() =>
        {
            if (recorded.Wait(TimeSpan.FromSeconds(20))) return;
            rescued = true;
            using var r = new StreamReader(LocalAnalyticsRecorder.FilePath);
            r.ReadToEnd();
        });
        rescue.Start();

        CustomAnalytics.SendCustomEvent("Popup", new() { ["param1"] = "language" });
        recorded.Set();
        rescue.Join();
        Assert.False(rescued, "recording waited until the file took the line");
        Assert.Single(AnalyticsServices.Local.Entries);

        using (var reader = new StreamReader(LocalAnalyticsRecorder.FilePath))
        {
            var line = JsonNode.Parse(reader.ReadLine()!)!;
            Assert.Equal("language", (string)line["parameters"]!["param1"]!);
        }
        Assert.True(AnalyticsServices.Local.Flush(TimeSpan.FromSeconds(60)));
        File.Delete(LocalAnalyticsRecorder.FilePath);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_written_again_when_it_can()
    {
        using var host = HeadlessHost.Start();
        AnalyticsServices.Local.Clear();
        var folder = Path.GetDirectoryName(LocalAnalyticsRecorder.FilePath)!;
        File.WriteAllText(folder, "a file where the folder should be");
        for (int i = 0; i < 5; i++) CustomAnalytics.SendCustomEvent("Lost", new() { ["n"] = i });
        Assert.True(AnalyticsServices.Local.Flush(TimeSpan.FromSeconds(60)));
        Assert.Equal(5, AnalyticsServices.Local.Entries.Count);
        Assert.Single(host.Errors, e => e.Contains("could not be written"));

        File.Delete(folder);
        CustomAnalytics.SendCustomEvent("Found", null);
        var line = Assert.Single(ReadLines());
        Assert.Equal("Found", (string)line["name"]!);
        Assert.Single(host.Errors, e => e.Contains("could not be written"));
    }

    private sealed class Broken : IAnalyticsRecorder
    {
        public void Record(AnalyticsEntry entry) => throw new InvalidOperationException("the recorder broke");
    }

    [Fact]
    public void A_failing_recorder_or_hook_never_throws_into_the_game()
    {
        using var host = HeadlessHost.Start();
        AnalyticsServices.Recorder = new Broken();
        CustomAnalytics.BuildTypeName = () => throw new InvalidOperationException("no build descriptor");
        try
        {
            CustomAnalytics.SendCustomEvent("Popup", null);
            CustomAnalytics.SendEvent(e_Sdk_default_events.spend_virtual_currency, null);
            CustomAnalytics.SetCurrentScreen("Lobby");
            CustomAnalytics.SendEvent(eAnalyticsEventType.StartMatch);
        }
        finally
        {
            AnalyticsServices.Recorder = AnalyticsServices.Local;
            CustomAnalytics.BuildTypeName = static () => "DEV";
        }
        Assert.Equal(4, host.Errors.Count(e => e.Contains("the recorder broke")));
        Assert.Contains(host.Errors, e => e.Contains("no build descriptor"));
    }
}
