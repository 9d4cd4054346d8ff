/*
 * Checks when the lobby schedules its two local reminders, and how the free reward's count-down is
 * worded and ends. The tests write the offer and the streak's end straight into the shared
 * container, then call the handler or tap the lobby button. The kit's fixed clock supplies "now",
 * while advancing the host lets delayed sends and one-second ticks run.
 */
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Content.Notifications;
using Ludo.Game.Tests.Content;
using static Ludo.Game.Tests.Ads.LobbyAdRewardKit;

namespace Ludo.Game.Tests.Ads;

/// <summary>The lobby free reward's reminders and its count-down text.</summary>
public sealed class LobbyFreeRewardReminderTests
{
    /// <summary>
    /// An unlock still ahead sets the free reminder; an open offer or a past unlock gives 1800 s.
    /// The bonus rows fit whole hours left less five: 8.5 gives 8 - 5 = 3, 30 gives 25, and 5.9
    /// gives 0, which schedules none.
    /// </summary>
    [Theory]
    [InlineData(true, 0.0, 8.5, 1800.0, 3.0)]
    [InlineData(false, 61.5, 8.5, 61.5, 3.0)]
    [InlineData(true, 0.0, 5.9, 1800.0, null)]
    [InlineData(false, 7200.0, 30.0, 7200.0, 25.0)]
    [InlineData(false, -10.0, 5.9, 1800.0, null)]
    public void The_reminders_fire_at_the_unlock_or_in_half_an_hour_and_before_the_streak_ends(bool unlocked, double unlockInSeconds,
        double streakEndsInHours, double freeInSeconds, double? bonusInHours)
    {
        // Cut to whole milliseconds, the unit of the kit's clock, so that the due times can be
        // compared exactly.
        var start = DateTimeOffset.FromUnixTimeMilliseconds(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        using var notes = new RecordedLocalNotifications(start);
        using var k = new LobbyAdRewardKit();
        k.NowMs = start.ToUnixTimeMilliseconds();
        k.F.Host.Advance(0.2f);
        // The lobby's opening scheduled both already.
        notes.Service.CancelNotification((int)LocalNotificationHandler.e_NotificationEventType.FreeCoinsOrGems);
        notes.Service.CancelNotification((int)LocalNotificationHandler.e_NotificationEventType.BonusRewards);
        var offer = Container.freeAdsRewards!;
        offer.isUnlocked = unlocked;
        offer.timesToUnlockInMS = k.NowMs + (long)(unlockInSeconds * 1000);
        Container.streakEndTime = start.UtcDateTime.AddHours(streakEndsInHours);

        Handler.SetNotification();
        // Reminders go out only after the handler's send delay, so nothing can be read before
        // this.
        k.F.Host.Advance(LocalNotificationHandler.SendDelaySeconds + 0.05f);
        DateTimeOffset Due(LocalNotificationHandler.e_NotificationEventType type) =>
            DateTimeOffset.Parse(notes.Service.Scheduled.Last(n => n.id == (int)type).due, CultureInfo.InvariantCulture);

        Assert.Equal(start.AddMilliseconds(freeInSeconds * 1000), Due(LocalNotificationHandler.e_NotificationEventType.FreeCoinsOrGems));
        var free = notes.Service.Scheduled.Last(n => n.id == (int)LocalNotificationHandler.e_NotificationEventType.FreeCoinsOrGems);
        Assert.Equal((Localization.Translate("key_localnotification_freecoins_title"), Localization.Translate("key_localnotification_freecoins")),
            (free.title, free.message));
        // This would also find the reminder from the lobby's opening, had it not been cancelled
        // above.
        bool bonus = notes.Service.Scheduled.Any(n => n.id == (int)LocalNotificationHandler.e_NotificationEventType.BonusRewards);
        Assert.Equal(bonusInHours is not null, bonus);
        if (bonusInHours is { } h) Assert.Equal(start.AddHours(h), Due(LocalNotificationHandler.e_NotificationEventType.BonusRewards));
    }

    /// <summary>
    /// 90000 s is 25 hours, which shows as 01H because the full day is left out.
    /// </summary>
    [Theory]
    [InlineData(3725L, "01H:02M:05S")]
    [InlineData(90000L, "01H:00M:00S")]
    [InlineData(59L, "00H:00M:59S")]
    public void The_count_down_drops_whole_days(long seconds, string text) =>
        Assert.Equal(text, AdTypeOnePopUp.ConvertToTimeFormat(seconds));

    [Fact]
    public void An_unlock_61_and_a_half_seconds_ahead_first_shows_one_minute_and_closes_the_popup_when_it_ends()
    {
        using var k = new LobbyAdRewardKit();
        var offer = Container.freeAdsRewards!;
        offer.isUnlocked = false;
        offer.timesToUnlockInMS = k.NowMs + 61_500;
        k.Tap(Ludo.Game.Lobby.LobbyScene.FreeGemsButtonName);
        var p = Popup;
        // 61.5 s is cut to 61 whole seconds, and the first text is already one second lower, at
        // 60.
        Assert.Equal(61, p.CurrentRemainingTime);
        Assert.Equal(AdHandler.CountDownMessage + "00H:01M:00S", p.Message_Text!.text);
        k.F.Host.Advance(60.5f);
        Assert.True(p.gameObject.activeSelf);
        // Each second's wait ends on a frame, so the last one may come a little late.
        k.F.Host.Advance(3f);
        Assert.False(p.gameObject.activeSelf);
        // Closing by itself must also take the popup's name off the screen stack, as a press on
        // its button does.
        Assert.DoesNotContain(Ludo.Game.Lobby.LobbyScene.Name + AdHandler.ScreenSuffix, ScreenStack);
        Assert.Empty(k.Shown);
    }
}
