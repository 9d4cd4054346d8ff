using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// Lays a screen designed for <see cref="referenceSize"/> into its parent whatever the parent's shape:
/// the rectangle fills the parent and is scaled down, uniformly about its centre, until the reference
/// size fits inside it (never up). What is anchored to its edges reaches the parent's edges, what is
/// placed from its centre stays centred, and nothing within the reference size is cut off, so a
/// portrait screen shown in a wide window keeps all of its content in view. With
/// <see cref="keepTogether"/> the rectangle grows no wider than the reference's shape, centred: a
/// portrait screen in a wide window stays one column instead of spreading its corners apart.
/// </summary>
public sealed class FitToReference : Behaviour
{
    public Vector2 referenceSize = new(1080, 1920);

    /// <summary>Never wider than the reference's shape: edge-anchored parts stay beside the rest.</summary>
    public bool keepTogether;

    /// <summary>The scale of the last fit: 1 while the parent holds the reference size.</summary>
    public float fitScale { get; private set; } = 1f;

    protected internal override void Awake() => Fit();

    protected internal override void OnEnable() => Fit();

    // Late, so that a window turned or resized in this frame is fitted before it is drawn.
    protected internal override void LateUpdate() => Fit();

    /// <summary>Fits the rectangle to its parent now.</summary>
    public void Fit()
    {
        if (transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        var p = parent.rect.Size;
        if (p.X <= 0 || p.Y <= 0) return;
        float s = MathF.Min(1f, MathF.Min(p.X / MathF.Max(1f, referenceSize.X), p.Y / MathF.Max(1f, referenceSize.Y)));
        fitScale = s;
        var half = new Vector2(0.5f, 0.5f);
        var size = p / s;
        if (keepTogether && referenceSize.Y > 0)
            size.X = MathF.Min(size.X, MathF.Max(referenceSize.X, size.Y * referenceSize.X / referenceSize.Y));
        var grow = size - p;
        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.One) rt.anchorMax = Vector2.One;
        if (rt.pivot != half) rt.pivot = half;
        if (rt.anchoredPosition != Vector2.Zero) rt.anchoredPosition = Vector2.Zero;
        if (rt.sizeDelta != grow) rt.sizeDelta = grow;
        var scale = new Vector3(s, s, 1f);
        if (rt.localScale != scale) rt.localScale = scale;
    }
}
