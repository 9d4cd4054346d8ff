namespace Ludo.Game.Platform.Notifications;

/// <summary>The device's local notifications: one scheduled notification per id; a new one replaces the old.</summary>
public interface ILocalNotificationService
{
    void SendNotification(LocalNotificationRequest request);

    void CancelNotification(int id);
}
