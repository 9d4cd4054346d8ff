using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Lobby.Private;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Tests.Home;

/// <summary>
/// A private table's waiting room in the lobby with no server behind it: the room is handed a table of an owner and
/// one guest as its handler hands it, so that a test can look at the room alone. The caller resets the game server.
/// </summary>
internal static class OfflineWaitingRoom
{
    public static ShareMatchUI Open(HeadlessHost host, string? language = null)
    {
        GameStartup.Initialize("http://127.0.0.1:1");
        GameServer.Reachability!.interval = float.MaxValue;
        if (language is not null) Assert.True(LocalizationManager.SetLanguage(language));
        PlayerPrefs.SetInt(GameKeys.TUTORIAL_COMPLETE, 3);
        GameScenes.RegisterAll();
        host.LoadScene(LobbyScene.Name);
        host.Advance(1.5f);
        var handler = host.FindComponent<PrivateModeHandler>(PrivateTableLayout.HandlerName)!;
        handler.EnablePrivateTableSelection();
        handler.DisplayScreen(PrivateModeHandler.E_Screen.SHARE);
        var ui = handler.shareMatchUI!;
        ui.Init("123456", static () => { }, static () => { }, static () => { });
        ui.UpdateUI("owner", new PM_PlayersInfo
        {
            Owner = "owner", OwnerDisplayName = "Aarav", TokenID = "123456", AutoStartTimerInSec = 60, TableExpiryTimerInSec = 120,
            Participants = [new PM_Participants { ParticipantID = "guest", ParticipantDisplayName = "Layla" }],
        }, [], []);
        return ui;
    }
}
