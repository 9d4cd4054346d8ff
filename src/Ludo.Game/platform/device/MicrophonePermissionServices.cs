namespace Ludo.Game.Platform.Device;

/// <summary>The microphone permission the game asks; the desktop stand-in unless replaced.</summary>
public static class MicrophonePermissionServices
{
    private static IMicrophonePermission? s_current;

    public static IMicrophonePermission Current
    {
        get => s_current ??= new DesktopMicrophonePermission();
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
