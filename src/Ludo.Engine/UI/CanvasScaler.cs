namespace Ludo.Engine;

/// <summary>
/// Sits beside a root <see cref="Canvas"/> and decides its scale: the reference resolution (1080 x 1920
/// for the portrait screens) is fitted to the window by the width (match 0), the height (match 1) or
/// in between, blended on a logarithmic scale so that 0.5 is the geometric mean.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;

    public System.Numerics.Vector2 referenceResolution = new(1080, 1920);

    private float _match;

    /// <summary>0 scales by the width, 1 by the height.</summary>
    public float matchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    /// <summary>
    /// Never narrower than the reference: in a window taller than the reference's shape the canvas
    /// scales by the width, so that what is laid out across the reference width still fits side by side.
    /// </summary>
    public bool keepReferenceWidth;

    /// <summary>Pixels per canvas unit for a window of this size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        float rw = Math.Max(1f, referenceResolution.X), rh = Math.Max(1f, referenceResolution.Y);
        float logW = MathF.Log2(Math.Max(1f, screenWidth) / rw);
        float logH = MathF.Log2(Math.Max(1f, screenHeight) / rh);
        float scale = MathF.Pow(2f, logW + (logH - logW) * _match);
        return keepReferenceWidth ? MathF.Min(scale, Math.Max(1f, screenWidth) / rw) : scale;
    }
}
