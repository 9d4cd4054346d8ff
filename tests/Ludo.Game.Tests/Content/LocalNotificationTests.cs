/*
 * Checks local notifications from scheduling to display. LocalNotificationHandler.FireEvent puts
 * an entry on a pending list, which is also stored as JSON in a preference, and the entry then
 * moves to the desktop service, which shows it once its time has come. Run ties together a fake
 * clock, which decides what is due, and a headless host, whose frames let the game notice it. A
 * test therefore moves the clock first and steps the host before it looks at the notifier or the
 * toast. Tests of loading, time text and priorities work without a Run.
 */
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Content.Notifications;
using Ludo.Game.Foundation;
using Ludo.Game.Platform;
using Ludo.Game.Platform.Notifications;
using Microsoft.Extensions.Time.Testing;
using Kind = Ludo.Game.Content.Notifications.LocalNotificationHandler.e_NotificationEventType;

namespace Ludo.Game.Tests.Content;

public class LocalNotificationTests
{
    /// <summary>
    /// The offset sets local time apart from UTC: 09:00 here is 03:30 UTC, so a fire time that lost
    /// its offset would be wrong by five and a half hours.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2025, 3, 1, 9, 0, 0, TimeSpan.FromHours(5.5));

    /// <summary>A headless run on a fake clock with the desktop stand-in and a recorded desktop notifier.</summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so the fake clock and the recorder
        /// exist before the host starts and Boot makes the handler.
        /// </summary>
        private readonly RecordedLocalNotifications _notifications = new(Start);

        public FakeTimeProvider Clock => _notifications.Clock;
        public RecordedLocalNotifications.RecordedNotifier Notifier => _notifications.Notifier;
        public DesktopLocalNotifications Service => _notifications.Service;
        public HeadlessHost Host { get; }

        public Run()
        {
            Host = HeadlessHost.Start();
            Boot();
        }

        /// <summary>What the program makes at start: the toast, the platform ticker and the handler.</summary>
        public void Boot()
        {
            FoundationServices.EnsureCreated();
            PlatformTicker.Ensure();
            LocalNotificationHandler.Launch();
            Host.Step();
        }

        /// <summary>
        /// Closes and reopens the game with no time passing between. A test that needs time to pass
        /// while closed calls Host.Restart and Boot itself.
        /// </summary>
        public void Restart()
        {
            Host.Restart();
            Boot();
        }

        public string? Toast => ShowToast.Instance?.mToastString;

