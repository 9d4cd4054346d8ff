using Ludo.Engine;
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
            var ui = OfflineWaitingRoom.Open(host);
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
