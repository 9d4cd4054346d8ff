/*
 * Drives the local ads mediation SDK through its public calls and checks the events, availability,
 * caps, fill draws, settings and advertising id that come out. The SDK tests script an outcome
 * queue or a fixed run of draws, call a show or a load, then step the headless host, because
 * events are raised in later frames. The fixture collects those events as text in Events, which
 * keeps growing, so a test clears it before a phase it wants to compare alone. The settings tests
 * write a file into the host's data directory and read it back through AdsMediationSettings.Load.
 * The last test checks the same fill-rate rule on the second SDK's local class.
 */
using Ludo.Engine;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Platform.Device;
using Ludo.Game.Platform.SecondAds;

namespace Ludo.Game.Tests.Ads;

public class LocalAdsMediationSdkTests
{
    [Fact]
    public void Events_arrive_in_a_later_frame_on_the_main_thread_in_subscription_order_and_a_throwing_listener_stops_none()
    {
        using var f = new MediationFixture();
        f.InitSdk();
        var heard = new List<string>();
        var threads = new HashSet<bool>();
        // Subscribed first and throws after recording itself, so "second" in the list below proves
        // the remaining listeners still run.
        f.Sdk.RewardedVideoAdClosedEvent += () => { heard.Add("first"); throw new InvalidOperationException("a listener's own fault"); };
        f.Sdk.RewardedVideoAdClosedEvent += () => { heard.Add("second"); threads.Add(MainThread.IsMainThread); };
        f.Sdk.RewardedOutcomes.Enqueue(AdsMediationOutcome.Watched);

        f.Sdk.ShowRewardedVideo("FreeCoins_Home");
        // Nothing may be raised inside the show call itself; one step then delivers the whole
        // sequence.
        Assert.Empty(f.Events);
        f.Host.Step();

        Assert.Equal(new[] { "opened", "started", "ended", "rewarded FreeCoins_Home", "closed" }, f.Events);
        Assert.Equal(new[] { "first", "second" }, heard);
        // The set holds each distinct answer once, so a single true means the second listener did
        // not run off the main thread.
        Assert.Equal(new[] { true }, threads);
        Assert.Null(f.Sdk.Showing); // scripted: no placeholder
    }

