using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game.Match;

/// <summary>A small debug display of the ping's four numbers.</summary>
public class NetworkPing : Behaviour
{
    public NetworkPingHandler? netWorkPingHandler;
    public Text? currentLatency;
    public Text? avrageLatency;
    public Text? timeDelta;
    public Text? roughPacketLostCount;

    public void Init(NetworkPingHandler handler)
    {
        if (netWorkPingHandler != null) netWorkPingHandler.onPingUpdate -= OnNetworkPingUpdate;
        netWorkPingHandler = handler;
        handler.onPingUpdate += OnNetworkPingUpdate;
    }

    protected override void OnDisable()
    {
        if (netWorkPingHandler != null) netWorkPingHandler.onPingUpdate -= OnNetworkPingUpdate;
    }

    public void OnNetworkPingUpdate(NetworkPingHandler.PingData data)
    {
        if (currentLatency != null) currentLatency.text = ": " + data.latency.ToString(CultureInfo.InvariantCulture) + " ms";
        if (avrageLatency != null) avrageLatency.text = ": " + data.averageLatency.ToString(CultureInfo.InvariantCulture) + " ms";
        if (timeDelta != null) timeDelta.text = ": " + data.timeDelta.ToString(CultureInfo.InvariantCulture) + " ms";
        if (roughPacketLostCount != null) roughPacketLostCount.text = ": " + data.lostPacketCount.ToString(CultureInfo.InvariantCulture);
    }
}
