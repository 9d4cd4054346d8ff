namespace Ludo.Engine;

/// <summary>
/// Limits the drawing of everything under this object to its rectangle, and presses to the part of
/// them inside it. The limit is the rectangle's box on screen (masks are rectangular).
/// </summary>
public class Mask : Behaviour
{
    /// <summary>Draw the graphic of the mask's own object (the viewport's background).</summary>
    public bool showMaskGraphic = true;

    public RectTransform rectTransform => (RectTransform)transform;
}
