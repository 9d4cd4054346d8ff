/*
 * Sets the canvas's match factor on waking, on enabling and whenever the window flips between
 * portrait and landscape, which Update polls each frame.
 */
using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>Scales a canvas by the width on screens taller than 16:9 and by the height on the others.</summary>
public class CanvasScaleHandler : Behaviour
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
        // A square window counts as landscape.
        var now = Screen.width < Screen.height ? ScreenType.Potrait : ScreenType.Landscape;
        if (now == screenType) return;
        screenType = now;
        HandleAspectRatio();
    }

    public void HandleAspectRatio()
    {
        if (canvasScaler == null) return;
        // A 1080x2400 screen gives 2.22, so 0 (match width); 1920x1080 gives 0.56, so 1 (match
        // height); a ratio of exactly 16:9 also takes 1.
        canvasScaler.matchWidthOrHeight = (float)Screen.height / Screen.width > 1.7777778f ? 0f : 1f;
    }

    public void SetScreenType(ScreenType type)
    {
        if (type == screenType) return;
        screenType = type;
        HandleAspectRatio();
    }

    public void OnOrientaionChanged(ScreenType type)
    {
        // Unlike SetScreenType, this reapplies the match even when the type is unchanged.
        screenType = type;
        HandleAspectRatio();
    }
}
