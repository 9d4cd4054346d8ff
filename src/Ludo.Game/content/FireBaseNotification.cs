using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Notifications;

namespace Ludo.Game.Content;

/// <summary>
/// Registers the push-messaging token with the game backend ("UpdateNotificationToken"), so the
/// backend can address pushes to this player. It listens to the push-messaging service once the
/// analytics wrapper reports the services ready, sends every token it is handed and only logs pushes.
/// A token handed over before the player is logged in is sent as soon as the login has happened.
/// </summary>
public class FireBaseNotification : Behaviour
{
    public const string TokenAttribute = "token";

    private static FireBaseNotification? s_instance;
    static FireBaseNotification() => EngineLoop.RunStarted += static () => s_instance = null;

    private IPushMessaging? _messaging;
    private string? _unsent;

    /// <summary>Makes the app's registration once per run; it survives scene loads.</summary>
    public static FireBaseNotification EnsureCreated()
    {
        if (s_instance != null) return s_instance;
        var go = new GameObject(nameof(FireBaseNotification));
        DontDestroyOnLoad(go);
        return s_instance = go.AddComponent<FireBaseNotification>();
    }

    protected override void OnEnable() => SdkAnalytics.SdkInitialize += RegisterFirebaseNotificationEvents;

    protected override void OnDisable()
    {
        SdkAnalytics.SdkInitialize -= RegisterFirebaseNotificationEvents;
        // A registration that is gone must not hear the service any more.
        if (_messaging is not null)
        {
            _messaging.TokenReceived -= OnTokenReceived;
            _messaging.MessageReceived -= OnMessageReceived;
            _messaging = null;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>Listens to the push-messaging service's tokens and messages.</summary>
    public void RegisterFirebaseNotificationEvents()
    {
        var messaging = PushServices.Messaging;
        if (ReferenceEquals(messaging, _messaging)) return;
        _messaging = messaging;
        messaging.TokenReceived += OnTokenReceived;
        messaging.MessageReceived += OnMessageReceived;
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        Debug.Log("Received a push registration token");
        _unsent = token.Token;
        SendWhenLoggedIn();
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) =>
        Debug.Log("Received a new message from: " + e.Message.From);

    protected override void Update()
    {
        if (_unsent is not null) SendWhenLoggedIn();
    }

    private void SendWhenLoggedIn()
    {
        // The backend takes log events only from a logged-in player; until then the token waits.
        if (GameServer.Backend is not { } backend || backend.Authentication.UserId is null || _unsent is null) return;
        var token = _unsent;
        _unsent = null;
        var request = new LogEventRequest(GameKeys.GS_EVENT_NOTIFICATION).SetEventAttribute(TokenAttribute, token);
        backend.LogEvents.LogEvent(request, response =>
        {
            // A failed send is not retried: the next token the service hands over is sent again.
            if (!response.HasErrors) Debug.Log("The push registration token was updated");
        });
    }
}
