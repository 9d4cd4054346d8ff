using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Store.Spin;

/// <summary>
/// Keeps the wheel's panel fitted to the window's shape: tall with the wheel above the start button in
/// a portrait window, wide with the wheel beside it in a landscape one, and shrunk only as far as the
/// window needs.
/// </summary>
public sealed class SpinWheelLayout : Behaviour
{
    public static readonly Vector2 PortraitPanel = new(960, 1400), LandscapePanel = new(1640, 1000);

    public RectTransform? panel, wheelArea, startButton;
    public FitToReference? fit;

    private bool? _landscape;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>Lays the panel out for the window's shape now (each frame does it when the shape changed).</summary>
    public void Fit()
    {
        if (transform.parent is not RectTransform parent || panel == null) return;
        var room = parent.rect.Size;
        if (room.X <= 0 || room.Y <= 0) return;
        bool landscape = room.X > room.Y;
        if (landscape == _landscape) return;
        _landscape = landscape;
        var size = landscape ? LandscapePanel : PortraitPanel;
        panel.sizeDelta = size;
        if (fit != null)
        {
            fit.referenceSize = UiTheme.RoomFor(panel.anchoredPosition, size);
            fit.Fit();
        }
        if (wheelArea != null)
        {
            wheelArea.anchoredPosition = landscape ? new Vector2(-380, 10) : new Vector2(0, 125);
            float s = landscape ? 0.78f : 0.92f;
            wheelArea.localScale = new Vector3(s, s, 1);
        }
        if (startButton != null) startButton.anchoredPosition = landscape ? new Vector2(400, 0) : new Vector2(0, -490);
    }
}
