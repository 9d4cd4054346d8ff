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

    /// <summary>On its side the HUD's counters take the top strip: the cells stand two by two, smaller.</summary>
    public const float SideCellWidth = 125f, SideCellHeight = 46f;

    private static readonly (string Key, string Cell)[] Cells =
    [
        ("key_ping_latency", "Latency"), ("key_ping_average", "Average"), ("key_ping_time_delta", "TimeDelta"), ("key_ping_unanswered", "Lost"),
    ];

    public NetworkPingHandler? netWorkPingHandler;
    public Text? currentLatency;
    public Text? avrageLatency;
    public Text? timeDelta;
    public Text? roughPacketLostCount;

    private RectTransform[] _cells = [];
    private Text[] _captions = [];

    /// <summary>
    /// Builds the display (one row of four cells, 480 x 60; two by two, 250 x 92, in a wide window) under
    /// <paramref name="parent"/>; the caller places its top-right corner. The numbers stay empty until the
    /// first ping reply.
    /// </summary>
    public static NetworkPing Create(Transform parent)
    {
        var rt = UiTheme.CreateRect(Name, parent, Vector2.Zero, new Vector2(CellWidth * Cells.Length, CellHeight));
        var display = rt.gameObject.AddComponent<NetworkPing>();
        var values = new Text[Cells.Length];
        display._cells = new RectTransform[Cells.Length];
        display._captions = new Text[Cells.Length];
        for (int i = 0; i < Cells.Length; i++)
        {
            var cell = UiTheme.CreateRect(Cells[i].Cell, rt, Vector2.Zero, new Vector2(CellWidth, CellHeight));
            display._cells[i] = cell;
            // The caption fills the cell's upper half, the number its lower half, whatever the cell's size.
            var caption = UiTheme.CreateLabel("Caption", cell, "", 20f, Palette.TextLight, alignment: TextAnchor.MiddleCenter);
            caption.rectTransform.Stretch(2, 0, 2, 0);
            caption.rectTransform.anchorMin = new Vector2(0, 0.5f);
            caption.localizationKey = Cells[i].Key;
            display._captions[i] = caption;
            caption.raycastTarget = false;
            values[i] = UiTheme.CreateLabel("Value", cell, "", 24f, Palette.TextLight, bold: true, TextAnchor.MiddleCenter);
            values[i].rectTransform.Stretch(2, 0, 2, 0);
            values[i].rectTransform.anchorMax = new Vector2(1, 0.5f);
            values[i].raycastTarget = false;
        }
        (display.currentLatency, display.avrageLatency, display.timeDelta, display.roughPacketLostCount) = (values[0], values[1], values[2], values[3]);
        display.Lay();
        return display;
    }

    // The shape the cells were last laid out for; null before the first lay-out.
    private bool? _laidWide;

    /// <summary>
    /// A row of four in a tall window; two by two in a wide one, where the HUD's counters take the top strip.
    /// The window's shape decides, not the board's orientation: a window opened wide stays wide.
    /// </summary>
    private void Lay()
    {
        // Enabled as it is added, before its cells are made: the build lays it out then.
        if (GetComponent<RectTransform>() is not { } rt || _cells.Length == 0) return;
        bool onSide = Screen.width > Screen.height;
        if (_laidWide == onSide) return;
        _laidWide = onSide;
        var (w, h) = onSide ? (SideCellWidth, SideCellHeight) : (CellWidth, CellHeight);
        int columns = onSide ? 2 : _cells.Length, rows = (_cells.Length + columns - 1) / columns;
        rt.sizeDelta = new Vector2(w * columns, h * rows);
        for (int i = 0; i < _cells.Length; i++)
        {
            int column = i % columns, row = i / columns;
            _cells[i].sizeDelta = new Vector2(w, h);
            _cells[i].anchoredPosition = new Vector2((column - (columns - 1) / 2f) * w, ((rows - 1) / 2f - row) * h);
            _captions[i].fontSize = onSide ? 17 : 20;
        }
        foreach (var value in new[] { currentLatency, avrageLatency, timeDelta, roughPacketLostCount })
            if (value != null) value.fontSize = onSide ? 19 : 24;
    }

    protected override void OnEnable() => Lay();

    protected override void Update() => Lay();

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
