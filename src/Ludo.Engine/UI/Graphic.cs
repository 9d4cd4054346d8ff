using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// Something a canvas draws in an object's rectangle (an image, a text). It takes presses while
/// <see cref="raycastTarget"/> is set; the topmost such graphic under the pointer gets the press.
/// </summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    public Color color { get; set; } = Color.white;

    /// <summary>Whether presses land on this graphic (a label inside a button usually lets them through).</summary>
    public bool raycastTarget = true;

    /// <summary>A tint from the control's state (pressed, disabled), multiplied into <see cref="color"/>.</summary>
    internal Color StateTint { get; set; } = Color.white;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' is UI and needs a RectTransform (make it with GameObject.CreateWithRect)");

    /// <summary>The canvas that draws this graphic, or null when it is under none.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>The colour drawn: <see cref="color"/> times the control's state tint.</summary>
    protected Color DrawColor => color * StateTint;

    /// <summary>Draws into the rectangle.</summary>
    protected internal abstract void OnDraw(UIDrawContext ctx);

    /// <summary>Whether a screen point is on this graphic (its rectangle; masks are checked by the caller).</summary>
    public virtual bool Raycast(Vector2 screen) =>
        transform is RectTransform rt && RectTransformUtility.RectangleContainsScreenPoint(rt, screen);

    /// <summary>Sets the rectangle's size to the content's own (a sprite's pixels, a text's preferred size).</summary>
    public virtual void SetNativeSize() { }
}
