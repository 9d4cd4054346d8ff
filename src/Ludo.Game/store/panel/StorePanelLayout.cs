using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Store.Panel;

/// <summary>
/// Keeps the store panel fitted to the window: the canvas takes the reference of the window's shape
/// (portrait or landscape), the panel fills what the window leaves up to its largest size, and the
/// scroll areas and the resources tab's grid follow the panel's content area. A scene whose balances
/// must stay in sight while the store is open gives their row as <see cref="keepInSight"/>: the dim leaves
/// the row's band of the window clear and the panel sits below it. In a wide window, which is low, the
/// tab buttons stand in a column at the panel's left so that the tabs' content keeps the panel's height.
/// </summary>
public class StorePanelLayout : Behaviour
{
    public const float TitleHeight = 105f, TabsHeight = 170f, Margin = 24f;

    /// <summary>Width of the column of tab buttons in a wide window.</summary>
    public const float SideTabsWidth = 360f;

    /// <summary>Room between the band kept in sight and the panel's top: the close button stands 32 above the panel.</summary>
    public const float BandGap = 36f;

    public static readonly Vector2 MaxPortrait = new(1000, 1760), MaxLandscape = new(1800, 1000);

    public CanvasScaler? scaler;
    public RectTransform? root, panel;
    public ResourceUIHandler? resources;
    public UIShopAlignment[] areas = Array.Empty<UIShopAlignment>();

    /// <summary>The row (or, in a wide window, column) of tab buttons, its buttons in order, and the tabs' content area.</summary>
    public RectTransform? tabs, content;
    public RectTransform[] tabButtons = Array.Empty<RectTransform>();

    /// <summary>The dim under the panel, and the one above the band kept in sight (hidden without a band).</summary>
    public RectTransform? dim, dimAbove;

    /// <summary>A row of the scene (on its own canvas) that the store must not cover; null: the store covers the window.</summary>
    public RectTransform? keepInSight;

    private Vector2 _laidOutFor = new(-1, -1);
    private (float top, float bottom)? _bandLaidOut;

    protected override void LateUpdate() => Fit();

    /// <summary>Lays the panel out for the window now (each frame does it when the window or the band changed).</summary>
    public void Fit()
    {
        bool landscape = Screen.width > Screen.height;
        if (scaler != null)
        {
            var reference = landscape ? UiTheme.LandscapeReference : UiTheme.PortraitReference;
            if (scaler.referenceResolution != reference) scaler.referenceResolution = reference;
        }
        if (root == null || panel == null) return;
        var room = root.rect.Size;
        if (room.X <= 0 || room.Y <= 0) return;
        var band = Band();
        if (room == _laidOutFor && band == _bandLaidOut) return;
        _laidOutFor = room;
        _bandLaidOut = band;

        var max = landscape ? MaxLandscape : MaxPortrait;
        var edge = landscape ? new Vector2(60, 40) : new Vector2(40, 80);
        // The area the panel may take, measured down from the root's top edge.
        float areaTop = band is { } b ? b.bottom + BandGap : edge.Y, areaBottom = room.Y - edge.Y;
        var size = Vector2.Min(max, new Vector2(room.X - 2 * edge.X, MathF.Max(0, areaBottom - areaTop)));
        panel.anchoredPosition = new Vector2(0, room.Y / 2 - (areaTop + areaBottom) / 2);
        panel.sizeDelta = size;
        LayDims(room, band);
        LayTabs(landscape);

        float contentHeight = size.Y - TitleHeight - (landscape ? 2 * Margin : TabsHeight + Margin);
        foreach (var area in areas)
        {
            if (area == null) continue;
            area.scrollRectHeightDefault = contentHeight;
            area.OfferStatus(false);
        }
        resources?.Layout();
    }

    // A row of four across the top of the body, or in a wide window a column of four down its left side.
    private void LayTabs(bool side)
    {
        if (tabs == null || content == null) return;
        float m = Margin;
        if (side)
        {
            tabs.anchorMin = new Vector2(0, 0);
            tabs.anchorMax = new Vector2(0, 1);
            tabs.pivot = new Vector2(0, 1);
            tabs.sizeDelta = new Vector2(SideTabsWidth, -2 * m);
            tabs.anchoredPosition = new Vector2(m, -m);
            content.Stretch(SideTabsWidth + 2 * m, m, m, m);
        }
        else
        {
            tabs.anchorMin = new Vector2(0, 1);
            tabs.anchorMax = new Vector2(1, 1);
            tabs.pivot = new Vector2(0.5f, 1);
            tabs.sizeDelta = new Vector2(-2 * m, 140);
            tabs.anchoredPosition = new Vector2(0, -16);
            content.Stretch(m, m, m, TabsHeight);
        }
        int n = tabButtons.Length;
        for (int i = 0; i < n; i++)
        {
            var b = tabButtons[i];
            if (b == null) continue;
            if (side)
            {
                b.anchorMin = new Vector2(0, 1 - (i + 1f) / n);
                b.anchorMax = new Vector2(1, 1 - (float)i / n);
                b.sizeDelta = new Vector2(0, -16);
            }
            else
            {
                b.anchorMin = new Vector2((float)i / n, 0);
                b.anchorMax = new Vector2((i + 1f) / n, 1);
                b.sizeDelta = new Vector2(-16, 0);
            }
            b.anchoredPosition = Vector2.Zero;
        }
    }

    // Past the canvas to the window's edges (the safe area's margins too).
    private const float Beyond = 2000f;

    private void LayDims(Vector2 room, (float top, float bottom)? band)
    {
        if (band is not { } b)
        {
            dim?.Stretch(-Beyond, -Beyond, -Beyond, -Beyond);
            dimAbove?.gameObject.SetActive(false);
            return;
        }
        dim?.Stretch(-Beyond, -Beyond, -Beyond, b.bottom);
        if (dimAbove == null) return;
        dimAbove.gameObject.SetActive(true);
        dimAbove.Stretch(-Beyond, room.Y - b.top, -Beyond, -Beyond);
    }

    /// <summary>
    /// The band of the window the row kept in sight takes, as distances down from the root's top edge in the
    /// store's units; null without a row (or one under no canvas).
    /// </summary>
    private (float top, float bottom)? Band()
    {
        if (root == null || keepInSight == null || RectTransformUtility.CanvasOf(keepInSight) is null) return null;
        var r = RectTransformUtility.ScreenRect(keepInSight);
        float rootTop = root.rect.yMax;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(root, new Vector2(0, r.yMin), out var a)
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(root, new Vector2(0, r.yMax), out var z)) return null;
        // Rounded, so that the float noise of a frame's conversion does not lay the panel out again.
        return (MathF.Round(rootTop - a.Y, 1), MathF.Round(rootTop - z.Y, 1));
    }
}
