/*
 * Checks how BannerAdHandler components share one SDK banner: when it is loaded, displayed or
 * hidden, and what is reported to analytics. Each test creates a Run, which puts a recording SDK
 * and a switchable connection in place of the usual services, starts a headless host and adds the
 * analytics component. Screens made with Run.Screen are separate handlers, yet they act on the
 * same banner and the same static loaded flag. A requested load stays pending until the test
 * finishes or fails it; some tests start from a preloaded banner instead.
 */
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Platform.Analytics;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Ads;

public class BannerAdHandlerTests
{
    private sealed class Run : IDisposable
    {
        private readonly ServiceOverride _sdk;
        private readonly ServiceOverride _online;
        /// <summary>
        /// Read through the lambda given to the override, so a test can change it after the host
        /// has started.
        /// </summary>
        public bool Online = true;
        public RecordingAdsMediation Sdk { get; } = new() { BannerLoadsAtOnce = false };
        public HeadlessHost Host { get; }

        public Run()
        {
            // Both overrides go in before the host and the components start, so code that runs at
            // startup already finds the test's services.
            _sdk = ServiceOverride.Of(() => AdsMediationServices.Current, (IAdsMediationSdk)Sdk);
            _online = ServiceOverride.Of(() => AdServices.InternetReachable, () => Online);
            Host = HeadlessHost.Start(1080, 1920);
            SdkAnalytics.StartSdk();
            new GameObject("ZarvoAnalytics").AddComponent<ZarvoAnalytics>();
        }

        public BannerAdHandler Screen(string name) => new GameObject(name).AddComponent<BannerAdHandler>();

        public List<string?> Shown() => AnalyticsSdkServices.Local.Entries
            .Where(e => e.name == "Banner_Ad")
            .Select(e => e.parameters["Banner_location"]?.ToString()).ToList();

        public void Dispose()
        {
            // The host stops first, while the overrides are still in place; they are then undone
            // in reverse order of creation.
            Host.Dispose();
            _online.Dispose();
            _sdk.Dispose();
        }
    }

    [Fact]
    public void The_first_screen_loads_the_banner_and_later_screens_display_it_at_once()
    {
        using var r = new Run();
        var settings = r.Screen("SettingScreen");
        // Set before the show call, because that call passes the position on in its load request.
        settings.position = BannerAdHandler.Position.Top;
        settings.ShowBanerAd("Banner_All", "SettingScreen");
        Assert.Equal((AdsMediationBannerSize.Smart, AdsMediationBannerPosition.Top, "Banner_All"), Assert.Single(r.Sdk.BannerLoads));
        Assert.False(r.Sdk.BannerVisible);

        r.Sdk.FinishBannerLoad();
        Assert.True(r.Sdk.BannerVisible);
        Assert.True(settings.IsAdShown);
        Assert.True(MediationVideoAdsWrapper.IsBannerAdLoaded);
        // A display that follows from the load finishing logs no Banner_Ad event; the second
        // screen below, which finds the banner already loaded, does log one.
        Assert.Empty(r.Shown());
        settings.HideBaner();
        Assert.False(r.Sdk.BannerVisible);
        Assert.False(settings.Showad);

        var profile = r.Screen("PlayerProfileUI");
        profile.ShowBanerAd("Banner_All", "PlayerProfileUI");
        Assert.True(r.Sdk.BannerVisible);
        // Still the single load made for the first screen: the second reused that banner.
        Assert.Single(r.Sdk.BannerLoads);
        Assert.Equal(["PlayerProfileUI"], r.Shown());
        var inHouse = AttributionServices.Local.Events("Banner_Ad").Single();
        Assert.Equal(("PlayerProfileUI", "Banner"), (inHouse.values["param1"], inHouse.values["param2"]));
    }

    [Fact]
    public void A_failed_load_clears_the_loaded_flag_and_the_next_screen_loads_again()
    {
        using var r = new Run();
        r.Sdk.PreloadBanner();
        var popup = r.Screen("popup");
        popup.ShowBanerAd("Banner_All", "Quit Game");
        Assert.True(r.Sdk.BannerVisible);

        r.Sdk.FailBannerLoad();
        Assert.False(MediationVideoAdsWrapper.IsBannerAdLoaded);
        Assert.False(popup.IsAdShown);
        popup.HideBaner();
        popup.ShowBanerAd("Banner_All", "Quit Game");
        // A preload is not recorded in BannerLoads, so this one entry is the request made by the
        // last show call, after the failure cleared the flag.
        Assert.Single(r.Sdk.BannerLoads);
    }

    [Fact]
    public void A_screen_that_asked_twice_and_closed_does_not_display_a_banner_that_loads_later()
    {
        using var r = new Run();
        var menu = r.Screen("InGameMenuHandler");
        menu.ShowBanerAd("Banner_All", "InGameMenuHandler");
        menu.ShowBanerAd("Banner_All", "InGameMenuHandler");
        // One hide withdraws both requests; if they were counted, one would remain and the
        // finished load would display the banner.
        menu.HideBaner();
        r.Sdk.FinishBannerLoad();
        Assert.False(r.Sdk.BannerVisible);
        Assert.Equal(0, r.Sdk.BannerDisplays);
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("landscape")]
    [InlineData("inactive")]
    public void No_banner_offline_in_landscape_or_for_an_inactive_handler(string why)
    {
        using var r = new Run();
        // The banner is ready beforehand, so a missing load cannot explain why it stays hidden;
        // the chosen condition must.
        r.Sdk.PreloadBanner();
        var screen = r.Screen("screen");
        if (why == "offline") r.Online = false;
        if (why == "landscape") r.Host.Resize(1920, 1080);
        if (why == "inactive") screen.status = BannerAdHandler.Status.InActive;
        screen.ShowBanerAd("Banner_All", "screen");
        Assert.False(r.Sdk.BannerVisible);
        Assert.Empty(r.Sdk.BannerLoads);
        Assert.Empty(r.Shown());
    }

    [Theory]
    [InlineData(BannerAdHandler.LoadOnEnable.Yes, BannerAdHandler.Status.Active, false)]
    [InlineData(BannerAdHandler.LoadOnEnable.No, BannerAdHandler.Status.Active, true)]
    public void Disabling_a_handler_hides_the_banner_when_it_is_set_to(BannerAdHandler.LoadOnEnable loadOnEnable, BannerAdHandler.Status status, bool stillVisible)
    {
        using var r = new Run();
        r.Sdk.PreloadBanner();
        var screen = r.Screen("OfflineGamePlayHandler");
        screen.loadOnEnable = loadOnEnable;
        screen.status = status;
        screen.ShowBanerAd("Banner_All", "OfflineGamePlaycreen");
        // Deactivating the object disables its handler: with LoadOnEnable.Yes the banner is
        // hidden, with No it stays visible.
        screen.gameObject.SetActive(false);
        Assert.Equal(stillVisible, r.Sdk.BannerVisible);
    }
}
