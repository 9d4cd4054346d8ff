using Ludo.Engine;

namespace Ludo.Game.Foundation.Orientation;

/// <summary>Follows the device's orientation: shows the portrait or the landscape version of a layout and turns the screen to match.</summary>
public class OrientationHandler : Behaviour
{
    /// <summary>
    /// Where the device orientation comes from. A desktop has no sensor: the window's shape stands for
    /// how the device is held.
    /// </summary>
    public static Func<DeviceOrientation> DeviceOrientationSource { get; set; } = static () =>
        Screen.width > Screen.height ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;

    public GameObject? landscape;
    public GameObject? portrait;
    public DeviceOrientation previous;

    protected override void Start() => previous = DeviceOrientationSource();

    protected override void Update()
    {
        var now = DeviceOrientationSource();
        if (now == previous) return;
        previous = now;
        switch (now)
        {
            case DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight:
                portrait?.SetActive(false);
                landscape?.SetActive(true);
                Screen.orientation = now == DeviceOrientation.LandscapeLeft ? ScreenOrientation.LandscapeLeft : ScreenOrientation.LandscapeRight;
                break;
            case DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown:
                landscape?.SetActive(false);
                portrait?.SetActive(true);
                Screen.orientation = now == DeviceOrientation.Portrait ? ScreenOrientation.Portrait : ScreenOrientation.PortraitUpsideDown;
                break;
        }
    }
}
