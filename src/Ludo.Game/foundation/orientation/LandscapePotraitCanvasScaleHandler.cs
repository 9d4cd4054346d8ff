using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;

namespace Ludo.Game.Foundation.Orientation;

/// <summary>
/// Chooses a canvas's match value by orientation: in portrait by how the screen's shape compares with
/// the portrait reference, in landscape always the landscape "wide" value.
/// </summary>
public class LandscapePotraitCanvasScaleHandler : OrientedCanvasScaler
{
    public Vector2 potraitRefResolution = new(1080, 1920);
    public Vector2 landscapeRefResolution = new(1920, 1080);
    public LandscapeScaleFactor landscapeScaleFactor = new();
    public PotraitScaleFactor potraitScaleFactor = new();

    protected override void Update()
    {
        base.Update();
        // A refit on demand while the layout is tuned; a player's build ignores the key (names are typed with it).
        if (Input.GetKeyDown(KeyCode.A) && !BuildInfo.Current.IsLive) HandleAspectRatio();
    }

    public override void HandleAspectRatio()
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
}
