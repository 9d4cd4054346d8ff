/*
 * Boots the game from the splash scene to the lobby with a real start-up login, and checks that
 * the interstitial handler arrives initialised, classed as a non-paying player and already
 * counting down its launch delay.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Content;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Account;

namespace Ludo.Game.Tests.Ads;

public class InterstitialStartupTests
{
    [Fact]
    public void The_start_up_login_starts_the_launch_delay_with_the_servers_settings_and_the_handler_reaches_the_lobby()
    {
        var sdk = new RecordingAdsMediation();
        using var ads = ServiceOverride.Of(() => AdsMediationServices.Current, (IAdsMediationSdk)sdk);
        using var f = new LoginFixture();
        f.FinishTutorialOnServer();
        PlayerPrefs.SetInt(LandingScreen.AgreeTermsKey, 1);
        ContentStoreSettings.BaseUrl = GameServer.ContentUrl;
        f.Host.FrameTime = 0.001f;

        f.Host.LoadScene(SplashScene.Name);
        Assert.True(f.Host.RunUntil(() => f.Host.ActiveScene == Authentication.LobbySceneName), "the lobby should open");

        var handler = IntestitialAdsHandler.instance!;
        Assert.True(handler._IsInitialised);
        Assert.Equal(IntestitialAdsHandler.e_UserType.NonPaidUser, handler.e_userType);
        var launch = handler._adIntestitialDetails!.launchDelay / 1000f;
        // The delay has been running since the login, so up to 30 s may be gone. The 1 ms frames
        // keep the boot from using up much of it.
        Assert.InRange(handler.getRemainingTimeInSeconds(), launch - 30, launch);
        Assert.Single(GameObject.FindObjectsOfType<IntestitialAdsHandler>(true));
    }
}
