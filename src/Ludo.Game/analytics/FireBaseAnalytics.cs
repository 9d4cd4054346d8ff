using Ludo.Engine;

namespace Ludo.Game.Analytics;

/// <summary>
/// The analytics wrapper's start-up callback list: what must wait until the analytics and
/// push-messaging services are ready adds itself here, and the list is raised once per run.
/// </summary>
public static class FireBaseAnalytics
{
    public static Action? FireBaseInitialize;

    public static bool isFirebaseInitialized;

    static FireBaseAnalytics() => EngineLoop.RunStarted += static () =>
    {
        FireBaseInitialize = null;
        isFirebaseInitialized = false;
    };

    /// <summary>Reports the services ready: raises the list, once per run.</summary>
    public static void RaiseInitialized()
    {
        if (isFirebaseInitialized) return;
        isFirebaseInitialized = true;
        FireBaseInitialize?.Invoke();
    }
}
