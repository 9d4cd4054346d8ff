/*
 * Drives SecondAdsManager through its life in a headless host: the requests at start, a show, the
 * close, the next request and the retry after a failure. SecondAdsFixture supplies the local SDK
 * and a manual clock, so time passes only when a test advances it. Tests queue load outcomes,
 * start the scene, let the answers arrive and then compare the requests sent with the events
 * collected in Heard. The last tests cover the rewarded ad's order of events and settings that
 * lack an id.
 */
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.SecondAds;

namespace Ludo.Game.Tests.Ads;

/// <summary>
/// Outcomes for the start-up loads have to be queued before StartScene, because the manager sends
/// its requests as it starts. A load with nothing queued succeeds.
/// </summary>
public class SecondAdsManagerTests
{
    [Fact]
    public void At_start_it_loads_a_rewarded_ad_and_an_interstitial_and_stays_alone_across_scene_loads()
    {
        using var f = new SecondAdsFixture();
        var manager = f.StartScene();

        Assert.True(f.Sdk.Initialized);
        Assert.True(f.Sdk.PausesAppOnBackground);
        // The order counts as well: the rewarded ad is requested before the interstitial.
        Assert.Equal(new[] { f.Settings.rewardedAdUnitId, f.Settings.interstitialAdUnitId }, f.Sdk.Requests.Select(r => r.AdUnitId));
        Assert.All(f.Sdk.Requests, r =>
        {
            Assert.Equal(new[] { "game" }, r.Request.Keywords);
            Assert.Equal(new Dictionary<string, string> { ["color_bg"] = "9B30FF" }, r.Request.Extras);
        });
        Assert.True(manager.isLoading);
        Assert.False(manager.IsInterstitialLoaded);

        f.AwaitLoads();
        // Two ads have loaded but a single "loaded" is heard, because LoadingComplete speaks for
        // the interstitial and not for the rewarded ad.
        Assert.Equal(new[] { "loaded" }, f.Heard);
        Assert.False(manager.isLoading);
        Assert.True(manager.IsInterstitialLoaded);

        // The scene again: its new manager removes itself, the kept one carries on with its loaded ad.
        f.Host.LoadScene(SecondAdsFixture.SceneName);
        // The steps give the second manager time to start and remove itself before the managers
        // are counted.
        f.Host.Step(2);
        Assert.Single(GameObject.FindObjectsOfType<SecondAdsManager>());
        Assert.Same(manager, SecondAdsManager.Instance);
        // Still the two requests from the first start, so the extra manager asked for nothing
        // before it went.
        Assert.Equal(2, f.Sdk.Requests.Count);
        Assert.True(manager.IsInterstitialLoaded);
    }

