/*
 * Plays a seeded match to its play phase, leaves it through the menu and the popup's second
 * button, and expects exactly one interstitial request, for the Quit placement.
 */
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Match;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Tests.Match;

namespace Ludo.Game.Tests.Ads;

public class MatchQuitInterstitialTests
{
    [Fact]
    public void Leaving_an_online_match_from_the_menu_shows_the_quit_interstitial()
    {
        var sdk = new RecordingAdsMediation();
        using var ads = ServiceOverride.Of(() => AdsMediationServices.Current, (IAdsMediationSdk)sdk);
        using var f = new MatchBoardFixture();
        var (_, manager) = f.PlayUntilPlay(seed: 5);
        // Taps reach the menu button only once the cloud blocker is inactive.
        Assert.True(f.RunUntil(() => !manager.cloudClickBlocker!.activeSelf, 2));
        // Removes the handler's waiting time, which could otherwise hold the interstitial back.
        sdk.Unpace();

        f.Host.TapControl(InGameMenuHandler.MenuButtonName);
        f.Host.Advance(0.5f);
        f.Host.TapControl("ExitGame");
        f.Host.Advance(0.5f);
        var popup = PopUpManager.Instance!.activePopupList.Single();
        f.Host.Tap(ScreenPoints.Of(popup.button2!)!.Value);
        f.Host.Advance(0.1f);
        Assert.Equal(new[] { IntestitialAdsHandler.e_AdPlacement.Quit }, sdk.Placements);
    }
}
