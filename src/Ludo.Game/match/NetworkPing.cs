using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Match;

/// <summary>A small debug display of the ping's four numbers.</summary>
public class NetworkPing : Behaviour
{
    public const string Name = "NetworkPing";

    /// <summary>Each number's cell: its caption above, the number below.</summary>
    public const float CellWidth = 120f, CellHeight = 60f;

    private static readonly (string Key, string Cell)[] Cells =
    [
        ("key_ping_latency", "Latency"), ("key_ping_average", "Average"), ("key_ping_time_delta", "TimeDelta"), ("key_ping_unanswered", "Lost"),
    ];

    public NetworkPingHandler? netWorkPingHandler;
    public Text? currentLatency;
    public Text? avrageLatency;
    public Text? timeDelta;
    public Text? roughPacketLostCount;

    /// <summary>
    /// Builds the display (one row of four cells, 480 x 60) under <paramref name="parent"/>; the caller
    /// places it. The numbers stay empty until the first ping reply.
    /// </summary>
    public static NetworkPing Create(Transform parent)
    {
        var rt = UiTheme.CreateRect(Name, parent, Vector2.Zero, new Vector2(CellWidth * Cells.Length, CellHeight));
        var display = rt.gameObject.AddComponent<NetworkPing>();
        var values = new Text[Cells.Length];
        for (int i = 0; i < Cells.Length; i++)
        {
            var cell = UiTheme.CreateRect(Cells[i].Cell, rt, new Vector2((i - (Cells.Length - 1) / 2f) * CellWidth, 0), new Vector2(CellWidth, CellHeight));
            var caption = UiTheme.CreateLabel("Caption", cell, "", 20f, Palette.TextLight, alignment: TextAnchor.MiddleCenter);
            caption.rectTransform.Stretch(2, CellHeight / 2, 2, 0);
            caption.localizationKey = Cells[i].Key;
            caption.raycastTarget = false;
            values[i] = UiTheme.CreateLabel("Value", cell, "", 24f, Palette.TextLight, bold: true, TextAnchor.MiddleCenter);
            values[i].rectTransform.Stretch(2, 0, 2, CellHeight / 2);
            values[i].raycastTarget = false;
        }
        (display.currentLatency, display.avrageLatency, display.timeDelta, display.roughPacketLostCount) = (values[0], values[1], values[2], values[3]);
        return display;
    }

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
