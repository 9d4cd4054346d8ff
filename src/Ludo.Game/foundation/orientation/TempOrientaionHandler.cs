using Ludo.Engine;

namespace Ludo.Game.Foundation.Orientation;

/// <summary>Locks a scene to portrait at start and tells the canvases.</summary>
public class TempOrientaionHandler : Behaviour
{
    protected override void Start() => LockPortrait();

    /// <summary>
    /// Portrait only, the screen turned back to portrait and the canvases told: what a portrait scene
    /// asks for when it opens, so that a board turned in the match before it is not kept.
    /// </summary>
    public static void LockPortrait()
    {
        Screen.autorotateToPortrait = true;
        Screen.autorotateToPortraitUpsideDown = true;
        Screen.autorotateToLandscapeLeft = false;
        Screen.autorotateToLandscapeRight = false;
        Screen.orientation = ScreenOrientation.Portrait;
        UIOrientationHandler.OnOrientaionChanged(ScreenType.Potrait);
    }
}
