using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Lobby.Private;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Tests.Home;

/// <summary>
/// The waiting room's count-down runs to the time the server keeps for the table: frames that take longer than the
/// engine's step bound lose it no time.
/// </summary>
public sealed class PrivateTableCountdownTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.5f)]
    [InlineData(2.5f)]
    public void The_auto_start_count_down_keeps_to_the_servers_time_whatever_the_frames_take(float frame)
    {
        using var host = HeadlessHost.Start(540, 960);
        try
        {
            // Nothing is asked of the server: the room is handed its table as its handler hands it.
            GameStartup.Initialize("http://127.0.0.1:1");
            GameServer.Reachability!.interval = float.MaxValue;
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
            Assert.Equal(ShareMatchUI.e_TableStatus.AutoStart, ui.eMatchStatus);

            host.FrameTime = frame;
            host.Advance(30f);
            host.FrameTime = 1f / 60f;
            host.Step();
            Assert.Equal("00:29", ui.Txt_Timer!.text);
            Assert.Equal(ShareMatchUI.e_TableStatus.AutoStart, ui.eMatchStatus);
        }
        finally
        {
            GameServer.Reset();
        }
    }
}
