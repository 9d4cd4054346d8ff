namespace Ludo.Game.Platform.Notifications;

/// <summary>A push message delivered by the push-messaging service.</summary>
public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}