    /// <summary>
    /// A cap of 0 leaves SetCap uncalled. With a cap of 1 the first show uses it up and the second
    /// fails with 524; with a cap of 2 the second show still opens, and only then is the placement
    /// capped.
    /// </summary>
    public static TheoryData<bool, string?, int, string, bool> Table => new()
    {
        // available, capped by hand, shows allowed before the cap (0 = none), what the second show of the placement does, capped after it
        { true, null, 0, "opened", false },
        { false, null, 0, "show failed 509", false },
        { true, "FreeCoins_Home", 0, "show failed 524", true },
        { true, "Free_Spin", 0, "opened", false },   // another placement's cap
        { true, null, 1, "show failed 524", true }, // capped after its one show
        { true, null, 2, "opened", true },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Availability_and_capping_decide_whether_a_video_shows(bool available, string? capped, int cap, string secondShow, bool cappedAfter)
    {
        using var f = new MediationFixture();
        f.InitSdk();
        f.Sdk.RewardedVideoAvailable = available;
        if (capped is not null) f.Sdk.SetCapped(capped, true);
        if (cap > 0) f.Sdk.SetCap("FreeCoins_Home", cap);
        // One outcome for each of the two shows, so a video that does open plays by script and
        // needs no placeholder closed by hand. A refused show leaves its outcome in the queue.
        f.Sdk.RewardedOutcomes.Enqueue(AdsMediationOutcome.ClosedEarly);
        f.Sdk.RewardedOutcomes.Enqueue(AdsMediationOutcome.ClosedEarly);
        f.Host.Step();

        f.Sdk.ShowRewardedVideo("FreeCoins_Home");
        f.Host.Step();
        // Drops the first show's events and anything availability reported before it, so that
        // Events[0] below is the second show's first answer.
        f.Events.Clear();
        f.Sdk.ShowRewardedVideo("FreeCoins_Home");
        f.Host.Step();

        Assert.Equal(secondShow, f.Events[0]);
        Assert.Equal(cappedAfter, f.Sdk.IsRewardedVideoPlacementCapped("FreeCoins_Home"));
        // Availability belongs to the SDK and capping to a placement: a capped placement still
        // leaves the video reported as available.
        Assert.Equal(available, f.Sdk.IsRewardedVideoAvailable());
    }

    [Fact]
    public void Availability_is_reported_at_the_start_and_at_each_change_and_nothing_shows_before_the_start()
    {
        using var f = new MediationFixture();
        f.Sdk.ShowRewardedVideo("FreeCoins_Home");
        f.Sdk.LoadInterstitial();
        f.Sdk.LoadBanner(AdsMediationBannerSize.Smart, AdsMediationBannerPosition.Bottom, "Banner_All");
        f.Sdk.RewardedVideoAvailable = false; // not started: nothing to report yet
        f.Host.Step();
        // Before the start each call is answered with 508, in call order, and setting the
        // availability adds no event.
        Assert.Equal(new[] { "show failed 508", "interstitial load failed 508", "banner load failed 508" }, f.Events);
        f.Events.Clear();

        // A malformed key must leave the SDK unstarted and silent: an event raised here would show
        // up in the final comparison, as Events is not cleared again.
        f.Sdk.Init("not a key", "rewardedvideo");
        f.Host.Step();
        Assert.False(f.Sdk.Initialized);

        // The valid start reports the value set before it, which is False. Of the three changes
        // that follow, the repeated True is no change and raises nothing, so three events arrive
        // in all.
        f.Sdk.Init(AdsMediationSettings.Current.appKey, AdsMediationSettings.Current.adUnits);
        f.Sdk.RewardedVideoAvailable = true;
        f.Sdk.RewardedVideoAvailable = true;
        f.Sdk.RewardedVideoAvailable = false;
        f.Host.Step();
        Assert.Equal(new[] { "available False", "available True", "available False" }, f.Events);
    }

    [Fact]
    public void Scripted_interstitial_loads_and_shows_are_taken_in_order_and_a_shown_interstitial_must_load_again()
    {
        using var f = new MediationFixture();
        f.InitSdk();
        f.Sdk.InterstitialLoads.Enqueue(false);
        f.Sdk.InterstitialOutcomes.Enqueue(AdsMediationOutcome.ShowFailed);
        f.Sdk.InterstitialOutcomes.Enqueue(AdsMediationOutcome.Watched);

        f.Sdk.LoadInterstitial();
        f.Host.Step();
        Assert.False(f.Sdk.IsInterstitialReady());
        // Nothing is loaded, so this show fails with 509 and must not take a scripted outcome;
        // ShowFailed has to remain for the next show.
        f.Sdk.ShowInterstitial("HomeScreen");
        f.Sdk.LoadInterstitial();
        f.Sdk.LoadInterstitial(); // already loading: one load
        f.Host.Step();
        Assert.True(f.Sdk.IsInterstitialReady());
        f.Sdk.ShowInterstitial("HomeScreen"); // scripted to fail
        f.Host.Step();
        // A failed show uses up the loaded interstitial just as a completed one does, so another
        // load is needed.
        Assert.False(f.Sdk.IsInterstitialReady());
        f.Sdk.LoadInterstitial();
        f.Host.Step();
        f.Sdk.ShowInterstitial("HomeScreen");
        f.Host.Step();

        // The scripted load failure and the scripted show failure both carry 606, while showing
        // with nothing loaded gives 509. "interstitial ready" comes twice for three later load
        // calls, because two of them overlapped.
        Assert.Equal(new[]
        {
            "interstitial load failed 606", "interstitial show failed 509", "interstitial ready", "interstitial show failed 606",
            "interstitial ready", "interstitial opened", "interstitial shown", "interstitial closed",
        }, f.Events);
    }

    [Fact]
    public void The_advertising_id_is_the_same_in_every_run_of_an_install_and_never_logged()
    {
        // The fixtures below share this directory, which is what makes them successive runs of one
        // install.
        var data = Directory.CreateTempSubdirectory("ludo-adid-").FullName;
        try
        {
            string first;
            using (var f = new MediationFixture(dataDir: data))
            {
                first = f.Sdk.GetAdvertiserId();
                Assert.Equal(first, f.Sdk.GetAdvertiserId());
            }
            using (var f = new MediationFixture(dataDir: data))
            {
                Assert.Equal(first, f.Sdk.GetAdvertiserId());
                f.StartAdapter();
                // Checked after the adapter has started, so its start-up lines are covered too,
                // and without regard to case in case the id is written in another form.
                Assert.DoesNotContain(f.Host.Log, l => l.text.Contains(first, StringComparison.OrdinalIgnoreCase));
            }
            // An unreadable id file must not stop the SDK: a new, well-formed id replaces it and
            // an error is logged.
            File.WriteAllText(Path.Combine(data, AdvertisingId.FileName), "broken");
            using (var f = new MediationFixture(dataDir: data))
            {
                var fresh = f.Sdk.GetAdvertiserId();
                Assert.True(Guid.TryParse(fresh, out _));
                Assert.NotEqual(first, fresh);
                Assert.Contains(f.Host.Errors, e => e.Contains("advertising id", StringComparison.Ordinal));
            }
            // No data directory is passed, so this fixture stands for another install and must not
            // share the id.
            using var other = new MediationFixture();
            Assert.NotEqual(first, other.Sdk.GetAdvertiserId());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("{\"appKey\":\"0a1b2c3d\"}", "0a1b2c3d")]
    [InlineData("{\"appKey\":\" 0a1b2c3d \",\"adUnits\":[\"banner\"]}", "0a1b2c3d")]
    [InlineData("{\"appKey\":\"0A1B2C3D\"}", "")] // uppercase is not the SDK's form
    [InlineData("{\"appKey\":\"0a1b2c3\"}", "")]
    [InlineData("{\"appKey\":\"0a1b2c3g\"}", "")]
    [InlineData("not json", "")]
    public void The_start_settings_take_a_key_of_eight_lowercase_hex_digits_and_never_log_what_they_refuse(string json, string key)
    {
        using var host = HeadlessHost.Start();
        var path = Path.Combine(host.DataDir, AdsMediationSettings.FileName);
        File.WriteAllText(path, json);

        var read = AdsMediationSettings.Load(path);

        // Surrounding spaces are trimmed before the check, and a refused key reads as an empty
        // string rather than throwing.
        Assert.Equal(key, read.appKey);
        // The ad units are never left empty, even when the file names none or is not JSON.
        Assert.NotEmpty(read.adUnits);
        if (key.Length == 0) Assert.NotEmpty(host.Errors);
        // Searches for the seven characters that the keys in the data have in common, so accepted
        // keys, refused ones and shortened ones are all caught.
        Assert.DoesNotContain(host.Log, l => l.text.Contains("0a1b2c3", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_built_in_settings_hold_a_valid_key_and_the_three_units_in_order()
    {
        using var host = HeadlessHost.Start();
        var settings = AdsMediationSettings.Current;
        Assert.True(AdsMediationSettings.IsAppKey(settings.appKey));
        Assert.Equal(new[] { "rewardedvideo", "interstitial", "banner" }, settings.adUnits);
    }
    [Theory]
    // the file, then the fill rate, the pause and whether shows are answered it gives, and whether it says something is wrong
    [InlineData("{\"appKey\":\"0a1b2c3d\"}", 1.0, 0.0, true, false)]
    [InlineData("{\"appKey\":\"0a1b2c3d\",\"fillRate\":0.25,\"pauseAfterVideoSeconds\":30,\"answerShows\":false}", 0.25, 30.0, false, false)]
    [InlineData("{\"appKey\":\"0a1b2c3d\",\"fillRate\":0}", 0.0, 0.0, true, false)]
    [InlineData("{\"appKey\":\"0a1b2c3d\",\"fillRate\":1.5,\"pauseAfterVideoSeconds\":-3}", 1.0, 0.0, true, true)]
    [InlineData("{\"appKey\":\"0a1b2c3d\",\"fillRate\":\"half\"}", 1.0, 0.0, true, true)]
    public void The_settings_give_the_stand_ins_fill_rate_pause_and_answering_with_safe_defaults(string json, double fill, double pause, bool answers, bool complains)
    {
        using var host = HeadlessHost.Start();
        var path = Path.Combine(host.DataDir, AdsMediationSettings.FileName);
        File.WriteAllText(path, json);

        var read = AdsMediationSettings.Load(path);

        // A missing field takes its default silently, and a fill rate of 0 is valid and kept. A
        // rate of 1.5, a pause of -3 or a rate given as text falls back to the default and logs an
        // error.
        Assert.Equal((fill, pause, answers), (read.fillRate, read.pauseAfterVideoSeconds, read.answerShows));
        Assert.Equal(complains, host.Errors.Any());
    }

    [Fact]
    public void The_built_in_settings_fill_every_request_at_once_and_answer_every_show()
    {
        using var host = HeadlessHost.Start();
        var settings = AdsMediationSettings.Current;
        Assert.Equal((1.0, 0.0, true), (settings.fillRate, settings.pauseAfterVideoSeconds, settings.answerShows));
    }

    [Fact]
    public void With_a_fill_rate_a_video_may_not_be_filled_until_a_later_draw_and_after_a_video_it_pauses()
    {
        using var f = new MediationFixture();
        // A draw below the fill rate of 0.5 is filled: 0.9 no, 0.1 yes, 0.3 yes, 0.7 no. Each
        // value belongs to one step of the test in this order, and an extra draw would throw on
        // the empty queue.
        var draws = new Queue<double>([0.9, 0.1, 0.3, 0.7]);
        f.Sdk.NextDraw = () => draws.Dequeue();
        f.Sdk.FillRate = 0.5;
        f.Sdk.PauseAfterVideoSeconds = 30;
        f.Sdk.Init(AdsMediationSettings.Current.appKey, AdsMediationSettings.Current.adUnits);
        f.Host.Step(2);
        // The first draw finds no fill: no video until the next draw.
        Assert.False(f.Sdk.IsRewardedVideoAvailable());
        f.Sdk.ShowRewardedVideo("FreeCoins_Home");
        f.Host.Step();
        Assert.Contains("show failed " + LocalAdsMediationSdk.NoAdsToShow, f.Events);
        // One second short of the retry there is still no video. The further 1.5 s passes the
        // retry time, and the draw of 0.1 fills it.
        f.Host.Advance(LocalAdsMediationSdk.NoFillRetrySeconds - 1);
        Assert.False(f.Sdk.IsRewardedVideoAvailable());
        f.Host.Advance(1.5f);
        Assert.True(f.Sdk.IsRewardedVideoAvailable());
        // The start reports True before the first draw takes the video away, hence the leading
        // pair.
        Assert.Equal(["available True", "available False", "show failed 509", "available True"], f.Events);

        // A watched video: away for the pause, then the next draw (filled) brings one back.
        f.Events.Clear();
        f.Sdk.ShowRewardedVideo("FreeCoins_Home");
        // No outcome is scripted here, so the placeholder plays and has to run its full length
        // before it is closed by its button.
        f.Host.Advance(f.Sdk.VideoSeconds + 0.5f);
        f.Host.TapControl("AdPlaceholder/Body/CloseButton");
        f.Host.Step(2);
        Assert.False(f.Sdk.IsRewardedVideoAvailable());
        // At 29 s of the 30 s pause no video is back; at 30.5 s the pause is over and the draw of
        // 0.3 fills it.
        f.Host.Advance(29);
        Assert.False(f.Sdk.IsRewardedVideoAvailable());
        f.Host.Advance(1.5f);
        Assert.True(f.Sdk.IsRewardedVideoAvailable());

        // Interstitial loads draw too: 0.7 is not filled.
        f.Events.Clear();
        f.Sdk.LoadInterstitial();
        f.Host.Step(2);
        Assert.Equal(["interstitial load failed " + LocalAdsMediationSdk.NoFill], f.Events);
    }

    [Fact]
    public void A_stand_in_that_does_not_answer_shows_takes_a_show_and_raises_nothing()
    {
        using var f = new MediationFixture();
        f.InitSdk();
        f.Sdk.AnswerShows = false;
        f.Sdk.LoadInterstitial();
        f.Host.Step(2);
        Assert.True(f.Sdk.IsInterstitialReady());
        f.Events.Clear();

        f.Sdk.ShowRewardedVideo("FreeCoins_Home");
        f.Sdk.ShowInterstitial("Match_Quit");
        // Waits past a whole video's length, so an answer that merely came late would be heard.
        f.Host.Advance(f.Sdk.VideoSeconds + 1);
        Assert.Empty(f.Events);
        Assert.Null(f.Sdk.Showing);
        // The unanswered show still uses up the loaded interstitial.
        Assert.False(f.Sdk.IsInterstitialReady());
    }

    [Fact]
    public void The_second_sdks_stand_in_fills_its_unscripted_loads_by_the_fill_rate()
    {
        using var host = HeadlessHost.Start();
        // With no load time, two steps are enough for each result. The draw of 0.6 is not below
        // 0.5 and fails; 0.4 loads.
        var sdk = new LocalSecondAdsSdk { LoadSeconds = 0, FillRate = 0.5 };
        var draws = new Queue<double>([0.6, 0.4]);
        sdk.NextDraw = () => draws.Dequeue();
        var outcomes = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            var ad = sdk.CreateInterstitial("unit");
            ad.OnAdLoaded += () => outcomes.Add("loaded");
            ad.OnAdFailedToLoad += e => outcomes.Add("failed " + e.Message);
            ad.LoadAd(new SecondAdsRequest());
            host.Step(2);
        }
        Assert.Equal(["failed No fill", "loaded"], outcomes);
    }
}
