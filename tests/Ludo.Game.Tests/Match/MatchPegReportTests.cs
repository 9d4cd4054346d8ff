using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Match;

namespace Ludo.Game.Tests.Match;

/// <summary>The match scene's peg report on the A key: a tester's hook that a LIVE build ignores.</summary>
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
}
