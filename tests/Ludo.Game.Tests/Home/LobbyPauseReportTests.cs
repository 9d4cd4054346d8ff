using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Lobby;

namespace Ludo.Game.Tests.Home;

/// <summary>The lobby's app-pause reports against a real server: the screen the player was on, the mode, the wallet.</summary>
public class LobbyPauseReportTests
{
    [Fact]
    public void A_pause_and_a_resume_in_the_lobby_report_the_top_screen_and_the_mode_with_the_backend_id_never_the_token()
    {
        using var f = new HomeFixture();
        f.OpenLobby(expectedRequests: 1);
        // The wallet as a login reply fills it.
        var stats = PlayerStats.Shared;
        (stats.playerGSID, stats.playerAuthId) = (f.UserId, "the-auth-token");
        (stats.coins, stats.gems, stats.tickets, stats.level) = (1200, 7, 3, 4);
        var report = CustomAnalytics.appKill;

        f.Host.Pause(true);
        Assert.Equal(("Lobby", "", true), (report.screen_name, report.mode, report.status));
        Assert.Equal((f.UserId, 1200, 7, 3, 4), (report.auth_id, report.sc_balance, report.hc_balance, report.tc_balance, report.Player_Level));
        f.Host.Pause(false);
        Assert.Equal(("Lobby", false), (report.screen_name, report.status));

        f.Host.TapControl(LobbyScene.TwoPlayerEntryName);
        f.Host.Pause(true);
        Assert.Equal(("Lobby_2P", "Lobby_2P", true), (report.screen_name, report.mode, report.status));
        f.Host.Pause(false);

        // Home again (the panel's close): the lobby's home empties the stack, and the mode stays until the lobby is enabled again.
        f.Host.TapControl(BoardSelectionScreenHandler.PanelName + "/Panel/CloseButton");
        f.Host.Pause(true);
        Assert.Equal(("Lobby", "Lobby_2P"), (report.screen_name, report.mode));
        f.Host.Pause(false);
    }
}
