using Ludo.Engine;

namespace Ludo.Desktop;

/// <summary>The scenes the program knows, and which one opens first.</summary>
public static class Scenes
{
    /// <summary>The splash screen opens first; the welcome scene stays reachable with --scene Welcome.</summary>
    public const string FirstScene = Ludo.Game.Account.SplashScene.Name;

    public static void RegisterAll()
    {
        SceneManager.Register(WelcomeScene.Name, WelcomeScene.Build);
        Ludo.Game.GameScenes.RegisterAll();
    }
}
