namespace Ludo.Game.Foundation.Orientation;

/// <summary>A canvas's match value in landscape, on wide and on narrow screens.</summary>
public class LandscapeScaleFactor
{
    public float wide;
    public float narrow = 1f;
}
