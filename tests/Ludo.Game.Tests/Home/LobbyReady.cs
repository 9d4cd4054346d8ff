using Ludo.Engine;
using Ludo.Game.Lobby;
using LobbyHome = Ludo.Game.Lobby.Lobby;

namespace Ludo.Game.Tests.Home;

/// <summary>
/// Opens the lobby and waits until it has handled its betting blocks: their reply comes over the network
/// and changes the back-key stack, so a test that counts back actions or presses the back key waits for it.
/// </summary>
internal static class LobbyReady
{
    public static void OpenLobby(this HeadlessHost host)
    {
        host.LoadScene(LobbyScene.Name);
        host.Step(2);
        Assert.True(host.RunUntil(() => LobbyHome.instance?.isLobbyDataReady == true),
            "the lobby should handle its betting blocks");
    }
}
