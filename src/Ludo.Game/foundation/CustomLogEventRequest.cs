using Ludo.Engine;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Foundation;

/// <summary>
/// A button's component that asks the backend for the current event's metadata and writes the raw
/// reply to the log; the reply's shape is <see cref="CurrentEvent"/>.
/// </summary>
public class CustomLogEventRequest : Behaviour
{
    public const string EventKey = "metadataAccesss";

    public void SendCustonEvent()
    {
        Debug.Log("SendCustonEvent : ");
        var backend = GameServer.Backend;
        if (backend is null)
        {
            Debug.LogError("SendCustonEvent: no game backend is configured");
            return;
        }
        backend.LogEvents.LogEvent(new LogEventRequest(EventKey), response => Debug.Log("response : " + response.JSONString));
    }
}