        public void Dispose()
        {
            // Torn down in the reverse order of creation, so the host is gone before the
            // notification service it was using.
            Host.Dispose();
            _notifications.Dispose();
        }
    }

    /// <summary>
    /// The title is the name of the kind, which is why the notifier records "DailySpin/second" and
    /// the toast reads "DailySpin: second".
    /// </summary>
    private static LocalNotificationArgs Args(Kind kind, DateTimeOffset when, string message) =>
        new() { eventType = kind, eventFireTime = LocalNotificationArgs.FireTimeText(when), title = kind.ToString(), message = message };

    private static string Stored => PlayerPrefs.GetString(LocalNotificationHandler.localNotificationKey, "");

    [Fact]
    public void A_type_scheduled_twice_leaves_one_notification_that_survives_a_restart_and_shows_once_when_due()
    {
        using var run = new Run();
        LocalNotificationHandler.FireEvent(Args(Kind.DailySpin, Start.AddHours(2), "first"));
        LocalNotificationHandler.FireEvent(Args(Kind.DailySpin, Start.AddHours(3), "second"));
        LocalNotificationHandler.FireEvent(Args(Kind.FreeCoinsOrGems, Start.AddHours(1), "coins")); // its own group
        run.Host.Advance(0.2f);

        // "first" is missing because "second" has the same type and replaced it, while "coins" has
        // another type and stays.
        Assert.Equal(new[] { (1, "coins"), (3, "second") }, run.Service.Scheduled.Select(n => (n.id, n.message)));
        // The sent entries have left the pending list.
        Assert.Empty(LocalNotificationHandler.localNotificationsList.items);

        run.Restart();
        Assert.Equal(2, run.Service.Scheduled.Count);
        Assert.Empty(run.Notifier.Shown);
        Assert.Empty(LocalNotificationHandler.localNotificationsList.items); // nor are they kept in the preference

        // At 90 minutes the coins entry, due after 60, is late, and the spin entry, due after 180,
        // is still waiting.
        run.Clock.Advance(TimeSpan.FromMinutes(90));
        run.Host.Step();
        Assert.Equal(new[] { "FreeCoinsOrGems/coins" }, run.Notifier.Shown);
        Assert.Equal("FreeCoinsOrGems: coins", run.Toast);

        // Now 210 minutes after the start, so the spin entry is past its 180.
        run.Clock.Advance(TimeSpan.FromHours(2));
        run.Host.Advance(3.5f); // the next toast waits for the slot
        Assert.Equal(new[] { "FreeCoinsOrGems/coins", "DailySpin/second" }, run.Notifier.Shown);
        Assert.Equal("DailySpin: second", run.Toast);

        run.Restart();
        run.Host.Step(5);
        Assert.Empty(run.Service.Scheduled);
        // Still two: a notification that was shown is not scheduled or shown again after a
        // restart.
        Assert.Equal(2, run.Notifier.Shown.Count);
    }

    [Fact]
    public void A_notification_due_while_the_game_was_closed_shows_at_the_next_start_and_a_late_one_at_once()
    {
        using var run = new Run();
        LocalNotificationHandler.FireEvent(Args(Kind.BonusRewards, Start.AddMinutes(30), "bonus"));
        run.Host.Advance(0.2f);
        // Only the host restarts here, without Boot, so nothing of the game is running while the
        // clock passes the fire time.
        run.Host.Restart();
        run.Clock.Advance(TimeSpan.FromHours(1)); // closed meanwhile
        run.Boot();
        Assert.Equal(new[] { "BonusRewards/bonus" }, run.Notifier.Shown);

        // A fire time already passed is still sent, and is due at once.
        LocalNotificationHandler.FireEvent(Args(Kind.DailySpin, run.Clock.GetUtcNow().AddMinutes(-5), "spin"));
        run.Host.Advance(0.2f);
        Assert.Equal("DailySpin/spin", run.Notifier.Shown.Last());
    }

    [Fact]
    public void Loading_keeps_only_entries_still_to_come_and_firing_none_changes_nothing()
    {
        var clock = new FakeTimeProvider(Start);
        // The handler takes the time from this static clock, so fixing it at Start decides which
        // entries count as past.
        using var c = ServiceOverride.Of(() => LocalNotificationServices.Clock, (TimeProvider)clock);
        using var host = HeadlessHost.Start();
        var stored = GameJson.Serialize(new LocalNotificationItemsData
        {
            items =
            {
                Args(Kind.FreeCoinsOrGems, Start.AddHours(-1), "old"),
                Args(Kind.BonusRewards, Start, "now"),
                Args(Kind.DailySpin, Start.AddHours(1), "soon"),
                new LocalNotificationArgs { eventType = Kind.DailySpin, eventFireTime = "3/1/2025 10:00:00 AM", message = "culture text" },
            },
        });
        PlayerPrefs.SetString(LocalNotificationHandler.localNotificationKey, stored);

        // Checked before Launch, while the preference still holds the exact text written above, so
        // even a rewrite with other formatting would show.
        LocalNotificationHandler.FireEvent(null);
        Assert.Equal(stored, Stored);

        LocalNotificationHandler.Launch();
        // An entry must lie strictly after the present: "now" is due exactly at Start and is
        // dropped along with "old". "culture text" names 10:00, the same hour as "soon", so it is
        // dropped for its unreadable format and not for its time.
        Assert.Equal("soon", Assert.Single(LocalNotificationHandler.localNotificationsList.items).message);
        // Launch also writes the shortened list back, so memory and preference agree.
        Assert.Equal(LocalNotificationHandler.localNotificationsList.items[0].eventFireTime,
            Assert.Single(GameJson.Deserialize<LocalNotificationItemsData>(Stored)!.items).eventFireTime);
    }

    [Fact]
    public void An_empty_or_absent_preference_is_an_empty_list()
    {
        using var host = HeadlessHost.Start();
        // Nothing is stored yet at this point, which covers the absent case; the empty text
        // follows.
        LocalNotificationHandler.Launch();
        Assert.Empty(LocalNotificationHandler.localNotificationsList.items);
        PlayerPrefs.SetString(LocalNotificationHandler.localNotificationKey, "");
        LocalNotificationHandler.Launch();
        Assert.Empty(LocalNotificationHandler.localNotificationsList.items);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("ar-SA")]
    [InlineData("hi-IN")]
    [InlineData("fr-FR")]
    public void Fire_times_read_back_the_same_under_any_culture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            // In UTC this is 02:59:58 on the first day of 2026, so a lost offset would change the
            // day and the year as well as the hour.
            var when = new DateTimeOffset(2025, 12, 31, 23, 59, 58, TimeSpan.FromHours(-3));
            var args = Args(Kind.DailySpin, when, "x");
            var back = GameJson.Deserialize<LocalNotificationArgs>(GameJson.Serialize(args))!;
            // The text is written under the tested culture and FireTime is read under the
            // invariant one, so a culture's own calendar or separators in the text would show up.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(when, back.FireTime);
            Assert.Equal(when.UtcTicks, back.FireTime!.Value.UtcTicks);
        }
        finally
        {
            // The current culture outlives the test method, so it is put back even when an
            // assertion fails.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(Kind.FreeCoinsOrGems, 1, 3)]
    [InlineData(Kind.BonusRewards, 1, 2)]
    [InlineData(Kind.DailySpin, 1, 1)]
    [InlineData(Kind.None, 7, 9)] // any other type keeps what the caller set
    public void Each_type_has_its_priority_and_group(Kind kind, int priority, int group)
    {
        // 7 and 9 are values that none of the known types sets, so each overwritten field is
        // visible and the None row proves that both were left alone.
        var args = new LocalNotificationArgs { eventType = kind, priority = 7, groupPriority = 9 };
        LocalNotificationHandler.SetPriority(args);
        Assert.Equal((priority, group), (args.priority, args.groupPriority));
    }
}
