namespace Ludo.Game.Foundation.Orientation;

/// <summary>A canvas's match value in portrait, on screens as wide as the layout or wider, and on narrower ones.</summary>
public class PotraitScaleFactor
{
    public float wide = 0.6f;
    public float narrow;
}
