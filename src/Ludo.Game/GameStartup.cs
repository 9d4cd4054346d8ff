using Ludo.Engine;
using Ludo.Game.Platform;

namespace Ludo.Game;

/// <summary>What the program does once, before its first scene: the services that live for the whole run.</summary>
public static class GameStartup
{
    public static void Initialize(string serverUrl)
    {
        ConnectLocalization();
        GameServer.Configure(serverUrl);
        Content.ContentStoreSettings.BaseUrl = GameServer.ContentUrl;
        PlatformTicker.Ensure();
        Foundation.FoundationServices.EnsureCreated();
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
