/*
 * Checks the banner and interstitial handlers against recording services that stand in for the
 * length of a test. Handler calls reach the recorder, and its state, history and change event are
 * then read back.
 */
using Ludo.Engine;
using Ludo.Game.Ads;

namespace Ludo.Game.Tests.Ads;

public class AdContractTests
{
    [Fact]
    public void The_banner_shows_and_hides_with_its_state_and_event()
    {
        using var host = HeadlessHost.Start(width: 1080, height: 1920);
        var banner = new RecordedBannerAdService();
        // The override hands out a lambda over this variable, so flipping it changes what the
        // handler sees without a new override.
        bool online = true;
        using var banners = ServiceOverride.Of(() => AdServices.Banner, banner);
        using var network = ServiceOverride.Of(() => AdServices.InternetReachable, () => online);
        var changes = new List<bool>();
        banner.BannerVisibilityChanged += changes.Add;

        var handler = new GameObject("popup").AddComponent<BannerAdHandler>();
        handler.ShowBanerAd(nameof(BannerAdHandler.AdKeys.Banner_All), "InGameInfoScreen");
        Assert.True(banner.BannerVisible);
        Assert.Equal(("Banner_All", "InGameInfoScreen"), (banner.Placement, banner.Location));

        handler.ShowBanerAd("Banner_All", "Settings"); // already showing: no second change
        handler.HideBaner();
        Assert.False(banner.BannerVisible);
        Assert.Equal(new[] { true, false }, changes);

        // Each barrier is tried alone: offline in portrait first, then online in landscape after
        // the resize. Neither may show the banner.
        online = false;
        handler.ShowBanerAd("Banner_All", "Offline");
        host.Resize(1920, 1080);
        online = true;
        handler.ShowBanerAd("Banner_All", "Landscape");
        Assert.False(banner.BannerVisible);
        // Five show or hide calls were made, but the offline and landscape ones leave no entry.
        Assert.Equal(3, banner.History.Count);
    }

    [Fact]
    public void The_interstitial_records_its_placement_and_may_be_absent()
    {
        using var host = HeadlessHost.Start();
        var recorded = new RecordedInterstitialAdService();
        using var interstitials = ServiceOverride.Of(() => AdServices.Interstitial, recorded);
        Assert.Null(IntestitialAdsHandler.instance);

        new GameObject("ads").AddComponent<IntestitialAdsHandler>();
        IntestitialAdsHandler.instance!.ShowInterstitialAd(IntestitialAdsHandler.e_AdPlacement.Match_End);
        Assert.Equal(new[] { IntestitialAdsHandler.e_AdPlacement.Match_End }, recorded.Placements);
        // Pins the number behind the enum member, so reordering the enum fails here.
        Assert.Equal(6, (int)IntestitialAdsHandler.e_AdPlacement.Match_End);
    }
}
