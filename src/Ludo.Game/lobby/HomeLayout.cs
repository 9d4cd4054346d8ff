using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Lobby;

/// <summary>
/// Lays out the middle of the lobby's home: the two entries, the offline row and the promotion area.
/// While a notice (online play unavailable, no network) shows, the entries shrink to make room for it
/// right under them, so that the notice, the entries and every button below stay whole and apart.
/// </summary>
public sealed class HomeLayout : Behaviour
{
    /// <summary>The entries' distance from the middle, centre height and scale, the offline row's and the promotion area's heights, without and with a notice.</summary>
    public readonly record struct Slots(float EntryX, float EntryY, float EntryScale, float OfflineY, float PromotionY);

    public static readonly Slots Plain = new(255, 50, 0.85f, -290, -455);
    public static readonly Slots WithNotice = new(175, 140, 0.58f, -350, -497);

    /// <summary>Where a notice's panel sits, and how big it is, when it shows.</summary>
    public static readonly Vector2 NoticePosition = new(0, -150), NoticeSize = new(940, 240);

    private static readonly Vector2 EntrySize = new(LobbyArt.CardWidth, LobbyArt.CardHeight);

    public RectTransform[] entries = Array.Empty<RectTransform>();
    public RectTransform[] offlineRow = Array.Empty<RectTransform>();
    public RectTransform? promotionArea;
    public readonly List<RectTransform> notices = new();

    private bool? _noticeShown;

    protected override void LateUpdate() => Follow();

    /// <summary>Places the parts for whether a notice shows now.</summary>
    public void Apply()
    {
        _noticeShown = null;
        Follow();
    }

    private void Follow()
    {
        // Every frame: a plain loop, no delegate.
        bool shown = false;
        foreach (var n in notices)
            if (n != null && n.gameObject.activeSelf) { shown = true; break; }
        if (_noticeShown == shown) return;
        _noticeShown = shown;
        var s = shown ? WithNotice : Plain;
        foreach (var e in entries)
        {
            e.anchoredPosition = new Vector2(MathF.Sign(e.anchoredPosition.X) * s.EntryX, s.EntryY);
            e.sizeDelta = EntrySize * s.EntryScale;
            // The card inside keeps its full-size layout and is scaled to the button's outline.
            if (e.Find(LobbyScene.EntryFaceName) is { } face) face.localScale = new Vector3(s.EntryScale, s.EntryScale, 1);
        }
        foreach (var b in offlineRow) b.anchoredPosition = new Vector2(b.anchoredPosition.X, s.OfflineY);
        if (promotionArea is not null) promotionArea.anchoredPosition = new Vector2(0, s.PromotionY);
    }

    /// <summary>Puts a notice's panel in its place under the entries and follows whether it shows.</summary>
    public void AddNotice(RectTransform? panel)
    {
        if (panel is null) return;
        panel.anchoredPosition = NoticePosition;
        panel.sizeDelta = NoticeSize;
        notices.Add(panel);
    }
}
