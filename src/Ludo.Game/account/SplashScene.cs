using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform;

namespace Ludo.Game.Account;

/// <summary>"SpashScene", the program's first scene: the game's name on the backdrop while <see cref="SplashScreen"/> runs.</summary>
public static class SplashScene
{
    public const string Name = "SpashScene";
    public const string BackendConnectionName = "BackendConnection";

    public static void Build()
    {
        FoundationServices.EnsureCreated();
        PlatformTicker.Ensure();
        // The ad-network table and the ad manager start with the first scene; the manager waits for the table.
        Ads.StaticGameData.Create();
        Ads.AdsManager.Create();
        // The analytics clients come with the start-up; a scene opened on its own still has them from here.
        Analytics.ZarvoAnalytics.Create();

        var backCanvas = UiTheme.CreateCanvas("SplashBackdropCanvas", sortingOrder: -1);
        backCanvas.FitToScreenRect(new Rect(0, 0, Screen.width, Screen.height));
        UiTheme.CreateBackdrop(backCanvas.transform);
        var canvas = UiTheme.CreateCanvas("SplashCanvas");
        var screen = UiTheme.CreateScreen("SplashScreenRoot", canvas.transform);
        var title = UiTheme.CreateLightLabel("GameName", screen, "", TypeSizes.Title * 2);
        title.rectTransform.Stretch(60, 700, 60, 700);
        title.localizationKey = "key_game_name";
        var discs = UiTheme.CreateRect("Seats", screen, new Vector2(0, -260), new Vector2(560, 140));
        for (int i = 0; i < 4; i++)
        {
            var img = UiTheme.CreateIcon("Seat" + i, discs, ThemeSprites.Disc, new Vector2(-210 + i * 140, 0), new Vector2(110, 110));
            img.color = Palette.Seats[i];
        }

        var connection = new GameObject(BackendConnectionName);
        connection.SetActive(false);
        var go = new GameObject(nameof(SplashScreen));
        go.SetActive(false);
        var splash = go.AddComponent<SplashScreen>();
        splash.BackendConnection = connection;
        splash.playerStats = PlayerStats.Shared;
        go.SetActive(true);
    }
}
