using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Match;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Matchmaking;

namespace Ludo.Game.Tests.Match;

/// <summary>The network label against a real server's health address: it follows every status of the checker while it is enabled.</summary>
public class InternetStatUITests
{
    private static void Check(MatchmakingFixture f, ReachabilityChecker checker, string url, ReachabilityStatus expected)
    {
        checker.healthUrl = url;
        checker.CheckNow();
        Assert.True(f.PumpUntil(() => checker.status == expected), "the check should find " + expected);
    }

    [Fact]
    public void The_label_shows_the_status_at_start_and_follows_its_changes_while_enabled()
    {
        using var f = new MatchmakingFixture(login: false);
        string health = GameServer.Url + GameServer.HealthPath;
        var checker = new ReachabilityChecker(health, GameServer.HealthText);
        // Offline before the label starts: it says so at once.
        Check(f, checker, "http://127.0.0.1:1" + GameServer.HealthPath, ReachabilityStatus.Offline);

        var canvas = UiTheme.CreateCanvas("MatchCanvas");
        var label = InternetStatUI.Create(canvas.transform);
        label.checker = checker;
        f.Host.Step(1);
        Assert.Equal(InternetStatUI.NotAvailableText, f.Host.ReadText(InternetStatUI.Name + "/StatText"));
        Assert.Equal(Palette.Red, label.statIcon!.color);

        Check(f, checker, health, ReachabilityStatus.NetVerified);
        Assert.Equal(InternetStatUI.AvailableText, label.internetStat!.text);
        Assert.Equal(Palette.Green, label.statIcon.color);

        // A wrong answer (an error status) is not "not available": it is still being verified.
        Check(f, checker, GameServer.Url + "/no-such-address", ReachabilityStatus.Error);
        Assert.Equal(InternetStatUI.VerifyingText, label.internetStat.text);
        Assert.Equal(Palette.Yellow, label.statIcon.color);

        label.enabled = false;
        Check(f, checker, health, ReachabilityStatus.NetVerified);
        Assert.Equal(InternetStatUI.VerifyingText, label.internetStat.text);
        label.enabled = true;
        Assert.Equal(InternetStatUI.AvailableText, label.internetStat.text);
        Check(f, checker, "http://127.0.0.1:1" + GameServer.HealthPath, ReachabilityStatus.Offline);
        Assert.Equal(InternetStatUI.NotAvailableText, label.internetStat.text);
    }

    [Fact]
    public void Without_a_checker_the_label_says_not_available()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var canvas = UiTheme.CreateCanvas("MatchCanvas");
        var label = InternetStatUI.Create(canvas.transform);
        host.Step(1);
        Assert.Null(GameServer.Reachability);
        Assert.Equal(InternetStatUI.NotAvailableText, label.internetStat!.text);
    }
}
