using Ludo.Engine;

namespace Ludo.Game.Analytics;

/// <summary>The analytics wrapper's start-up callback list; steps add and remove themselves (the list is not raised).</summary>
public static class FireBaseAnalytics
{
    public static Action? FireBaseInitialize;

    public static bool isFirebaseInitialized;

    static FireBaseAnalytics() => EngineLoop.RunStarted += static () =>
    {
        FireBaseInitialize = null;
        isFirebaseInitialized = false;
    };
}
