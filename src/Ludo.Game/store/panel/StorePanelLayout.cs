using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Store.Panel;

/// <summary>
/// Keeps the store panel fitted to the window: the canvas takes the reference of the window's shape
/// (portrait or landscape), the panel fills what the window leaves up to its largest size, and the
/// scroll areas and the resources tab's grid follow the panel's content area.
/// </summary>
public class StorePanelLayout : Behaviour
{
    public const float TitleHeight = 105f, TabsHeight = 170f, Margin = 24f;

    public static readonly Vector2 MaxPortrait = new(1000, 1760), MaxLandscape = new(1800, 1000);

    public CanvasScaler? scaler;
    public RectTransform? root, panel;
    public ResourceUIHandler? resources;
    public UIShopAlignment[] areas = Array.Empty<UIShopAlignment>();

    private Vector2 _laidOutFor = new(-1, -1);

    protected override void LateUpdate() => Fit();

    /// <summary>Lays the panel out for the window now (each frame does it when the window changed).</summary>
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
        if (room.X <= 0 || room.Y <= 0 || room == _laidOutFor) return;
        _laidOutFor = room;
        var max = landscape ? MaxLandscape : MaxPortrait;
        var edge = landscape ? new Vector2(60, 40) : new Vector2(40, 80);
        var size = Vector2.Min(max, room - 2 * edge);
        panel.anchoredPosition = Vector2.Zero;
        panel.sizeDelta = size;
        float contentHeight = size.Y - TitleHeight - TabsHeight - Margin;
        foreach (var area in areas)
        {
            if (area == null) continue;
            area.scrollRectHeightDefault = contentHeight;
            area.OfferStatus(false);
        }
        resources?.Layout();
    }
}
