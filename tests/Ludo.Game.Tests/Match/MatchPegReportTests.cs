using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Match;

namespace Ludo.Game.Tests.Match;

/// <summary>The match scene's pause reports (the HUD's and the peg report), and the peg report on the A key, which a LIVE build ignores.</summary>
public sealed class MatchPegReportTests : IDisposable
{
    private readonly MatchBoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("LIVE", false)]
    [InlineData("QA", true)]
    [InlineData("DEV", true)]
    public void The_A_key_sends_the_peg_report_only_outside_a_LIVE_build(string buildType, bool reported)
    {
        using var build = ServiceOverride.Of(() => BuildInfo.Current, BuildInfo.Of(buildType));
        GameKeys.CurrentSelectedGameMode = GameKeys.GameMode.TwoPlayer;
        var setup = MatchBoardFixture.Setup(2);
        var room = _f.Server.Services.Matches.Open(setup, seed: 5);
        _f.Play(MatchBoardFixture.Descriptor(setup, room, "me"));
        Assert.True(_f.RunUntil(() => _f.Manager?.gameplayStat == GameplayManager.GameplayStat.PLAY, 60), "the match should start");

        // A report fills the record (and sending it may drop it): either way this mark goes.
        var untouched = CustomAnalytics.matchStatus;
        untouched.match_ID = "untouched";
        _f.Host.PressKey(KeyCode.A);
        _f.Host.Step();
        bool sent = !ReferenceEquals(untouched, CustomAnalytics.matchStatus) || untouched.match_ID != "untouched";
        Assert.Equal(reported, sent);
    }

    [Fact]
    public void A_pause_in_the_match_reports_the_cloud_screen_with_the_matchs_undo_hints_and_board_and_the_player_not_the_token()
    {
        var stats = PlayerStats.Shared;
        (stats.playerGSID, stats.playerAuthId, stats.coins, stats.level) = ("user-7", "secret-auth-token", 900, 3);
        var setup = MatchBoardFixture.Setup(2);
        var room = _f.Server.Services.Matches.Open(setup, seed: 5);
        _f.Play(MatchBoardFixture.Descriptor(setup, room, "me"));
        Assert.True(_f.RunUntil(() => _f.Manager?.gameplayStat == GameplayManager.GameplayStat.PLAY, 60), "the match should start");
        Assert.Empty(GameQuitAnalytics.instance.CurrentScreen); // the match scene emptied the stack
        CustomAnalytics.undoUsedEventData.undohintcount = 2;
        CustomAnalytics.matchCompleteEventData.board_id = "7_super";

        _f.Host.Pause(true);
        var report = CustomAnalytics.appKill;
        Assert.StartsWith("Gameplay_cloud", report.screen_name);
        Assert.Equal((2, "7_super", "user-7", 900, 3, true),
            (report.undo_used, report.board_id, report.auth_id, report.sc_balance, report.Player_Level, report.status));
        _f.Host.Pause(false);
        Assert.False(report.status);
        // The cloud name is pushed at every pause and never removed, but only once on top.
        Assert.Single(GameQuitAnalytics.instance.CurrentScreen);
    }
}
