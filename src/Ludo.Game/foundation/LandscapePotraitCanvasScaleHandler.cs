using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;

namespace Ludo.Game.Foundation;

/// <summary>
/// Chooses a canvas's match value by orientation: in portrait by how the screen's shape compares with
/// the portrait reference, in landscape always the landscape "wide" value.
/// </summary>
public class LandscapePotraitCanvasScaleHandler : Behaviour
{
    public CanvasScaler? canvasScaler;
    public Vector2 potraitRefResolution = new(1080, 1920);
    public Vector2 landscapeRefResolution = new(1920, 1080);
    public LandscapeScaleFactor landscapeScaleFactor = new();
    public PotraitScaleFactor potraitScaleFactor = new();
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
        if (now != screenType)
        {
            screenType = now;
            HandleAspectRatio();
        }
        // A refit on demand while the layout is tuned; a player's build ignores the key (names are typed with it).
        if (Input.GetKeyDown(KeyCode.A) && !BuildInfo.Current.IsLive) HandleAspectRatio();
    }

    public void HandleAspectRatio()
    {
        if (canvasScaler == null) return;
        if (screenType == ScreenType.Potrait)
        {
            float screen = (float)Screen.height / Screen.width;
            float reference = potraitRefResolution.Y / potraitRefResolution.X;
            canvasScaler.matchWidthOrHeight = screen > reference ? potraitScaleFactor.narrow : potraitScaleFactor.wide;
        }
        else
        {
            canvasScaler.matchWidthOrHeight = landscapeScaleFactor.wide;
        }
    }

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
