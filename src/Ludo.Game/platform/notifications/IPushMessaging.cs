namespace Ludo.Game.Platform.Notifications;

/// <summary>
/// The push-messaging service: it hands the app its registration token (again whenever the token is
/// renewed) and the push messages it receives. Events are raised on the engine's main thread.
/// </summary>
public interface IPushMessaging
{
    /// <summary>A registration token for this app; a new listener is handed the current one.</summary>
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}