    [Fact]
    public void A_closed_interstitial_is_announced_before_the_next_request_the_back_key_closes_it_and_no_id_is_logged()
    {
        using var f = new SecondAdsFixture();
        var manager = f.StartScene();
        f.AwaitLoads();
        // The value -1 means that no close has been heard. AtClose replaces it with the number of
        // interstitial requests at the very moment OnClose is raised.
        int requestsWhenClosed = -1;
        void AtClose() => requestsWhenClosed = f.InterstitialRequests;
        SecondAdsManager.OnClose += AtClose;
        int screenBacks = 0;
        BackButtonHandler.Instance.AddBackbuttonEvent(() => screenBacks++);
        try
        {
            // The back key closes the ad; it does not reach the screen under it.
            f.Manager.ShowInterstitial();
            f.Host.Advance(f.Sdk.CountdownSeconds);
            Assert.NotNull(f.Host.Find(LocalSecondAdsView.FullWindowName));
            // The end of the countdown alone does not close the ad; it waits for the player.
            Assert.Equal(-1, requestsWhenClosed);
            f.Host.PressBack();
        }
        finally
        {
            // OnClose is static, so a handler left on it would outlive this test and run in later
            // ones.
            SecondAdsManager.OnClose -= AtClose;
        }

        // Only the start-up request existed when the close was announced; the second one, counted
        // below, came after it. Listeners therefore hear of the close before a new load begins.
        Assert.Equal(1, requestsWhenClosed);
        Assert.Equal(0, screenBacks);
        Assert.Equal(2, f.InterstitialRequests);
        Assert.Null(f.Host.Find(LocalSecondAdsView.FullWindowName));
        Assert.True(manager.isLoading);
        Assert.False(manager.IsInterstitialLoaded);

        f.AwaitLoads();
        Assert.Equal(new[] { "loaded", "closed", "loaded" }, f.Heard);
        Assert.True(manager.IsInterstitialLoaded);

        var ids = new[] { f.Settings.appId, f.Settings.rewardedAdUnitId, f.Settings.interstitialAdUnitId, f.Settings.bannerAdUnitId };
        Assert.DoesNotContain(f.Host.Log, line => ids.Any(id => line.text.Contains(id, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_close_reported_twice_is_acted_on_once()
    {
        using var f = new SecondAdsFixture();
        // Acting on both reports would put a second "closed" into Heard or send a third
        // interstitial request, which the two assertions at the end rule out.
        f.Sdk.ReportCloseTwice = true;
        f.StartScene();
        f.AwaitLoads();

        f.WatchAndClose();
        f.AwaitLoads();

        Assert.Equal(new[] { "loaded", "closed", "loaded" }, f.Heard);
        Assert.Equal(2, f.InterstitialRequests);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)] // a disabled manager drops the retry it was waiting for
    public void A_failed_load_is_requested_again_three_seconds_later(bool disableAfterFailure, int expectedRequests)
    {
        using var f = new SecondAdsFixture();
        // Only the first interstitial load is set to fail; the queue is empty by the time of the
        // retry, which therefore loads.
        f.Sdk.InterstitialLoads.Enqueue(SecondAdsLoadOutcome.Failed);
        var manager = f.StartScene();
        f.AwaitLoads();
        Assert.Equal(new[] { "failed" }, f.Heard);
        Assert.False(manager.isLoading);
        Assert.False(manager.IsInterstitialLoaded);
        if (disableAfterFailure) manager.enabled = false;

        // Brackets the retry: 0.1 seconds before RetrySeconds there is still one request, and 0.1
        // seconds after it there are two, or still one if the manager was disabled.
        f.Host.Advance(SecondAdsManager.RetrySeconds - 0.1f);
        Assert.Equal(1, f.InterstitialRequests);
        f.Host.Advance(0.2f);
        Assert.Equal(expectedRequests, f.InterstitialRequests);

        f.AwaitLoads();
        Assert.Equal(disableAfterFailure ? new[] { "failed" } : new[] { "failed", "loaded" }, f.Heard);
        Assert.Equal(!disableAfterFailure, manager.IsInterstitialLoaded);
    }

    /// <summary>
    /// The flag after the start-up loads have answered, and what a show asked for then does: it shows a
    /// loaded interstitial, else requests one only when the flag says none is under way.
    /// </summary>
    [Theory]
    [InlineData(SecondAdsLoadOutcome.Loaded, SecondAdsLoadOutcome.Pending, true, 1)]
    [InlineData(SecondAdsLoadOutcome.Failed, SecondAdsLoadOutcome.Pending, false, 2)]
    [InlineData(SecondAdsLoadOutcome.Loaded, SecondAdsLoadOutcome.Loaded, false, 1)]
    [InlineData(SecondAdsLoadOutcome.Pending, SecondAdsLoadOutcome.Failed, false, 2)]
    public void IsLoading_follows_the_interstitial_request_and_the_rewarded_ads_load(
        SecondAdsLoadOutcome rewarded, SecondAdsLoadOutcome interstitial, bool expectedLoading, int requestsAfterShow)
    {
        // In the first row the interstitial is pending and the flag stays true, so the show sends
        // nothing more. In the second the failed rewarded load clears the flag although the
        // interstitial is still pending, so the show sends a second request. In the third the
        // loaded ad is simply shown. In the fourth the interstitial has failed, so the show
        // requests another.
        using var f = new SecondAdsFixture();
        f.Sdk.RewardedLoads.Enqueue(rewarded);
        f.Sdk.InterstitialLoads.Enqueue(interstitial);
        // The request that the show may send stays unanswered, so no further outcome can change
        // the counts checked below.
        f.Sdk.InterstitialLoads.Enqueue(SecondAdsLoadOutcome.Pending);
        var manager = f.StartScene();
        f.AwaitLoads();
        Assert.Equal(expectedLoading, manager.isLoading);

        // Noted before the show, since showing the ad may change the property.
        bool wasLoaded = manager.IsInterstitialLoaded;
        manager.ShowInterstitial();
        f.Host.Step();
        Assert.Equal(wasLoaded, f.Host.Find(LocalSecondAdsView.FullWindowName) is not null);
        Assert.Equal(!wasLoaded, f.Host.Log.Any(l => l.text == SecondAdsManager.NotReadyMessage));
        Assert.Equal(requestsAfterShow, f.InterstitialRequests);
        // A request made by the show stands in for the retry of a failed load.
        f.Host.Advance(SecondAdsManager.RetrySeconds + 1);
        // In the fourth row a retry of the failed load would make this 3 if the show's request had
        // not taken its place.
        Assert.Equal(requestsAfterShow, f.InterstitialRequests);
    }

    [Fact]
    public void A_rewarded_ad_left_open_after_its_countdown_pays_only_as_it_closes_then_closes()
    {
        using var f = new SecondAdsFixture();
        f.StartScene();
        // This ad is made directly from the SDK with its own handlers, so the list holds its
        // events only and not those of the manager's rewarded ad.
        var ad = f.Sdk.CreateRewardedAd("rewarded-unit");
        var heard = new List<string>();
        ad.OnUserEarnedReward += r => heard.Add("reward " + r.Type);
        ad.OnAdClosed += () => heard.Add("closed");
        f.Sdk.RewardedLoads.Enqueue(SecondAdsLoadOutcome.Loaded);
        ad.LoadAd(new SecondAdsRequest());
        f.AwaitLoads();
        Assert.True(ad.IsLoaded());

        ad.Show();
        f.Host.Advance(f.Sdk.CountdownSeconds + 3);
        Assert.NotNull(f.Host.Find(LocalSecondAdsView.FullWindowName));
        // Even 3 seconds past the countdown nothing is earned. The reward comes with the close and
        // before the closed event, so a listener to the close can already count on it.
        Assert.Empty(heard);
        f.Host.TapControl(SecondAdsFixture.CloseButton);
        f.Host.Step();
        Assert.Equal(["reward coins", "closed"], heard);
    }

    [Fact]
    public void Without_its_ids_the_manager_asks_for_no_ad()
    {
        using var f = new SecondAdsFixture();
        SecondAdsSettings.Current = new SecondAdsSettings { appId = "app-only" };
        var manager = f.StartScene();
        f.AwaitLoads();
        // With nothing loaded a show would normally send a request, so this checks that path as
        // well as the start.
        manager.ShowInterstitial();

        Assert.False(f.Sdk.Initialized);
        Assert.Empty(f.Sdk.Requests);
        Assert.Empty(f.Heard);
    }

    /// <summary>
    /// The rows stand for no file at all, JSON cut off in the middle, and a complete object whose
    /// interstitial id is only a space.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"appId\": \"secret-app\", ")]
    [InlineData("{ \"appId\": \"secret-app\", \"rewardedAdUnitId\": \"secret-rewarded\", \"interstitialAdUnitId\": \" \" }")]
    public void Settings_missing_broken_or_short_of_an_id_give_none_and_say_so_without_the_ids(string? text)
    {
        using var host = HeadlessHost.Start();
        var dir = Directory.CreateTempSubdirectory("second-ads-");
        try
        {
            var path = Path.Combine(dir.FullName, SecondAdsSettings.FileName);
            if (text is not null) File.WriteAllText(path, text);

            var settings = SecondAdsSettings.Load(path);

            Assert.False(settings.IsComplete);
            // One unusable id discards the whole set: in the last row appId is present in the
            // file, yet it comes back empty.
            Assert.Equal(("", ""), (settings.appId, settings.interstitialAdUnitId));
            Assert.Contains(host.Errors, e => e.Contains(SecondAdsSettings.FileName));
            // Each id in the rows contains the word secret, so one search of the log covers them
            // all, including any text quoted from a broken file.
            Assert.DoesNotContain(host.Log, l => l.text.Contains("secret", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
