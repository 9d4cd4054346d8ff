using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Lobby;

/// <summary>The jackpot panel's request for the day's pot.</summary>
public class HandleJackPot : Behaviour
{
    public const string JackPotEvent = "GetCurrentJackPot";

    /// <summary>Where requests go; the backend's own when not set.</summary>
    public ILogEventService? logEvents;

    /// <summary>Asks for the current jackpot; <paramref name="onReply"/> gets the reply (none without a backend).</summary>
    public void SendCustonEvent(Action<LogEventResponse>? onReply = null)
    {
        Debug.Log("SendCustonEvent : ");
        if ((logEvents ?? GameServer.Backend?.LogEvents) is not { } events)
        {
            Debug.LogError(JackPotEvent + ": no game backend to ask");
            return;
        }
        events.LogEvent(new LogEventRequest(JackPotEvent), reply =>
        {
            Debug.Log("response : " + reply.JSONString);
            onReply?.Invoke(reply);
        });
    }
}
