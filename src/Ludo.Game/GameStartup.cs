using Ludo.Game.Platform;

namespace Ludo.Game;

/// <summary>What the program does once, before its first scene: the services that live for the whole run.</summary>
public static class GameStartup
{
    public static void Initialize(string serverUrl)
    {
        GameServer.Configure(serverUrl);
        PlatformTicker.Ensure();
    }
}
