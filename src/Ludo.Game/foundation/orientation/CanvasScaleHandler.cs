using Ludo.Engine;

namespace Ludo.Game.Foundation.Orientation;

/// <summary>Scales a canvas by the width on screens taller than 16:9 and by the height on the others.</summary>
public class CanvasScaleHandler : OrientedCanvasScaler
{
    public override void HandleAspectRatio()
    {
        if (canvasScaler == null) return;
        canvasScaler.matchWidthOrHeight = (float)Screen.height / Screen.width > 1.7777778f ? 0f : 1f;
    }
}
