using Ludo.Engine;

namespace Ludo.Game.Foundation.Orientation;

/// <summary>
/// Keeps a canvas's match value fitted to the screen: refits when it wakes, when it is enabled, when
/// the window turns between portrait and landscape, and when told of a new orientation.
/// </summary>
public abstract class OrientedCanvasScaler : Behaviour
{
    public CanvasScaler? canvasScaler;

    public ScreenType screenType = ScreenType.Potrait;

    protected override void Awake()
    {
        canvasScaler = GetComponent<CanvasScaler>();
        screenType = ScreenType.Potrait;
        HandleAspectRatio();
    }

    protected override void OnEnable() => HandleAspectRatio();

    protected override void Update()
    {
        var now = Screen.width < Screen.height ? ScreenType.Potrait : ScreenType.Landscape;
        if (now == screenType) return;
        screenType = now;
        HandleAspectRatio();
    }

    /// <summary>Sets the canvas's match value for the current screen and <see cref="screenType"/>.</summary>
    public abstract void HandleAspectRatio();

    public void SetScreenType(ScreenType type)
    {
        if (type == screenType) return;
        screenType = type;
        HandleAspectRatio();
    }

    public void OnOrientaionChanged(ScreenType type)
    {
        screenType = type;
        HandleAspectRatio();
    }
}
