using Ludo.Engine;

namespace Ludo.Desktop;

/// <summary>The scenes the program knows, and which one opens first.</summary>
public static class Scenes
{
    /// <summary>The splash screen opens first.</summary>
    public const string FirstScene = Ludo.Game.Account.SplashScene.Name;

    public static void RegisterAll()
    {
        Ludo.Game.GameScenes.RegisterAll();
    }
}
