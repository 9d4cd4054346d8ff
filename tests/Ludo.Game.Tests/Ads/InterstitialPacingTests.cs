/*
 * Drives the interstitial handler through a fixture with a simulated clock and a recording ads
 * SDK, and checks when an interstitial may take the screen. Each test sets the config first, logs
 * in, moves the clock and then asks for an ad, since the waits and the user type come with the
 * login. The recorded placements tell whether an ad was really shown. The last test runs the whole
 * game from an offline start instead of the fixture.
 */
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation.Sound;
using Placement = Ludo.Game.Ads.IntestitialAdsHandler.e_AdPlacement;

namespace Ludo.Game.Tests.Ads;

public class InterstitialPacingTests
{
    [Fact]
    public void The_launch_delay_the_delay_between_two_ads_and_the_delay_after_a_rewarded_video_hold_interstitials_back()
    {
        using var f = new InterstitialFixture();
        Assert.False(f.ShowAtHome(), "no interstitial before the first login");

        f.LogIn();
        Assert.Equal(IntestitialAdsHandler.e_UserType.NonPaidUser, f.Handler.e_userType);
        // With no ad ready, the refused call below shows up as one more load request, which the
        // load counter can see.
        f.Sdk.InterstitialReady = false;
        f.Host.Advance(30);
        var loads = f.Sdk.InterstitialLoads;
        Assert.False(f.ShowAtHome(), "30 s into a 60 s launch delay");
        Assert.Equal(loads + 1, f.Sdk.InterstitialLoads);

        // The launch wait runs out: the handler loads one by itself, and the next call shows it.
        f.Host.Advance(31);
        Assert.Equal(loads + 2, f.Sdk.InterstitialLoads);
        f.Sdk.InterstitialReady = true;
        Assert.True(f.ShowAtHome());
        Assert.Equal(new[] { Placement.HomeScreen }, f.Sdk.Placements);
        var reported = Assert.Single(f.Login.Reports, e => e.name == "interstitialAd");
        Assert.Equal("HomeScreen", reported.parameters["Placement"]);
        f.Sdk.CloseInterstitial();

        // 120 s between two ads; a rewarded video 100 s later pushes the wait to 60 s from then.
        f.Host.Advance(60);
        // 60 s after the close is only half of the 120 s wait.
        Assert.False(f.ShowAtHome());
        f.Host.Advance(40);
        f.Sdk.StartRewardedVideo();
        f.Host.Advance(30);
        Assert.False(f.ShowAtHome(), "130 s after the ad, 30 s after the rewarded video");
        // A shorter delay never shortens the running wait.
        f.Handler.DelayAdInitialization(10000);
        // At 130 s a 10 s delay would end at 140 s, but the wait set by the rewarded video runs to
        // 160 s. So 145 s is still refused and 161 s is allowed.
        f.Host.Advance(15);
        Assert.False(f.ShowAtHome());
        f.Host.Advance(16);
        Assert.True(f.ShowAtHome());

        // A later login of the run does not start the launch delay again.
        f.Sdk.CloseInterstitial();
        f.Host.Advance(121);
        f.LogIn();
        // Asked right after the login: a restarted 60 s launch delay would refuse this call.
        Assert.True(f.ShowAtHome());
        Assert.Equal(3, f.Sdk.Placements.Count);
    }

