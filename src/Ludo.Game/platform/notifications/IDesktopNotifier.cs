namespace Ludo.Game.Platform.Notifications;

/// <summary>The desktop's own notifier, where there is one.</summary>
public interface IDesktopNotifier
{
    void Show(string title, string message);
}
