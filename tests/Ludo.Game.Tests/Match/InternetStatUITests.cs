/*
 * Drives the network label through the three statuses it can show, checking its localization key,
 * icon colour and translated text. The first test points a ReachabilityChecker at different
 * addresses and lets the fixture run frames until each result arrives, so the label hears of it
 * through the checker. The other tests need no server: one leaves the label without a checker, the
 * other hands it statuses directly and switches the language around them.
 */
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Match;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Matchmaking;

namespace Ludo.Game.Tests.Match;

/// <summary>The network label against a real server's health address: it follows every status of the checker while it is enabled.</summary>
public class InternetStatUITests
{
    /// <summary>
    /// Returns only once the checker holds the expected status, so the caller can assert on the
    /// label straight away. Consecutive calls in the test expect different statuses, so a result
    /// left from the previous call cannot end the wait early.
    /// </summary>
    private static void Check(MatchmakingFixture f, ReachabilityChecker checker, string url, ReachabilityStatus expected)
    {
        checker.healthUrl = url;
        checker.CheckNow();
        Assert.True(f.RunUntil(() => checker.status == expected), "the check should find " + expected);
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
        // Set before the first frame is stepped, so the label's start already finds a checker that
        // is Offline.
        label.checker = checker;
        f.Host.Step(1);
        Assert.Equal(InternetStatUI.NotAvailableKey, label.internetStat!.localizationKey);
        Assert.Equal(Palette.Red, label.statIcon!.color);

        Check(f, checker, health, ReachabilityStatus.NetVerified);
        Assert.Equal(InternetStatUI.AvailableKey, label.internetStat!.localizationKey);
        Assert.Equal(Palette.Green, label.statIcon.color);

        // A wrong answer (an error status) is not "not available": it is still being verified.
        Check(f, checker, GameServer.Url + "/no-such-address", ReachabilityStatus.Error);
        Assert.Equal(InternetStatUI.VerifyingKey, label.internetStat.localizationKey);
        Assert.Equal(Palette.Yellow, label.statIcon.color);

        // While disabled the label must keep its old text: the checker moves from Error to
        // NetVerified, yet the key stays Verifying.
        label.enabled = false;
        Check(f, checker, health, ReachabilityStatus.NetVerified);
        Assert.Equal(InternetStatUI.VerifyingKey, label.internetStat.localizationKey);
        label.enabled = true;
        // No frame is stepped after enabling, so the label has to catch up with the checker's
        // current status within the enable itself.
        Assert.Equal(InternetStatUI.AvailableKey, label.internetStat.localizationKey);
        Check(f, checker, "http://127.0.0.1:1" + GameServer.HealthPath, ReachabilityStatus.Offline);
        Assert.Equal(InternetStatUI.NotAvailableKey, label.internetStat.localizationKey);
    }

    [Fact]
    public void Without_a_checker_the_label_says_not_available()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var canvas = UiTheme.CreateCanvas("MatchCanvas");
        var label = InternetStatUI.Create(canvas.transform);
        host.Step(1);
        // Guards the premise: no checker was assigned to the label, and there is no shared one
        // either.
        Assert.Null(GameServer.Reachability);
        Assert.Equal(InternetStatUI.NotAvailableKey, label.internetStat!.localizationKey);
    }

    // Each status in each language of the table, and again after a change of language while it shows.
    [Theory]
    [InlineData(ReachabilityStatus.NetVerified, InternetStatUI.AvailableKey, "Available", "متاح", "उपलब्ध")]
    [InlineData(ReachabilityStatus.Error, InternetStatUI.VerifyingKey, "Verifying", "جارٍ التحقق", "जाँच हो रही है")]
    [InlineData(ReachabilityStatus.Offline, InternetStatUI.NotAvailableKey, "Not Available", "غير متاح", "उपलब्ध नहीं")]
    public void The_label_says_its_status_in_the_players_language(ReachabilityStatus status, string key, string en, string ar, string hi)
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var label = InternetStatUI.Create(UiTheme.CreateCanvas("MatchCanvas").transform);
        host.Step(1);
        try
        {
            foreach (var (language, word) in new[] { ("ar", ar), ("hi", hi), ("en", en) })
            {
                Assert.True(LocalizationManager.SetLanguage(language));
                label.OnInternetStatusChanged(status);
                host.Step(1);
                Assert.Equal(key, label.internetStat!.localizationKey);
                // Drops a leading right-to-left mark, which is not part of the expected word.
                Assert.Equal(word, label.internetStat.text.TrimStart('\u200f'));
            }
            // The loop ended in English and no status is sent here, so only the language change
            // can turn the text into Hindi.
            Assert.True(LocalizationManager.SetLanguage("hi"));
            host.Step(1);
            Assert.Equal(hi, label.internetStat!.text);
        }
        finally
        {
            // The language outlives the host, so it is put back to English even when an assertion
            // fails.
            LocalizationManager.SetLanguage("en");
        }
    }
}
