/*
 * Follows a push token from the messaging service to the server's token store, where it is kept
 * per user. LogIn supplies the user id and Stored looks on the server side, so a match proves that
 * the registration really arrived. The first test uses the program's own LocalPushMessaging
 * through a renewal and a restart. The second puts CountingMessaging in its place, to count the
 * listeners that FireBaseNotification components add and to send tokens by hand.
 */
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Content;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Notifications;

namespace Ludo.Game.Tests.Content;

public class PushTokenTests
{
    /// <summary>
    /// The order matters: the connection is enabled and must be available before the device login
    /// is sent. Each wait steps the run, since neither the connection nor the reply is expected
    /// within the call. A reply with errors fails the test with its JSON as the message.
    /// </summary>
    private static string LogIn(ContentStoreFixture f)
    {
        var backend = GameServer.Backend!;
        backend.Connection.SetEnabled(true);
        Assert.True(f.Host.RunUntil(() => backend.Connection.Available), "the backend should connect");
        AuthenticationResponse? reply = null;
        backend.Authentication.DeviceAuthentication(new DeviceAuthenticationRequest(), r => reply = r);
        Assert.True(f.Host.RunUntil(() => reply is not null), "the device should log in");
        Assert.False(reply!.HasErrors, reply.JSONString);
        return backend.Authentication.UserId!;
    }

    private static string? Stored(ContentStoreFixture f, string userId) => f.Server.Services.PushTokens.Get(userId);

    [Fact]
    public void The_local_token_is_registered_once_logged_in_every_new_token_again_and_it_stays_the_same_across_restarts()
    {
        using var f = new ContentStoreFixture();
        var local = Assert.IsType<LocalPushMessaging>(PushServices.Messaging);
        var token = local.Token;

        // The start-up reports the services ready; the token is handed over before the login and waits for it.
        f.Host.Step(5);
        var userId = LogIn(f);
        Assert.True(f.Host.RunUntil(() => Stored(f, userId) == token), "the first token should be registered");

        local.RefreshToken();
        var renewed = local.Token;
        Assert.NotEqual(token, renewed);
        Assert.True(f.Host.RunUntil(() => Stored(f, userId) == renewed), "the renewed token should be registered");
        // A token must not be written to the log, so the whole log is searched for the renewed
        // one.
        Assert.DoesNotContain(f.Host.Log, l => l.text.Contains(renewed));

        f.Restart();
        Assert.Equal(renewed, ((LocalPushMessaging)PushServices.Messaging).Token);
        Assert.Empty(f.Host.Errors);
    }

    private sealed class CountingMessaging : IPushMessaging
    {
        private EventHandler<TokenReceivedEventArgs>? _token;

        /// <summary>
        /// The event has its own accessors over a private delegate so that its invocation list can
        /// be counted; with no subscriber the delegate is null and the count is 0.
        /// </summary>
        public int Listeners => _token?.GetInvocationList().Length ?? 0;

        public event EventHandler<TokenReceivedEventArgs>? TokenReceived
        {
            add => _token += value;
            remove => _token -= value;
        }

        public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

        public void Send(string token) => _token?.Invoke(this, new TokenReceivedEventArgs(token));

        public void Push(string from) => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(new PushMessage(from)));
    }

    [Fact]
    public void A_registration_disabled_before_the_services_are_ready_never_listens_and_one_enabled_listens_once()
    {
        using var f = new ContentStoreFixture();
        var messaging = new CountingMessaging();
        using var standIn = ServiceOverride.Of(() => PushServices.Messaging, messaging);
        // A run of its own, so that the start-up's registration is not there.
        f.Host.Restart();
        // The restarted run is pointed at the test's server before LogIn takes GameServer.Backend.
        GameServer.Configure(f.Server.Url);

        var off = new GameObject("Off").AddComponent<FireBaseNotification>();
        // Switched off before the run is stepped. The two StartSdk calls below must then give
        // exactly one listener: none from this component, and one from the other although it hears
        // of readiness twice.
        off.enabled = false;
        var on = new GameObject("On").AddComponent<FireBaseNotification>();
        SdkAnalytics.StartSdk();
        SdkAnalytics.StartSdk();
        f.Host.Step();
        Assert.Equal(1, messaging.Listeners);

        var userId = LogIn(f);
        messaging.Send("token-one");
        messaging.Send("token-two");
        // The tokens are sent back to back; the wait ends when the later one is what the server
        // holds, so an older registration must not overwrite it.
        Assert.True(f.Host.RunUntil(() => Stored(f, userId) == "token-two"));
        messaging.Push("the backend");
        Assert.Contains(f.Host.Log, l => l.text == "Received a new message from: the backend");

        EngineObject.Destroy(on.gameObject);
        f.Host.Step();
        Assert.Equal(0, messaging.Listeners);
    }
}
