/*
 * Checks the placeholder ads that the mediation SDK draws on the headless host: rewarded video,
 * interstitial and banner strip. Each test builds its own MediationFixture, starts the adapter or
 * just the SDK, shows an ad, then moves the host's time with Advance or Step and reads the result.
 * Two records are compared in order: f.Events holds what the SDK reported, and the calls list
 * handed to f.Show holds the answers given to whoever asked for the video.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Platform.Ads;

namespace Ludo.Game.Tests.Ads;

public class AdPlaceholderTests
{
    /// <summary>
    /// The rewarded video and the interstitial share one layout, so these paths serve both kinds.
    /// </summary>
    private const string Close = "AdPlaceholder/Body/CloseButton";
    private const string Countdown = "AdPlaceholder/Body/Countdown";

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void The_rewarded_placeholder_counts_down_and_a_finished_video_pays_as_its_button_closes_it(int width, int height)
    {
        using var f = new MediationFixture(width, height);
        f.StartAdapter();
        var calls = new List<string>();
        f.Show(calls);

        Assert.NotNull(f.Sdk.Showing);
        Assert.Equal("5", f.Host.ReadText(Countdown));
        // The label rounds the remaining seconds up: 5 less 2.5 leaves 2.5, shown as 3.
        f.Host.Advance(2.5f);
        Assert.Equal("3", f.Host.ReadText(Countdown));
        Assert.Empty(calls);
        // It takes every press: the middle of the window is the ad's.
        Assert.Equal("Video", f.Host.UIObjectAt(new Vector2(width / 2f, height - 5))?.name);

        // Finished and left open: the video has ended, but nothing is paid while it is on screen.
        f.Host.Advance(3f);
        Assert.Equal("0", f.Host.ReadText(Countdown));
        f.Host.Advance(4f);
        Assert.Empty(calls);
        Assert.Equal(new[] { "opened", "started", "ended" }, f.Events);

        f.Host.TapControl(Close);
        f.Host.Step(2);
        Assert.Null(f.Sdk.Showing);
        Assert.Null(f.Host.Find("AdPlaceholder"));
        // The close is what pays: completed comes before cancelled, whose True marks a finished
        // video, and the SDK reports the reward before the close.
        Assert.Equal(new[] { "completed True", "cancelled True" }, calls);
        Assert.Equal(new[] { "opened", "started", "ended", "rewarded FreeCoins_Home", "closed" }, f.Events);
    }

    [Fact]
    public void Closing_before_the_countdown_ends_gives_no_reward_a_pause_holds_the_countdown_and_a_second_show_meanwhile_fails()
    {
        using var f = new MediationFixture();
        f.StartAdapter();
        var calls = new List<string>();
        f.Show(calls);
        // One second played leaves 4. The 10 paused seconds would otherwise run the countdown out,
        // so reading 4 afterwards shows that it held.
        f.Host.Advance(1f);
        f.Sdk.OnApplicationPause(true); // paused, the video stands still
        f.Host.Advance(10f);
        Assert.Equal("4", f.Host.ReadText(Countdown));
        f.Sdk.OnApplicationPause(false);
        // Asked while the first video is still on screen; this show fails with 1022 and leaves the
        // first one open for the tap below.
        f.Sdk.ShowRewardedVideo("Free_Spin");
        f.Host.Step();

        f.Host.TapControl(Close);
        // Runs past the 4 seconds that were left, so a late reward from the closed video would
        // appear in the lists.
        f.Host.Advance(6f);

        Assert.Equal(new[] { "cancelled False" }, calls);
        Assert.Equal(new[] { "opened", "started", "show failed 1022", "closed" }, f.Events);
    }

    [Fact]
    public void The_back_key_closes_the_video_without_reward_and_reaches_nothing_under_it()
    {
        using var f = new MediationFixture();
        f.StartAdapter();
        int backs = 0;
        Ludo.Game.Foundation.BackButtonHandler.Instance.AddBackbuttonEvent(() => backs++);
        var calls = new List<string>();
        f.Show(calls);
        f.Host.Advance(1f);
        f.Host.PressBack();
        f.Host.Step(2);
        Assert.Equal(0, backs);
        Assert.Null(f.Sdk.Showing);
        Assert.Equal(new[] { "cancelled False" }, calls);

        // With the ad gone the same key reaches the registered handler, which shows that the
        // earlier zero came from the ad taking the press.
        f.Host.PressBack();
        f.Host.Step(2);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void The_interstitial_placeholder_grants_nothing_and_reports_its_close()
    {
        using var f = new MediationFixture();
        f.StartAdapter(); // loads the first interstitial
        f.Sdk.ShowInterstitial("HomeScreen");
        f.Host.Advance(6f);
        Assert.False(f.Sdk.Showing!.Rewarded);
        Assert.Equal("0", f.Host.ReadText(Countdown));

        f.Host.TapControl(Close);
        f.Host.Step(2);
        // The countdown ran out here too, yet no rewarded event appears between shown and closed.
        Assert.Equal(new[] { "interstitial opened", "interstitial shown", "interstitial closed" }, f.Events);
        Assert.False(f.Sdk.IsInterstitialReady());
    }

    [Theory]
    [InlineData(AdsMediationBannerPosition.Bottom)]
    [InlineData(AdsMediationBannerPosition.Top)]
    public void The_banner_strip_sits_at_its_edge_shows_hides_and_goes(AdsMediationBannerPosition position)
    {
        using var f = new MediationFixture();
        f.InitSdk();
        // Queues a failure for the first load; the second finds nothing queued and succeeds, which
        // gives the two events their order.
        f.Sdk.BannerLoads.Enqueue(false);
        f.Sdk.LoadBanner(AdsMediationBannerSize.Smart, position, "Banner_All");
        f.Host.Step();
        Assert.Null(f.Sdk.Banner);

        f.Sdk.LoadBanner(AdsMediationBannerSize.Smart, position, "Banner_All");
        f.Host.Step();
        Assert.Equal(new[] { "banner load failed 606", "banner loaded" }, f.Events);
        // Y grows downward: with a height of 1920, a bottom strip must lie beyond 1720 and a top
        // strip before 200.
        var y = f.Host.ScreenPointOf("AdBanner/Strip").Y;
        Assert.True(position == AdsMediationBannerPosition.Bottom ? y > 1920 - 200 : y < 200, $"strip at y {y}");

        f.Sdk.HideBanner();
        Assert.False(f.Sdk.Banner!.Visible);
        f.Sdk.DisplayBanner();
        Assert.True(f.Sdk.Banner!.Visible);
        f.Sdk.DestroyBanner();
        f.Host.Step();
        Assert.Null(f.Host.Find("AdBanner"));
    }
}
