namespace Ludo.Game.Content.Notifications;

/// <summary>The pending local notifications, as the preference keeps them.</summary>
[Serializable]
public class LocalNotificationItemsData
{
    public List<LocalNotificationArgs> items = new();
}
