namespace Ludo.Game.Foundation.Orientation;

/// <summary>Portrait or landscape, as the screen-fitting components see a screen.</summary>
public enum ScreenType
{
    None = 0,
    Potrait = 1,
    Landscape = 2,
}
