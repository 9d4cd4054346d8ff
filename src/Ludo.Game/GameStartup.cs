using Ludo.Engine;
using Ludo.Game.Platform;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game;

/// <summary>What the program does once, before its first scene: the services that live for the whole run.</summary>
public static class GameStartup
{
    public static void Initialize(string serverUrl)
    {
        ConnectLocalization();
        GameServer.Configure(serverUrl);
        StartServices();
    }

    /// <summary>
    /// The same while the program's server is still starting beside the window: the services start now,
    /// and <see cref="GameServer.Configure"/> (or <see cref="GameServer.ConfigureUnavailable"/>) follows
    /// once the address has come. The splash screen waits for it within its limits.
    /// </summary>
    public static void InitializePending()
    {
        ConnectLocalization();
        GameServer.MarkPending();
        StartServices();
    }

    /// <summary>The same without a game server (it could not start): the game plays offline and says why online play is off.</summary>
    public static void InitializeWithoutServer(OnlineUnavailableReason reason)
    {
        ConnectLocalization();
        GameServer.ConfigureUnavailable(reason);
        StartServices();
    }

    /// <summary>
    /// Starts, on the thread pool, the pure work that the first scenes would otherwise do on the main
    /// thread: the synthesised sounds, the theme's code-drawn sprites, the fonts and the text drawing, and
    /// the reading of the login reply and of the pending notifications. The program calls it first
    /// thing, while its window opens; nothing waits for it (what is not ready is made where it is needed).
    /// </summary>
    public static void PrepareOffMainThread()
    {
        Foundation.Sound.SynthClips.Prepare();
        Task.Run(Foundation.Theme.ThemeSprites.DrawAhead);
        Task.Run(Lobby.LobbyArt.DrawAhead);
        Task.Run(PrepareText);
        Task.Run(static () =>
        {
            try
            {
                Foundation.GameJson.Prepare(typeof(Account.Authentication.AutheticationData));
                // The notifications' list is read and written back before the first frame.
                Foundation.GameJson.Prepare(typeof(Content.Notifications.LocalNotificationItemsData));
                Foundation.GameJson.Serialize(new Content.Notifications.LocalNotificationItemsData());
            }
            catch (Exception e) { Debug.LogWarning("The login reply's and the notifications' readers could not be prepared ahead: " + e.Message); }
        });
    }

    // The fonts load, and the shaping and drawing of text run once, before the first screen's texts need them.
    private static void PrepareText()
    {
        try
        {
            foreach (var style in new[]
                     {
                         new TextStyle { Size = Foundation.Theme.TypeSizes.Title * 2, Bold = true, ShadowColor = Color.black },
                         new TextStyle { Size = Foundation.Theme.TypeSizes.Body },
                     })
                TextRasterizer.Render(TextLayoutEngine.Layout("Ludo 0123", style, 1000), style);
        }
        catch (Exception e)
        {
            Debug.LogWarning("The text could not be prepared ahead: " + e.Message);
        }
    }

    /// <summary>
    /// The program's start while its server is still starting beside the window: the services start now, and the
    /// content follows the server once its address has come (<see cref="LaunchContent"/>).
    /// </summary>
    public static void BeginProgram()
    {
        InitializePending();
        GameServer.Settled -= LaunchContent;
        GameServer.Settled += LaunchContent;
    }

    /// <summary>What lives beside the scenes for the whole run: the social adapter, the local notifications and the re-login when the network returns.</summary>
    public static void LaunchRunServices()
    {
        // The login and the wallet reach the social network through its adapter.
        Account.SocialLogin.Current = Account.FacebookManager.Instance;
        Content.Notifications.LocalNotificationHandler.Launch();
        // Logs in when the network comes back (a start without it, or a drop during play).
        Account.Reconnection.Launch();
    }

    /// <summary>
    /// Once the program knows its server: the content store is that server's, and the art, the dice catalogue and
    /// the content files start from it (the landing screen starts the first two again after a login).
    /// </summary>
    public static void LaunchContent()
    {
        Content.ContentStoreSettings.BaseUrl = GameServer.ContentUrl;
        Content.AssetBundleHandler.Launch(GameServer.ContentUrl);
        Content.AllDiceDataHandler.Launch();
        Content.Files.FileManager.Launch();
    }

    private static void StartServices()
    {
        PlatformTicker.Ensure();
        Foundation.FoundationServices.EnsureCreated();
        Content.FireBaseNotification.EnsureCreated();
        // The in-house analytics client and the attribution manager live for the whole run.
        Analytics.ZarvoAnalytics.Create();
        _ = Analytics.ZVAttributionManager.Instance;
        // Nothing else starts the analytics SDK; its ready list (the push registration waits on it) is raised then.
        // After the in-house client, which hears of the user properties that the start sets.
        Analytics.SdkAnalytics.StartSdk();
    }

    /// <summary>Texts bound to a key take their words from the game's table and follow language changes.</summary>
    public static void ConnectLocalization()
    {
        LocalizationManager.Initialize();
        Localization.Lookup = LocalizationManager.Lookup;
        LocalizationManager.LanguageChanged -= Localization.RelocalizeAll;
        LocalizationManager.LanguageChanged += Localization.RelocalizeAll;
    }
}
