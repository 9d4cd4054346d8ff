using Ludo.Engine;

namespace Ludo.Game.Match;

/// <summary>Wires the ping display to the match's ping handler when it starts.</summary>
public class InternetStatUIHandler : Behaviour
{
    public NetworkPing? networkPingUI;
    public NetworkPingHandler? networkPingHandler;

    protected override void Start()
    {
        if (networkPingUI != null && networkPingHandler != null) networkPingUI.Init(networkPingHandler);
        else Debug.LogError("InternetStatUIHandler: the ping display or the ping handler is missing");
    }
}
