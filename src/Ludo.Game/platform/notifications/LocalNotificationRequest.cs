using Ludo.Engine;

namespace Ludo.Game.Platform.Notifications;

/// <summary>One notification handed to the device's local-notification facility.</summary>
public sealed record LocalNotificationRequest(
    int Id,
    TimeSpan Delay,
    string Title,
    string Message,
    Color BackgroundColour,
    bool Sound,
    bool Vibrate,
    bool Lights,
    string LargeIcon,
    string? SoundName,
    string Channel,
    IReadOnlyList<string> Actions);
