namespace Ludo.Game.Platform.Notifications;

/// <summary>A registration token delivered by the push-messaging service.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}
