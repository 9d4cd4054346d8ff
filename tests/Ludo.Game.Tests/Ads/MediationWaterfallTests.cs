/*
 * Takes AdsManager from creation through setup to two rewarded shows, so that callbacks travel the
 * whole way from SDK to adapter to manager to caller.
 */
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Platform.Device;

namespace Ludo.Game.Tests.Ads;

/// <summary>The ads manager with the real adapter over the scripted SDK: what a watch-ad button's caller hears.</summary>
public class MediationWaterfallTests
{
    [Fact]
    public void The_manager_adds_and_starts_the_adapter_and_its_caller_hears_a_watched_video_and_a_failed_show_once_each()
    {
        using var f = new MediationFixture();
        using var device = ServiceOverride.Of(() => DeviceProfile.Current, new DeviceProfile(8192, "Android OS 13 / API-33 (test)"));
        var overlay = ActivityIndicator.Create();
        StaticGameData.Create();
        var manager = AdsManager.Create();
        Assert.True(f.Host.StepUntil(() => manager.IsSetUp));
        // These frames let the first availability report reach the adapter, without which it would
        // offer no video.
        f.Host.Step(2);

        var adapter = Assert.IsType<MediationVideoAdsWrapper>(Assert.Single(manager.aAdsNetworkList));
        Assert.Same(manager.gameObject, adapter.gameObject);
        Assert.True(f.Sdk.Initialized);
        Assert.True(manager.CanShowAds());

        // One list collects both shows: ReportedTwice may add completed True and cancelled True
        // only once, and ShowFailed adds just cancelled False, which makes three entries.
        var calls = new List<string>();
        void Show(AdsMediationOutcome outcome)
        {
            f.Sdk.RewardedOutcomes.Enqueue(outcome);
            overlay.Active();
            manager.ShowRewardedAds(ok => calls.Add("completed " + ok), watched => calls.Add("cancelled " + watched), "FreeCoins_Home", null);
            f.Host.Step(3);
            Assert.False(overlay.IsShowing);
        }
        Show(AdsMediationOutcome.ReportedTwice);
        Show(AdsMediationOutcome.ShowFailed);

        Assert.Equal(new[] { "completed True", "cancelled True", "cancelled False" }, calls);
    }
}
