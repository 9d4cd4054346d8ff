namespace Ludo.Game.Platform.Notifications;

/// <summary>The local-notification facility the game uses, and the clock that decides when a notification is due.</summary>
public static class LocalNotificationServices
{
    public static ILocalNotificationService Current { get; set; } = new DesktopLocalNotifications();

    public static TimeProvider Clock { get; set; } = TimeProvider.System;
}
