/*
 * Drives the local analytics SDK through the CustomAnalytics facade in a headless run and checks
 * its two outputs, the Entries kept in memory and the JSON-lines file. Tests that compare written
 * lines begin with StartedHost, which leaves no file behind, send their calls and then use
 * ReadLines, which flushes before it parses. The SDK is reached through the static
 * AnalyticsSdkServices.Local, so the file path is shared state: a test that puts a pipe or a
 * blocking file there takes it away again.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Platform.Analytics;

namespace Ludo.Game.Tests.Analytics;

/// <summary>The local analytics SDK: what it is sent stays in memory for the run and goes to a JSON-lines file.</summary>
public class LocalAnalyticsSdkTests
{
    private static List<JsonNode> ReadLines()
    {
        // The file is written off the frame: wait for what was recorded so far.
        Assert.True(AnalyticsSdkServices.Local.Flush(TimeSpan.FromSeconds(60)));
        var path = AnalyticsSdkServices.Local.FilePath;
        // No file means nothing was written since StartedHost deleted it, so that case gives an
        // empty list instead of an exception.
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!).ToList() : new();
    }

    /// <summary>A fresh run with the SDK started, and the file and memory emptied of the start routine's calls.</summary>
    internal static HeadlessHost StartedHost()
    {
        // The host must run before StartSdk, whose own calls are also recorded. Only the file is
        // deleted below, so a test that counts Entries takes its own baseline first.
        var host = HeadlessHost.Start();
        SdkAnalytics.StartSdk();
        // Flushing before the delete matters: a line still waiting to be written would otherwise
        // bring the file back and add to a test's line count.
        Assert.True(AnalyticsSdkServices.Local.Flush(TimeSpan.FromSeconds(60)));
        File.Delete(AnalyticsSdkServices.Local.FilePath);
        return host;
    }

    [Fact]
    public void Every_call_is_kept_in_memory_and_as_a_readable_json_line()
    {
        using var host = StartedHost();
        // The start routine's calls are already in Entries, so the four calls below are counted
        // from here.
        var before = AnalyticsSdkServices.Local.Entries.Count;
        CustomAnalytics.SendCustomEvent("Popup", new() { ["param1"] = "language" });
        CustomAnalytics.SetUserProperty(eUserEventNames.signup_method, "guest");
        CustomAnalytics.SetCurrentScreen("Lobby_Settings");
        CustomAnalytics.SendEvent(e_tutorial.step, 3);

        var lines = ReadLines();
        Assert.Equal(4, lines.Count);
        Assert.Equal(before + 4, AnalyticsSdkServices.Local.Entries.Count);
        // Lines are compared by position, so this also checks that the file keeps the order of the
        // calls.
        Assert.Equal(("event", "Popup", "language"),
            ((string)lines[0]["kind"]!, (string)lines[0]["name"]!, (string)lines[0]["parameters"]!["param1"]!));
        Assert.Equal(("user_property", "signup_method", "guest"),
            ((string)lines[1]["kind"]!, (string)lines[1]["name"]!, (string)lines[1]["parameters"]!["value"]!));
        // The call passed a screen name alone; "Untitled" is the class recorded when none is
        // given.
        Assert.Equal(("screen", "Lobby_Settings", "Untitled"),
            ((string)lines[2]["kind"]!, (string)lines[2]["name"]!, (string)lines[2]["parameters"]!["screen_class"]!));
        Assert.Equal(("tutorial", 3), ((string)lines[3]["name"]!, (int)lines[3]["parameters"]!["step"]!));
        Assert.True(DateTime.TryParse((string)lines[3]["time"]!, out _));
    }

    [Fact]
    public void The_start_routine_reports_the_launch_and_counts_the_session()
    {
        using var host = HeadlessHost.Start();
        // A saved count of 4 must become 5, not 6, although StartSdk is called twice: the second
        // call neither counts a session nor raises SdkInitialize again.
        PlayerPrefs.SetInt(SdkAnalytics.SessionCountKey, 4);
        using var reports = new AnalyticsReports();
        var registered = 0;
        SdkAnalytics.SdkInitialize += () => registered++;
        SdkAnalytics.StartSdk();
        SdkAnalytics.StartSdk();

        Assert.True(SdkAnalytics.isSdkInitialized);
        Assert.Equal(1, registered);
        Assert.Equal(5, PlayerPrefs.GetInt(SdkAnalytics.SessionCountKey, 0));
        var sdk = AnalyticsSdkServices.Local.Entries;
        // Single fails on two matches as well as on none, so these lines also prove that the
        // second StartSdk sent nothing twice.
        Assert.Equal(ZarvoAnalytics.UniqueAnalyticssessionId, sdk.Single(e => e.name == "session_id").parameters["value"]);
        Assert.Equal("launch", sdk.Single(e => e.name == "signup_method").parameters["value"]);
        Assert.Equal("False", sdk.Single(e => e.name == "preview_build").parameters["value"]);
        Assert.Equal(new[] { "splash", "login" }, sdk.Where(e => e.kind == "screen").Select(e => e.name));
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, sdk.Single(e => e.kind == "user_id").parameters["value"]);
    }

    /// <summary>
    /// An object that refers to itself cannot be walked to its end as JSON, so the expected text
    /// comes from ToString.
    /// </summary>
    private sealed class Loop
    {
        public Loop? next;
        public override string ToString() => "a loop";
    }

    /// <summary>
    /// Each row holds a label for the failure message, a factory that builds the value inside the
    /// test, and the exact JSON expected, quotes included. True is therefore written as the text
    /// "True", not as the JSON literal true.
    /// </summary>
    public static TheoryData<string, Func<object>, string> OddValues => new()
    {
        { "NaN", () => double.NaN, "\"NaN\"" },
        { "infinity", () => float.PositiveInfinity, "\"Infinity\"" },
        { "minus infinity", () => double.NegativeInfinity, "\"-Infinity\"" },
        { "a type", () => typeof(int), "\"System.Int32\"" },
        { "a cycle", () => { var l = new Loop(); l.next = l; return l; }, "\"a loop\"" },
        { "a flag", () => true, "\"True\"" },
    };

    [Theory]
    [MemberData(nameof(OddValues))]
    public void Any_value_is_sent_and_written_as_a_readable_line(string what, Func<object> value, string written)
    {
        using var host = StartedHost();
        // The ordinary parameter beside the odd one shows that a value JSON has no form for does
        // not cost the event its other parameters.
        CustomAnalytics.SendCustomEvent("Odd", new() { ["v"] = value(), ["kept"] = 7 });

        var line = Assert.Single(ReadLines());
        // Compares raw JSON text, so "NaN" in quotes passes and a bare NaN would not.
        Assert.True(written == line["parameters"]!["v"]!.ToJsonString(), $"{what}: {line.ToJsonString()}");
        Assert.Equal(7, (int)line["parameters"]!["kept"]!);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_memory_keeps_the_latest_calls_and_the_file_keeps_them_all()
    {
        using var host = StartedHost();
        // Sends 50 more than memory holds: the events numbered 0 to 49 fall out, the oldest kept
        // has n = 50 and the newest n = Capacity + 49.
        int total = LocalAnalyticsSdk.Capacity + 50;
        for (int i = 0; i < total; i++) CustomAnalytics.SendCustomEvent("Tick", new() { ["n"] = i });

        var kept = AnalyticsSdkServices.Local.Entries;
        Assert.Equal(LocalAnalyticsSdk.Capacity, kept.Count);
        // The int that was sent is kept as a long, so the expected value must be a long too or the
        // boxed values would differ.
        Assert.Equal(total - 1L, kept[^1].parameters["n"]);
        Assert.Equal(total - LocalAnalyticsSdk.Capacity, (long)kept[0].parameters["n"]!);
        Assert.Equal(Enumerable.Range(0, total), ReadLines().Select(l => (int)l["parameters"]!["n"]!));
    }

    [Fact]
    public void Sending_does_not_wait_for_the_file()
    {
        using var host = StartedHost();
        // StartedHost has deleted the file, which leaves the path free for mkfifo to create the
        // pipe there.
        var path = AnalyticsSdkServices.Local.FilePath;
        // A pipe that nobody reads yet: whoever writes into it waits until someone does.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
        // Only if sending waited for the disk would this fire, to set it free and fail the test.
        using var sent = new ManualResetEventSlim();
        // Written by the rescue thread and read only after Join, so the assertion sees its final
        // value.
        bool rescued = false;
        var rescue = new Thread(() =>
        {
            if (sent.Wait(TimeSpan.FromSeconds(20))) return;
            rescued = true;
            using var r = new StreamReader(path);
            r.ReadToEnd();
        });
        rescue.Start();

        CustomAnalytics.SendCustomEvent("Popup", new() { ["param1"] = "language" });
        // Reached at once if sending only queues the line; the rescue thread then wakes and
        // returns without touching the pipe.
        sent.Set();
        rescue.Join();
        Assert.False(rescued, "sending waited until the file took the line");

        // Opening the pipe for reading lets the waiting writer go on. This has to come before
        // Flush, which could not finish while nobody reads.
        using (var reader = new StreamReader(path))
        {
            var line = JsonNode.Parse(reader.ReadLine()!)!;
            Assert.Equal("language", (string)line["parameters"]!["param1"]!);
        }
        Assert.True(AnalyticsSdkServices.Local.Flush(TimeSpan.FromSeconds(60)));
        // Removes the pipe, since a later run using this path would block on it.
        File.Delete(path);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_written_again_when_it_can()
    {
        using var host = StartedHost();
        var folder = Path.GetDirectoryName(AnalyticsSdkServices.Local.FilePath)!;
        // With a plain file in the folder's place, the log file can be neither created nor opened.
        Directory.Delete(folder, true);
        File.WriteAllText(folder, "a file where the folder should be");
        for (int i = 0; i < 5; i++) CustomAnalytics.SendCustomEvent("Lost", new() { ["n"] = i });
        Assert.True(AnalyticsSdkServices.Local.Flush(TimeSpan.FromSeconds(60)));
        Assert.Equal(5, AnalyticsSdkServices.Local.Entries.Count(e => e.name == "Lost"));
        // Five lines are lost but one error is logged, while memory still holds all five.
        Assert.Single(host.Errors, e => e.Contains("could not be written"));

        // The test does not recreate the folder, so the SDK has to do so itself when it writes the
        // next event.
        File.Delete(folder);
        CustomAnalytics.SendCustomEvent("Found", new());
        // A single line shows that the five lost events are not written afterwards.
        var line = Assert.Single(ReadLines());
        Assert.Equal("Found", (string)line["name"]!);
        Assert.Single(host.Errors, e => e.Contains("could not be written"));
    }
}
