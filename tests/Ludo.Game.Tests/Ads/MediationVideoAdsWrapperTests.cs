/*
 * Runs the rewarded-video adapter against the local mediation SDK and checks what its callers
 * hear, when it offers a video and what it hands the SDK at the start. Each test builds its own
 * MediationFixture, scripts the SDK with queued outcomes, caps or availability, and steps host
 * frames before asserting. The adapter offers no video until InitMethod has run and availability
 * was reported, which StartAdapter takes care of.
 */
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Ads;

namespace Ludo.Game.Tests.Ads;

public class MediationVideoAdsWrapperTests
{
    /// <summary>
    /// Each row pairs the outcomes of consecutive shows with the expected text: commas join the
    /// callbacks of one show, bars separate shows. For RewardAfterClose the close arrives before
    /// the reward, so cancelled carries False and completed follows it.
    /// </summary>
    public static TheoryData<AdsMediationOutcome[], string> Outcomes => new()
    {
        { new[] { AdsMediationOutcome.Watched }, "completed True, cancelled True" },
        { new[] { AdsMediationOutcome.ClosedEarly }, "cancelled False" },
        // The flag of the earlier video is cleared by the next show.
        { new[] { AdsMediationOutcome.Watched, AdsMediationOutcome.ClosedEarly }, "completed True, cancelled True | cancelled False" },
        { new[] { AdsMediationOutcome.ShowFailed }, "cancelled False" },
        { new[] { AdsMediationOutcome.ShowFailed, AdsMediationOutcome.Watched }, "cancelled False | completed True, cancelled True" },
        { new[] { AdsMediationOutcome.ReportedTwice }, "completed True, cancelled True" },
        { new[] { AdsMediationOutcome.RewardAfterClose }, "cancelled False, completed True" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_show_tells_its_caller_of_the_reward_and_the_end_once_and_never_leaves_the_loading_overlay_up(AdsMediationOutcome[] shows, string heard)
    {
        using var f = new MediationFixture();
        var overlay = ActivityIndicator.Create();
        f.StartAdapter();
        var rounds = new List<string>();
        foreach (var outcome in shows)
        {
            f.Sdk.RewardedOutcomes.Enqueue(outcome);
            // Raised before the show, so the check below proves that the adapter took the overlay
            // down, after a failed show too.
            overlay.Active();
            // A fresh list ties callbacks to their own show; one that fired twice would lengthen
            // this round's text and fail the comparison.
            var calls = new List<string>();
            f.Show(calls);
            f.Host.Step(3);
            Assert.False(overlay.IsShowing);
            rounds.Add(string.Join(", ", calls));
        }
        Assert.Equal(heard, string.Join(" | ", rounds));
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void A_capped_placement_offers_no_video_while_the_network_still_meets_its_config_and_both_wait_for_the_first_report()
    {
        using var f = new MediationFixture();
        var adapter = new GameObject("AdsManager").AddComponent<MediationVideoAdsWrapper>();
        Assert.False(adapter.DoesAdsMeetConfig());
        Assert.False(adapter.CanShowAd("FreeGems_Store"));
        Assert.False(AdServices.MediationVideo.CanShowAd("FreeGems_Store"));

        adapter.InitMethod();
        f.Host.Step();
        f.Sdk.SetCapped("FreeGems_Store", true);

        // The cap counts only for the placement asked about: DoesAdsMeetConfig ignores it, while
        // CanShowAd needs both availability and an uncapped placement.
        Assert.True(adapter.DoesAdsMeetConfig());
        Assert.False(adapter.CanShowAd("FreeGems_Store"));
        Assert.True(adapter.CanShowAd("Free_Spin"));
        Assert.True(AdServices.MediationVideo.CanShowAd("Free_Spin")); // the watch-ad buttons ask this run's adapter

        f.Sdk.RewardedVideoAvailable = false;
        f.Host.Step();
        Assert.False(adapter.DoesAdsMeetConfig());
        Assert.False(adapter.CanShowAd("Free_Spin"));
    }

    [Fact]
    public void The_start_gives_the_sdk_the_device_the_build_key_and_units_and_loads_the_first_interstitial_without_logging_secrets()
    {
        using var f = new MediationFixture();
        var adapter = f.StartAdapter();

        Assert.Equal(3, adapter.GetIdentifierForAdsNetwork());
        Assert.True(f.Sdk.Initialized);
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, f.Sdk.UserId);
        Assert.True(f.Sdk.ClientSideCallbacks && f.Sdk.TracksNetworkState && f.Sdk.AdaptersDebug);
        Assert.Equal(new[] { "rewardedvideo", "interstitial", "banner" }, f.Sdk.AdUnits);
        Assert.True(f.Sdk.IsInterstitialReady());
        // Both values are read at run time, so the log search follows the current build settings.
        var key = AdsMediationSettings.Current.appKey;
        var id = f.Sdk.GetAdvertiserId();
        Assert.DoesNotContain(f.Host.Log, l => l.text.Contains(key, StringComparison.Ordinal) || l.text.Contains(id, StringComparison.Ordinal));
    }

    [Fact]
    public void A_loaded_banner_is_hidden_by_the_adapter_and_shown_by_a_screen_that_listens_after_it()
    {
        using var f = new MediationFixture();
        f.StartAdapter();

        f.Sdk.LoadBanner(AdsMediationBannerSize.Smart, AdsMediationBannerPosition.Bottom, "Banner_All");
        f.Host.Step(2);
        Assert.False(f.Sdk.Banner!.Visible); // no screen listening: it stays hidden

        // Handlers run in the order they subscribed: the adapter, added at the start, hides the
        // banner first and DisplayBanner then shows it. In the reverse order the banner would end
        // up hidden.
        f.Sdk.BannerAdLoadedEvent += f.Sdk.DisplayBanner;
        f.Sdk.LoadBanner(AdsMediationBannerSize.Smart, AdsMediationBannerPosition.Bottom, "Banner_All");
        f.Host.Step(2);
        Assert.True(f.Sdk.Banner!.Visible);
    }

    [Fact]
    public void A_second_adapter_destroys_its_own_object_and_a_disabled_adapter_hears_nothing()
    {
        using var f = new MediationFixture();
        var first = f.StartAdapter();
        var second = new GameObject("Late").AddComponent<MediationVideoAdsWrapper>();
        f.Host.Step();
        // Compared with == because the engine's operator reports a destroyed object as null;
        // Assert.Null would look at the reference, which this variable still holds.
        Assert.True(second == null);
        Assert.Same(first, MediationVideoAdsWrapper.Instance);

        first.enabled = false;
        // The disabled adapter misses this change, so its flag keeps the true from the earlier
        // report.
        f.Sdk.RewardedVideoAvailable = false;
        f.Host.Step();
        Assert.True(first.isMediationAdsAvailable);
    }

    [Fact]
    public void A_new_run_in_the_same_process_starts_the_sdk_again_and_its_adapter_hears_the_availability()
    {
        using var f = new MediationFixture();
        // With a cap of 1, a single show uses up the placement even though the video is closed
        // early, hence the false before the restart.
        f.Sdk.SetCap("FreeCoins_Home", 1);
        f.StartAdapter();
        f.Sdk.RewardedOutcomes.Enqueue(AdsMediationOutcome.ClosedEarly);
        f.Show(new List<string>());
        Assert.False(f.Adapter!.CanShowAd("FreeCoins_Home"));

        f.Host.Restart();
        var adapter = f.StartAdapter();

        Assert.True(adapter.DoesAdsMeetConfig());
        Assert.True(adapter.CanShowAd("FreeCoins_Home")); // the cap counts a run's shows
    }
}
