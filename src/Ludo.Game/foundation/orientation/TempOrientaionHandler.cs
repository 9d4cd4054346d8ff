using Ludo.Engine;

namespace Ludo.Game.Foundation.Orientation;

/// <summary>Locks a scene to portrait at start and tells the canvases.</summary>
public class TempOrientaionHandler : Behaviour
{
    protected override void Start()
    {
        Screen.autorotateToPortrait = true;
        Screen.autorotateToPortraitUpsideDown = true;
        Screen.autorotateToLandscapeLeft = false;
        Screen.autorotateToLandscapeRight = false;
        Screen.orientation = ScreenOrientation.Portrait;
        UIOrientationHandler.OnOrientaionChanged(ScreenType.Potrait);
    }
}
