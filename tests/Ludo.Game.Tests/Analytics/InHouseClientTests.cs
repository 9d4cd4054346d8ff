/*
 * Checks the in-house analytics client from the form it builds to the queue it keeps when a form
 * is not answered. Tests that need the wire use InHouseFixture, which runs the client against a
 * real server on a loopback port; the others start a bare HeadlessHost and read the local
 * attribution mirror, the client's own state or the queue files. The usual path is to create the
 * client, step one frame so its start runs, log events, then run frames until the answers are in.
 * Queue tests go on to restart the host on the same data folder and let a second client replay
 * files 0 to 3. Player statistics, settings and the session id are static, so a test sets the ones
 * its expected values depend on.
 */
using System.Text.RegularExpressions;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Platform.Analytics;
using Ludo.Game.Platform.Backend;
using Ludo.Protocol;

namespace Ludo.Game.Tests.Analytics;

/// <summary>The in-house analytics client against the real server's analytics service.</summary>
public class InHouseClientTests
{
    /// <summary>
    /// The fields that open an event form, in wire order. The tests compare whole key sequences, so
    /// a field that is added, dropped or moved fails them. param9 stands here among the common
    /// values and not among the sixteen event parameters.
    /// </summary>
    private static readonly string[] Common = ["event_name", "time_stamp", "device_id", "session_id", "user_code", "game_id", "game_version", "param9"];
    /// <summary>
    /// The fields that close an event form; they are sent even when the event has no parameter
    /// record.
    /// </summary>
    private static readonly string[] Tail = ["param18", "param19", "param20", "advid"];

    /// <summary>
    /// Fills the shared statistics that the client reads when it builds a form. The level comes
    /// back as param9, the GSID inside param18, and the three balances as the second half of
    /// param14, param15 and param16.
    /// </summary>
    private static void Player(int level = 7, string gsid = "gs-77", int coins = 1200, int gems = 30, int tickets = 4)
    {
        var stats = PlayerStats.Shared;
        stats.level = level;
        stats.playerGSID = gsid;
        stats.coins = coins;
        stats.gems = gems;
        stats.tickets = tickets;
    }

    [Fact]
    public void Event_forms_carry_their_fields_in_order_with_the_common_values()
    {
        using var f = new InHouseFixture();
        Player();
        var client = f.Client();
        // The client's start runs with this frame and sends the launch event.
        f.Host.Step();
        // Only the first and the last of the sixteen parameters are set, so the check below shows
        // both ends in place and the gap between them filled.
        client.LogEvent("Popup", new ZarvoAnalyticsParameters { param1 = "language", param17 = "z" });
        client.LogEvent("Bare");
        // The launch event goes out at the client's start, on its own request: it may land after these two.
        f.RunUntil(() => f.Events("Popup").Count == 1 && f.Events("Bare").Count == 1 && f.Events(nameof(eEventName.GAMELAUNCH)).Count > 0,
            "both events and the launch");

        var popup = f.Events("Popup")[0];
        Assert.Equal(InHouseAnalyticsPaths.Events, popup.Path);
        Assert.Equal([.. Common, .. ZarvoAnalyticsParameters.Names, .. Tail], popup.Fields.Select(p => p.Key));
        // Parameters left unset travel as empty strings, not as missing fields, so the later ones
        // keep their position.
        Assert.Equal(["language", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "z"],
            ZarvoAnalyticsParameters.Names.Select(n => popup[n]));
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$"), popup["time_stamp"]);
        Assert.Equal((SystemInfo.deviceUniqueIdentifier, "23", Application.identifier, Application.version, "7"),
            (popup["device_id"], popup["user_code"], popup["game_id"], popup["game_version"], popup["param9"]));
        // Either status is accepted because this test does not wait for the reachability check to
        // finish.
        Assert.Matches(new Regex(@"^DEV_gs-77_(PendingVerification|NetVerified)$"), popup["param18"]);
        // These are the source and campaign values sent while no deep link is known.
        Assert.Equal(("ORGANIC", "undefined", AdsMediationServices.Current.GetAdvertiserId()), (popup["param19"], popup["param20"], popup["advid"]));

        // Without a record the sixteen parameters are left out; the client's own stay.
        var bare = f.Events("Bare")[0];
        Assert.Equal([.. Common, .. Tail], bare.Fields.Select(p => p.Key));
        Assert.Equal(popup["session_id"], bare["session_id"]);
        // The session id belongs to the run and not to the event: both forms carry the same
        // fourteen digits.
        Assert.Equal(ZarvoAnalytics.UniqueAnalyticssessionId, bare["session_id"]);
        Assert.Matches(new Regex(@"^\d{14}$"), bare["session_id"]);
        var launch = Assert.Single(f.Events(nameof(eEventName.GAMELAUNCH)));
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, launch["param1"]);

