using Ludo.Engine;

namespace Ludo.Game.Match;

/// <summary>Wires the ping display to the match's ping handler when it starts.</summary>
public class InternetStatUIHandler : Behaviour
{
    public NetworkPing? networkPingUI;
    public NetworkPingHandler? networkPingHandler;

    /// <summary>Puts the handler on the network label's object, for the ping display and the match's ping handler.</summary>
    public static InternetStatUIHandler Create(GameObject label, NetworkPing display, NetworkPingHandler pingHandler)
    {
        var handler = label.AddComponent<InternetStatUIHandler>();
        handler.networkPingUI = display;
        handler.networkPingHandler = pingHandler;
        return handler;
    }

    protected override void Start()
    {
        if (networkPingUI != null && networkPingHandler != null) networkPingUI.Init(networkPingHandler);
        else Debug.LogError("InternetStatUIHandler: the ping display or the ping handler is missing");
    }
}
