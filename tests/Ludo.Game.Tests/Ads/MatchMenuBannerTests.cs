/*
 * Opens the in-game menu of a two-seat offline match, once in portrait and once in landscape, and
 * holds both the logged Banner_Ad locations and the banner's visibility to the same expected flag.
 */
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Board.Offline;
using Ludo.Game.Match;
using Ludo.Game.Tests.Offline;
using Ludo.Game.Platform.Analytics;

namespace Ludo.Game.Tests.Ads;

public class MatchMenuBannerTests
{
    [Theory]
    [InlineData(1080, 1920, true)]
    [InlineData(1920, 1080, false)]
    public void The_in_game_menu_shows_the_banner_in_portrait_only(int width, int height, bool shown)
    {
        using var o = new OfflineHost(width: width, height: height);
        o.StartMatch(2, new SeededOfflineRandom(2));
        o.Host.TapControl(InGameMenuHandler.MenuButtonName);
        o.Host.Advance(0.5f);

        // The log has to name the menu handler as the location, because visibility alone could
        // come from the offline screen's own banner.
        var locations = AnalyticsSdkServices.Local.Entries
            .Where(e => e.name == "Banner_Ad")
            .Select(e => e.parameters["Banner_location"]?.ToString());
        Assert.Equal(shown, locations.Contains(nameof(InGameMenuHandler)));
        Assert.Equal(shown, o.Ads.BannerVisible);

        // Closing the menu of the offline match leaves the offline screen's banner up.
        GameObject.FindObjectOfType<InGameMenuHandler>(true)!.HideMenuPanel();
        o.Host.Advance(0.5f);
        Assert.Equal(shown, o.Ads.BannerVisible);
    }
}
