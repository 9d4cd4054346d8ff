namespace Ludo.Game.Platform;

/// <summary>The desktop's own notifier, where there is one.</summary>
public interface IDesktopNotifier
{
    void Show(string title, string message);
}
