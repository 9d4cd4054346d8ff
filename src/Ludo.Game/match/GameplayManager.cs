using Ludo.Engine;

namespace Ludo.Game.Match;

/// <summary>The match scene's controller.</summary>
public class GameplayManager : Behaviour
{
    /// <summary>Set once the disconnect popup has been shown in this run; every later PLAYING is reported as a retry.</summary>
    public static bool isNoNetPopupShown;

    static GameplayManager() => EngineLoop.RunStarted += static () => isNoNetPopupShown = false;
}
