namespace Ludo.Game.Platform.Notifications;

/// <summary>A local notification the desktop keeps until it is due: its id, due time (UTC, round-trip text), title and message.</summary>
[Serializable]
public class ScheduledNotification
{
    public int id;
    public string due = "";
    public string title = "";
    public string message = "";
}
