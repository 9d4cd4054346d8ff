using Ludo.Engine;

namespace Ludo.Desktop;

/// <summary>The scenes the program knows, and which one opens first.</summary>
public static class Scenes
{
    public const string FirstScene = WelcomeScene.Name;

    public static void RegisterAll()
    {
        SceneManager.Register(WelcomeScene.Name, WelcomeScene.Build);
        Ludo.Game.GameScenes.RegisterAll();
    }
}