    [Theory]
    [InlineData(1, true, IntestitialAdsHandler.e_UserType.PaidUser)]
    [InlineData(0, false, IntestitialAdsHandler.e_UserType.NewUser)]
    [InlineData(0, true, IntestitialAdsHandler.e_UserType.NonPaidUser)]
    public void Paying_and_new_players_never_see_an_interstitial(int iapWeightage, bool isActive, IntestitialAdsHandler.e_UserType type)
    {
        using var f = new InterstitialFixture
        {
            IapWeightage = iapWeightage,
            Config = InterstitialFixture.Settings(launchDelay: 0, isActive: isActive),
        };
        f.LogIn();
        f.Host.Advance(1);
        Assert.Equal(type, f.Handler.e_userType);
        // With a launch delay of 0 the user type alone decides: a weightage of 1 makes a paid
        // user, and inactive settings make a new one.
        Assert.Equal(type == IntestitialAdsHandler.e_UserType.NonPaidUser, f.ShowAtHome());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_music_is_muted_while_an_interstitial_plays_and_comes_back_only_when_it_was_on(bool musicOn, bool showFails)
    {
        using var f = new InterstitialFixture { Config = InterstitialFixture.Settings(launchDelay: 0) };
        PlayerPrefs.SetInt(PrefKeys.IsMusic, musicOn ? 1 : 0);
        if (musicOn) SoundManager.Instance!.EnableMusic();
        else SoundManager.Instance!.DisableMusic();
        f.LogIn();
        f.Host.Advance(1);

        Assert.True(f.ShowAtHome());
        Assert.True(f.MusicMuted, "quiet while the ad plays");
        if (showFails) f.Sdk.FailInterstitialShow();
        else f.Sdk.CloseInterstitial();
        // Music that was off must stay muted after the ad, so closing restores the earlier state
        // and does not simply unmute.
        Assert.Equal(!musicOn, f.MusicMuted);

        // A failed show starts no wait; a shown one does.
        Assert.Equal(showFails, f.ShowAtHome());
    }

    [Fact]
    public void Two_calls_before_the_ad_takes_the_screen_show_one_and_a_close_reported_twice_counts_once()
    {
        using var f = new InterstitialFixture { Config = InterstitialFixture.Settings(launchDelay: 0, delayBetweenTwoAds: 30000) };
        PlayerPrefs.SetInt(PrefKeys.IsMusic, 1);
        f.LogIn();
        f.Host.Advance(1);
        // No frame runs between the two calls, so the second arrives while the first is still
        // waiting to show.
        f.Handler.ShowInterstitialAd(Placement.Quit);
        f.Handler.ShowInterstitialAd(Placement.Quit);
        f.Host.Advance(0.1f);
        Assert.Equal(new[] { Placement.Quit }, f.Sdk.Placements);

        f.Sdk.CloseInterstitial();
        // Had the second close restarted the 30 s wait, it would end 50 s after the first close
        // and the call at 31 s would fail.
        f.Host.Advance(20);
        f.Sdk.CloseInterstitial();
        Assert.False(f.MusicMuted);
        f.Host.Advance(11);
        Assert.True(f.ShowAtHome(), "the wait runs from the first close, 31 s ago");
    }

    [Fact]
    public void A_run_started_offline_and_logged_in_only_by_the_automatic_re_login_shows_no_interstitial()
    {
        var sdk = new RecordingAdsMediation();
        // Declared before the fixture, so the recording SDK is in place when the game starts and
        // is removed only after the fixture is disposed.
        using var ads = ServiceOverride.Of(() => Ludo.Game.Platform.Ads.AdsMediationServices.Current, (Ludo.Game.Platform.Ads.IAdsMediationSdk)sdk);
        using var f = new Account.ReconnectionFixture();
        f.StartGame(checkerIdle: true);
        f.Host.LoadScene(Ludo.Game.Lobby.LobbyScene.Name);
        f.Host.Step(3);
        f.CheckNow();
        Assert.True(f.RunUntil(() => f.LoggedInAndApplied), "the re-login should log the player in");
        f.Host.Advance(600);

        var handler = IntestitialAdsHandler.instance!;
        handler.ShowInterstitialAd(Placement.HomeScreen);
        f.Host.Advance(0.1f);
        // Ten minutes of waiting do not help, because this login path leaves the handler
        // uninitialised.
        Assert.False(handler._IsInitialised);
        Assert.Empty(sdk.Placements);
    }
}