        // The deep link's source and campaign go with every event once they are known; the auth token never does.
        ZarvoAnalytics.DEEPLINKING_SOURCE_NAME = "mail";
        ZarvoAnalytics.DEEPLINKING_CAMPAIGN_NAME = "spring";
        client.LogEvent("Linked");
        f.RunUntil(() => f.Events("Linked").Count == 1, "the linked event");
        Assert.Equal(("mail", "spring"), (f.Events("Linked")[0]["param19"], f.Events("Linked")[0]["param20"]));
        // Each request waited in the queue until its answer came; answered, none is left there.
        f.RunUntilAnswered(client);
        Assert.Equal(0, f.QueuedCount);
    }

    [Fact]
    public void Typed_events_fill_their_parameters_and_a_record_without_its_key_value_is_dropped()
    {
        // No server is needed here: the logged events are read back from the local attribution
        // mirror.
        using var host = HeadlessHost.Start();
        Player(coins: 900, gems: 12, tickets: 3);
        var client = ZarvoAnalytics.Create();
        host.Step();
        var start = new MatchStartEventData { board_id = "b3", boardType = "Classic", entrycost = 100, match_id = "m1", session_number = 4, mode = "2P_Online" };
        // The fee is paired with the balance set above, which gives param14 as "100_900"; the
        // unset gem and ticket fees give "0_12" and "0_3".
        start.entry_fees_coins = 100;
        start.ParticipantIDs.Add("me");
        client.LogEvent(start);
        var complete = new MatchCompleteEventData { match_id = "m1", board_id = "b3", mode = "2P_Online", total_turns = 12, match_result = "win" };
        // The reward is reported next to the balance as it stands, so 190 with 900 coins becomes
        // "190_900" and is not added up to 1090.
        complete.reward_coins = 190;
        // Three different non-zero details show which slot each one fills: the sixes end param8,
        // the 5 is the third part of param10, and the skip ends param17. Details left at zero are
        // still written as 0, which keeps the slots countable.
        client.LogEvent(complete, new MatchCompleteInGameDetails { no_of_6s = 3, turns_with_1_peg_open = 5, skip_button = 1 });
        // Has a match id but no mode, so it is dropped.
        client.LogEvent(new MatchStartEventData { match_id = "no mode" });
        // Complete except for the null connection time, which is enough to drop it.
        client.LogEvent(new CloudLoadEventDataOpen { board_id = "b3", mode = "2P_Online", rtSessionConnectionTime = null });
        // The amount "5" lands beside the balance of the currency named in param1: gems give
        // param15 "5_12", while coins and tickets stay at "0_900" and "0_3".
        client.LogEvent(eEventName.Spend_Virtual_Currency, new ZarvoAnalyticsParameters { param1 = "gems" }, "5");

        var mirror = AttributionServices.Local;
        var s = Assert.Single(mirror.Events("Match_Start")).values;
        // param5 is empty because "me" is the only participant, and the first participant is left
        // out of the list.
        Assert.Equal(("b3", "Classic_100", "m1", "4", "", "2P_Online", "Sink", "100_900", "0_12", "0_3"),
            (s["param1"], s["param2"], s["param3"], s["param4"], s["param5"], s["param6"], s["param10"], s["param14"], s["param15"], s["param16"]));
        var c = Assert.Single(mirror.Events("Match_Complete")).values;
        Assert.Equal(("b3", "12_0", "_", "m1", "0_0_0_0_0_0_3", "Source_0_5_0_0_0", "0_0", "190_900", "0_0_1"),
            (c["param1"], c["param2"], c["param3"], c["param5"], c["param8"], c["param10"], c["param12"], c["param14"], c["param17"]));
        Assert.Empty(mirror.Events("Cloud_Event_Open"));
        Assert.Single(mirror.Events("Match_Start")); // the one without a mode was dropped
        var spend = Assert.Single(mirror.Events(nameof(eEventName.Spend_Virtual_Currency))).values;
        Assert.Equal(("0_900", "5_12", "0_3"), (spend["param14"], spend["param15"], spend["param16"]));
        // One logged error for each of the two dropped records, so a drop does not pass in
        // silence.
        Assert.Equal(2, host.Errors.Count(e => e.Contains("was dropped")));
    }

    [Fact]
    public void A_match_start_sends_the_participants_after_the_first()
    {
        using var host = HeadlessHost.Start();
        var client = ZarvoAnalytics.Create();
        var start = new MatchStartEventData { mode = "4P_Online" };
        // The first id is skipped and the rest are joined by underscores, giving "p2_p3".
        start.ParticipantIDs.AddRange(["me", "p2", "p3"]);
        client.LogEvent(start);
        Assert.Equal("p2_p3", AttributionServices.Local.Events("Match_Start").Single().values["param5"]);
    }

    [Fact]
    public void The_session_start_goes_five_seconds_after_the_start_when_the_server_is_verified()
    {
        using var f = new InHouseFixture();
        // The session start depends on a verified server, so the check is run to its end before
        // the client exists and its delay begins.
        GameServer.Reachability!.CheckNow();
        f.RunUntil(() => GameServer.Reachability.status == ReachabilityStatus.NetVerified, "the reachability check");
        var client = f.Client();
        // The two advances stop on either side of the five seconds: 4.8 is too early, 4.8 + 0.4 =
        // 5.2 is past it.
        f.Host.Advance(4.8f);
        Assert.False(client.SessionStartSent);
        f.Host.Advance(0.4f);
        Assert.True(client.SessionStartSent);
        f.RunUntil(() => f.Forms.Any(x => x.Path == InHouseAnalyticsPaths.SessionStart), "the session start");
        var session = Assert.Single(f.Forms, x => x.Path == InHouseAnalyticsPaths.SessionStart);
        // The session form has its own field list: it shares the device, session and game fields
        // with events but carries none of the numbered parameters.
        Assert.Equal(["time_stamp", "device_id", "session_id", "user_code", "city", "country", "make_model", "os", "language", "os_version",
            "game_id", "game_version", "source_of_acquisition"], session.Fields.Select(x => x.Key));
        Assert.Equal(("undefined", "Removed Facility", "Removed Facility", ZarvoAnalytics.UniqueAnalyticssessionId, ""),
            (session["user_code"], session["city"], session["country"], session["session_id"], session["source_of_acquisition"]));
    }

    [Fact]
    public void Without_a_reachable_server_no_session_start_is_sent_that_run()
    {
        using var host = HeadlessHost.Start();
        var client = ZarvoAnalytics.Create();
        // Twice the delay of five seconds, so a session start that was merely late would show up
        // here.
        host.Advance(10f);
        Assert.False(client.SessionStartSent);
    }

    [Theory]
    // production build, after an error, where events and session starts go
    [InlineData(true, false, "https://prod/events", "https://prod/session")]
    [InlineData(true, true, "https://prod/rescue", "https://prod/rescue")]
    [InlineData(false, false, "http://staging/events", "http://staging/session")]
    [InlineData(false, true, "http://rescue.staging/rescue", "http://rescue.staging/rescue")]
    public void The_endpoint_follows_the_build_and_the_error_flag(bool production, bool hadError, string events, string session)
    {
        using var host = HeadlessHost.Start();
        // Each address is distinct, so a mix-up between build, request kind and rescue shows in
        // the result.
        ZarvoAnalyticsSettings.Current = new ZarvoAnalyticsSettings
        {
            productionEventURL = "https://prod/events", productionSessionURL = "https://prod/session", productionRescueURL = "https://prod/rescue",
            stagingEventURL = "http://staging/events", stagingSessionURL = "http://staging/session", stagingRescueURL = "http://rescue.staging/rescue",
        };
        var client = ZarvoAnalytics.Create();
        client.ProductionBuild = production;
        // The error flag outranks the request kind: with it set, events and sessions both go to
        // the rescue address of their build.
        client.isURLHavingError = hadError;
        Assert.Equal((events, session), (client.EndpointFor(ZarvoAnalytics.WebRequestType.EVENT), client.EndpointFor(ZarvoAnalytics.WebRequestType.SESSION)));
    }

    [Theory]
    [InlineData(BuildType.DEV, false)]
    [InlineData(BuildType.QA, false)]
    [InlineData(BuildType.LIVE, true)]
    [InlineData(BuildType.STORE_iOS, true)]
    [InlineData(BuildType.STORE_Android, true)]
    public void Live_and_store_builds_report_to_production(BuildType type, bool production)
    {
        using var host = HeadlessHost.Start();
        // The override is in place before the client is created and is undone when the test ends,
        // so the build type does not leak into other tests.
        using var build = ServiceOverride.Of(() => BuildInfo.Current, BuildInfo.Of(type.ToString()));
        Assert.Equal(production, ZarvoAnalytics.Create().ProductionBuild);
    }

    [Fact]
    public void Failed_requests_are_queued_without_their_key_and_replayed_one_per_frame_at_the_next_start()
    {
        using var f = new InHouseFixture();
        // The service refuses from before the client's start, so the launch event fails along with
        // the five logged below.
        f.Service.Failing = true;
        var client = f.Client();
        f.Host.Step();
        for (int i = 0; i < 5; i++) client.LogEvent("Queued", new ZarvoAnalyticsParameters { param1 = "n" + i });
        f.RunUntilAnswered(client);
        Assert.True(client.isURLHavingError);
        Assert.Empty(f.Forms);
        Assert.Equal(6, f.QueuedCount); // the launch and the five
        // All six entries fit into file 0, so its text alone shows whether the key or its header
        // name reached the disk.
        var text = File.ReadAllText(f.QueueFile(0));
        Assert.DoesNotContain(ZarvoAnalyticsSettings.Current.stagingKey, text);
        Assert.DoesNotContain(InHouseAnalyticsPaths.KeyHeader, text);
        // The entry records which environment it was meant for, although it does not hold that
        // environment's key.
        Assert.All(f.Queued(0)!, e => Assert.Equal(ZarvoAnalytics.StagingEnvironment, e.environment));

        f.Service.Failing = false;
        f.Restart();
        var again = f.Client();
        for (int frame = 1; frame <= 3; frame++)
        {
            f.Host.Step();
            // An upper bound, not an exact count: by frame 2 at most two replays may have started,
            // but a slower start is allowed.
            Assert.True(again.ReplaysStarted <= frame, $"{again.ReplaysStarted} replays by frame {frame}");
        }
        // Both halves matter: an empty queue alone would not show that this run's own launch event
        // has been answered.
        f.RunUntil(() => f.QueuedCount == 0 && again.PendingRequests == 0, "the replay");
        Assert.Equal(["n0", "n1", "n2", "n3", "n4"], f.Events("Queued").Select(x => x["param1"]).Order()); // each once; answers come in any order
        Assert.Equal(2, f.Events(nameof(eEventName.GAMELAUNCH)).Count); // the queued one and this run's
        // The first run ended with its error flag set, yet the stored forms all arrived at the
        // ordinary events path.
        Assert.All(f.Forms, x => Assert.Equal(InHouseAnalyticsPaths.Events, x.Path));
        Assert.DoesNotContain(Queue(f), n => n.Count > 0);
    }

    [Fact]
    public void A_request_still_unanswered_when_the_app_quits_is_queued_and_arrives_at_the_next_start()
    {
        using var f = new InHouseFixture();
        f.Service.Failing = true;
        var client = f.Client();
        f.Host.Step();
        client.LogEvent("AtQuit");
        // Restarted without waiting for answers, so the event is still pending when the run ends.
        f.Restart();
        Assert.Contains(Queue(f).SelectMany(n => n), e => System.Text.Encoding.UTF8.GetString(e.formData).Contains("event_name=AtQuit"));

        // The service heals once the old run's requests have had their refusal.
        f.RunUntil(() => f.Service.FailedRequests >= 2, "the old run's requests");
        f.Service.Failing = false;
        var again = f.Client();
        f.RunUntil(() => f.QueuedCount == 0 && again.PendingRequests == 0 && f.Events("AtQuit").Count == 1, "the replay");
        Assert.Single(f.Events("AtQuit"));
    }

    [Fact]
    public void A_request_is_on_disk_before_it_goes_and_one_whose_answer_was_lost_is_stored_once()
    {
        using var f = new InHouseFixture();
        var client = f.Client();
        f.Host.Step();
        // Empties the queue of the launch event first, so the entry found below can only be
        // "Hung".
        f.RunUntilAnswered(client);
        client.LogEvent("Hung", new ZarvoAnalyticsParameters { param1 = "x" });
        // Killed now, while the service has not answered, the run would leave it queued, with its id.
        var queued = Assert.Single(Queue(f).SelectMany(n => n));
        Assert.Contains("event_name=Hung", System.Text.Encoding.UTF8.GetString(queued.formData));
        // The queue entry and the request share one id. That id is what lets the service recognise
        // a replay of a form it already has.
        Assert.Equal(queued.uniqueKey, queued.headers[InHouseAnalyticsPaths.RequestIdHeader]);
        // A snapshot of the disk as a kill at this moment would leave it; it is written back
        // further down.
        string atKill = File.ReadAllText(f.QueueFile(0));
        f.RunUntilAnswered(client);
        Assert.Equal(0, f.QueuedCount);
        Assert.Equal(queued.uniqueKey, Assert.Single(f.Events("Hung")).RequestId);

        // Killed after the service stored it but before its answer was read: the next start sends it again, stored once.
        File.WriteAllText(f.QueueFile(0), atKill);
        f.Restart();
        var again = f.Client();
        f.RunUntil(() => again.ReplaysStarted >= 1 && f.QueuedCount == 0 && again.PendingRequests == 0, "the replay");
        // The form was sent in both runs with the same request id, so it is stored only once.
        Assert.Single(f.Events("Hung"));
    }

    [Fact]
    public void Forms_refused_for_the_rate_stay_queued_and_go_once_the_services_wait_is_over()
    {
        // Drives the server's rate window by hand, so the minute does not run out while the test
        // is working.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        using var f = new InHouseFixture(o => o with { Time = clock, AnalyticsFormsPerAddressPerMinute = 3 });
        var client = f.Client();
        f.Host.Step();
        // The launch form and the session start take two of the minute's three before the events go: each request is
        // sent on its own thread, so forms sent together reach the service in any order.
        f.RunUntilAnswered(client);
        // Goes past the session start's delay so that it is sent now and does not compete with the
        // events for the last place in the minute.
        f.Host.Advance(ZarvoAnalytics.SessionStartDelay + 0.5f);
        Assert.True(client.SessionStartSent);
        f.RunUntilAnswered(client);
        Assert.Equal(2, f.Forms.Count);
        for (int i = 0; i < 4; i++) client.LogEvent("Busy", new ZarvoAnalyticsParameters { param1 = "n" + i });
        f.RunUntilAnswered(client);
        // Three forms a minute less the two already stored leaves one place: one of the four
        // events is stored and three stay queued.
        Assert.Single(f.Events("Busy"));
        Assert.Equal(3, f.QueuedCount);

        // The client waits what the service's answer named (a minute) on its own clock, then sends the queue again.
        clock.Advance(TimeSpan.FromMinutes(1));
        // The server and the client keep separate clocks, so both have to move; one second over
        // the minute takes the client past its wait.
        f.Host.Advance(61f);
        f.RunUntil(() => f.Events("Busy").Count == 4 && client.PendingRequests == 0, "the queue sent again");
        // At least the three refused forms must have gone through the replay path.
        Assert.True(client.ReplaysStarted >= 3);
        Assert.Equal(["n0", "n1", "n2", "n3"], f.Events("Busy").Select(x => x["param1"]).Order());
        Assert.Equal(0, f.QueuedCount);
    }

    [Fact]
    public void A_report_sent_as_the_app_quits_is_answered_before_it_goes_and_not_queued()
    {
        using var f = new InHouseFixture();
        var client = f.Client();
        f.Host.Step();
        client.LogEvent("AtQuit");
        // A screen that reports as it is taken down, after the quit call-backs.
        new GameObject("ClosingScreen").AddComponent<ReportsWhenDestroyed>();
        f.Restart();
        Assert.Equal(0, f.QueuedCount);
        Assert.Single(f.Events("AtQuit"));
        Assert.Single(f.Events("Closed"));
    }

    private sealed class ReportsWhenDestroyed : Behaviour
    {
        /// <summary>
        /// Reports only if a client instance still exists. The test expects "Closed" to be stored,
        /// so the instance has to outlive the destruction of other objects at quit.
        /// </summary>
        protected override void OnDestroy() => ZarvoAnalytics.Instance?.LogEvent("Closed");
    }

    /// <summary>
    /// The entry lists of the four queue files; a missing file gives null, which OfType leaves out.
    /// </summary>
    private static IEnumerable<List<ZarvoAnalytics.OfflineAnalyticConatainerObject>> Queue(InHouseFixture f) =>
        Enumerable.Range(0, 4).Select(f.Queued).OfType<List<ZarvoAnalytics.OfflineAnalyticConatainerObject>>();

    [Fact]
    public void The_queue_is_bounded_and_once_full_the_file_in_turn_drops_its_oldest()
    {
        using var host = HeadlessHost.Start();
        var client = ZarvoAnalytics.Create();
        // Saves straight to the queue with no request sent. The header holds a recognisable secret
        // so that the files can be searched for it afterwards.
        void Add(string id) => client.SaveOffLineAnalytic(ZarvoAnalytics.WebRequestType.EVENT, [1, 2], new() { ["Authorization"] = "key=secret" }, id,
            ZarvoAnalytics.StagingEnvironment);
        Add("first");
        Assert.Single(Load(0)!);
        // With "first" this makes 80 entries, four files of 20 filled in turn: file 0 has "first"
        // and e1 to e19, file 1 e20 to e39, file 2 e40 to e59, file 3 e60 to e79.
        for (int i = 1; i < 80; i++) Add("e" + i);
        Assert.All(Enumerable.Range(0, 4), n => Assert.Equal(20, Load(n)!.Count));
        // Picks file 3 as the next to be written, so that the step after it shows the turn
        // wrapping round to 0.
        PlayerPrefs.SetInt(ZarvoAnalytics.LastSavedPreference, 3);
        Add("late");
        var three = Load(3)!;
        Assert.Equal(20, three.Count);
        // File 3 began with e60; that entry made way for "late", so e61 is now the oldest and the
        // size is still 20.
        Assert.Equal(("e61", "late"), (three[0].uniqueKey, three[^1].uniqueKey));
        Assert.Equal(0, PlayerPrefs.GetInt(ZarvoAnalytics.LastSavedPreference));
        Add("later");
        // The turn had wrapped to file 0, which lost "first" and now starts with e1.
        Assert.Equal(("e1", "later"), (Load(0)![0].uniqueKey, Load(0)![^1].uniqueKey));
        Assert.All(Enumerable.Range(0, 4), n => Assert.DoesNotContain("secret", File.ReadAllText(SaveAnalyticsData.PathOf("OfflineData" + n))));

        // The entry is found by its id alone. e30 stood at index 10 of file 1, so after the
        // removal e31 moves up to that index.
        client.RemoveOfflineEntry("e30");
        Assert.Equal(19, Load(1)!.Count);
        Assert.Equal(("e20", "e31"), (Load(1)![0].uniqueKey, Load(1)![10].uniqueKey));
    }

    /// <summary>
    /// Reads a queue file without the fixture; null when nothing could be loaded.
    /// </summary>
    private static List<ZarvoAnalytics.OfflineAnalyticConatainerObject>? Load(int n) =>
        SaveAnalyticsData.LoadLocalFile<ZarvoAnalytics.OfflineAnalyticConatainerList>("OfflineData" + n)?.OfflineAnalyticConatainerObjectlist;

    [Fact]
    public void A_queue_file_that_cannot_be_read_is_set_aside_and_the_others_are_replayed()
    {
        using var f = new InHouseFixture();
        f.Service.Failing = true;
        var client = f.Client();
        f.Host.Step();
        client.LogEvent("Kept", new ZarvoAnalyticsParameters { param1 = "a" });
        f.RunUntilAnswered(client);
        // File 0 holds the launch and "Kept"; file 2 gets a copy of it, file 1 is damaged.
        File.Copy(f.QueueFile(0), f.QueueFile(2));
        var copy = SaveAnalyticsData.LoadLocalFile<ZarvoAnalytics.OfflineAnalyticConatainerList>("OfflineData2")!;
        // The service stores a request id once, so without new ids the copied entries would count
        // as repeats and "Kept" would arrive once, not twice.
        foreach (var e in copy.OfflineAnalyticConatainerObjectlist) e.uniqueKey = Guid.NewGuid().ToString("D");
        SaveAnalyticsData.StoreLocalFile("OfflineData2", copy);
        File.WriteAllText(f.QueueFile(1), "{ not json");

        f.Service.Failing = false;
        f.Restart();
        var again = f.Client();
        // Four replays are the two entries of file 0 and the two of file 2; the damaged file
        // between them adds none and does not stop the run.
        f.RunUntil(() => f.QueuedCount == 0 && again.PendingRequests == 0 && again.ReplaysStarted == 4, "the replay");
        Assert.Equal(2, f.Events("Kept").Count);
        Assert.False(File.Exists(f.QueueFile(1)));
        // The damaged file is kept under a new name beside the queue, where the client no longer
        // reads it as file 1.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(f.QueueFile(1))!, "OfflineData1.bin.corrupt-*"));
        Assert.Contains(f.Host.Errors, e => e.Contains("set aside"));
    }
}
