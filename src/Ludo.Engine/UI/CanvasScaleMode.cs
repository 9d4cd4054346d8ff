namespace Ludo.Engine;

/// <summary>How a canvas scaler turns the window into canvas units.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.scaleFactor"/> pixels, whatever the window.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is fitted to the window by its width, its height, or between them.</summary>
    ScaleWithScreenSize,
}
