using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using Ludo.Engine;

namespace Ludo.Game.Platform.Notifications;

/// <summary>Shows a notification through "notify-send" when it is on the PATH; a desktop without it simply shows none.</summary>
public sealed class NotifySendNotifier : IDesktopNotifier
{
    private readonly string _program;
    private bool _broken;

    private NotifySendNotifier(string program) => _program = program;

    /// <summary>The notifier when "notify-send" is on the PATH, else none.</summary>
    public static NotifySendNotifier? Find()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "notify-send");
            if (File.Exists(candidate)) return new NotifySendNotifier(candidate);
        }
        return null;
    }

    public void Show(string title, string message)
    {
        if (_broken) return;
        var start = new ProcessStartInfo(_program) { UseShellExecute = false, CreateNoWindow = true };
        // Each text is one argument after "--", so neither can be read as an option.
        foreach (var a in new[] { "-a", Application.productName, "--", title, message }) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _broken = true;
            Debug.LogWarning($"The desktop notifier could not be used, notifications show in the game only: {e.Message}");
        }
    }
}
