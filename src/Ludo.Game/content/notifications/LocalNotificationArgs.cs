using System.Globalization;

namespace Ludo.Game.Content.Notifications;

/// <summary>One local notification handed to <see cref="LocalNotificationHandler.FireEvent"/>.</summary>
[Serializable]
public class LocalNotificationArgs
{
    public LocalNotificationHandler.e_NotificationEventType eventType;

    /// <summary>When it is due, in the invariant round-trip form (see <see cref="FireTimeText"/>).</summary>
    public string eventFireTime = "";

    /// <summary>Order within its group: a lower value is chosen first.</summary>
    public int priority;

    /// <summary>The group: entries with the same value form one group.</summary>
    public int groupPriority;

    public string message = "";
    public string title = "";

    /// <summary>A fire time as it is stored: the invariant round-trip text, read back the same on any device.</summary>
    public static string FireTimeText(DateTimeOffset when) => when.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>The stored fire time; null when the text is not a round-trip time.</summary>
    public DateTimeOffset? FireTime =>
        DateTimeOffset.TryParseExact(eventFireTime, "o", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : null;
}
