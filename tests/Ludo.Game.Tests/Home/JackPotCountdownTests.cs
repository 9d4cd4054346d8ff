/*
 * Checks how the jackpot panel formats seconds and how its countdown coroutine writes them to the
 * label. Panel builds the panel in a headless host and hands it over switched on; each test then
 * disposes the host and moves the clock by hand.
 */
using Ludo.Engine;
using Ludo.Game.Lobby;
using Ludo.Game.Tests.Foundation;

namespace Ludo.Game.Tests.Home;

/// <summary>The jackpot panel's time label and its countdown on the manual clock.</summary>
public class JackPotCountdownTests
{
    [Theory]
    [InlineData(0, "0:00:00:00")]
    [InlineData(59, "0:00:00:59")]
    [InlineData(60, "0:00:01:00")]
    [InlineData(3599, "0:00:59:59")]
    [InlineData(3600, "0:01:00:00")]
    [InlineData(86399, "0:23:59:59")]
    [InlineData(86400 + 3600 + 60 + 1, "1:01:01:01")]
    [InlineData(12 * 86400 + 5, "12:00:00:05")]
    public void Seconds_read_as_days_hours_minutes_seconds(int seconds, string shown) =>
        Assert.Equal(shown, JackPot.ConvertToTimeFormat(seconds));

    private static (FoundationHost f, JackPot jackPot) Panel()
    {
        JackPot? made = null;
        var f = new FoundationHost(width: 540, height: 960, build: canvas => made = JackPot.Create(canvas));
        made!.JackPotScreen!.SetActive(true);
        // A text the formatter does not produce, so an untouched label can be told from one
        // showing zero.
        made.RemaingTime_Text!.text = "before";
        return (f, made);
    }

    [Fact]
    public void A_countdown_from_three_steps_once_a_second_of_real_time_whatever_the_time_scale()
    {
        var (f, jackPot) = Panel();
        using var _ = f;
        float scale = Time.timeScale;
        // The time scale is static, so the finally block puts it back for later tests.
        Time.timeScale = 0f; // the game paused: the countdown runs on
        try
        {
            var seen = new List<string>();
            var run = jackPot.StartCoroutine(jackPot.SecondCountDown(3));
            // Read before the clock moves: the coroutine has already written its first value while
            // being started.
            seen.Add(jackPot.RemaingTime_Text!.text);
            for (int i = 0; i < 3; i++)
            {
                f.Host.Advance(0.5f);
                Assert.Equal(seen[^1], jackPot.RemaingTime_Text.text); // nothing between the seconds
                f.Host.Advance(0.5f);
                seen.Add(jackPot.RemaingTime_Text.text);
            }
            // From 3 the label starts at 2, reaches 0 after two seconds, and stays there for the
            // third, after which the coroutine has ended.
            Assert.Equal(new[] { "0:00:00:02", "0:00:00:01", "0:00:00:00", "0:00:00:00" }, seen);
            Assert.False(run.IsRunning);
        }
        finally
        {
            Time.timeScale = scale;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_countdown_from_nothing_shows_nothing_and_ends_at_once(int seconds)
    {
        var (f, jackPot) = Panel();
        using var _ = f;
        var run = jackPot.StartCoroutine(jackPot.SecondCountDown(seconds));
        // No frame has run yet, so the coroutine must finish inside StartCoroutine.
        Assert.False(run.IsRunning);
        f.Host.Advance(2f);
        Assert.Equal("before", jackPot.RemaingTime_Text!.text);
    }
}
