/*
 * Swaps the reference resolution of the canvas scaler on its own object each time
 * UIOrientationHandler raises its event, which it hears only between OnEnable and OnDisable.
 */
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Foundation.Orientation;

/// <summary>Switches a canvas's reference resolution when a scene turns between portrait and landscape.</summary>
public class CanvasOrientionHandler : Behaviour
{
    public Vector2 potraitRefResolution = new(1080, 1920);
    public Vector2 landscapeRefResolution = new(1920, 1080);
    public CanvasScaler? canvasScaler;

    protected override void Awake() => canvasScaler = GetComponent<CanvasScaler>();

    protected override void OnEnable() => UIOrientationHandler.onOrientaionChanged += OnOrientaionHandler;

    protected override void OnDisable() => UIOrientationHandler.onOrientaionChanged -= OnOrientaionHandler;

    public void OnOrientaionHandler(ScreenType screenType)
    {
        Debug.Log("OnOrientaionHandler " + Screen.orientation);
        if (canvasScaler == null) return;
        // The choice reads Screen.orientation and not the argument, so the orientation must be set
        // before the event is raised, as TempOrientaionHandler.LockPortrait does.
        canvasScaler.referenceResolution = Screen.orientation == ScreenOrientation.LandscapeLeft ? landscapeRefResolution : potraitRefResolution;
    }
}
