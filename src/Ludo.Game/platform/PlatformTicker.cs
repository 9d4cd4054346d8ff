using Ludo.Engine;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Notifications;

namespace Ludo.Game.Platform;

/// <summary>Keeps the platform services that need a clock ticking: the reachability checker's polls and the desktop's due notifications.</summary>
public sealed class PlatformTicker : Behaviour
{
    private static PlatformTicker? s_instance;
    static PlatformTicker() => EngineLoop.RunStarted += static () => s_instance = null;

    /// <summary>Makes the ticker once per run; it survives scene loads.</summary>
    public static void Ensure()
    {
        if (s_instance != null) return;
        var go = new GameObject("PlatformTicker");
        DontDestroyOnLoad(go);
        s_instance = go.AddComponent<PlatformTicker>();
    }

    protected override void Update()
    {
        GameServer.Reachability?.Update(Time.unscaledDeltaTime);
        if (LocalNotificationServices.Current is DesktopLocalNotifications desktop) desktop.Update();
    }
}
