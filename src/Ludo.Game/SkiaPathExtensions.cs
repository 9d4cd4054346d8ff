using SkiaSharp;

namespace Ludo.Game;

/// <summary>
/// The code-drawn sprites build their shapes with <see cref="SKPathBuilder"/> (where SkiaSharp moved
/// path editing) and draw or combine them as they stand, without keeping a separate path by hand.
/// </summary>
internal static class SkiaPathExtensions
{
    public static void DrawPath(this SKCanvas canvas, SKPathBuilder path, SKPaint paint)
    {
        using var shape = path.Snapshot();
        canvas.DrawPath(shape, paint);
    }

    /// <summary>The two shapes combined; the caller disposes the result.</summary>
    public static SKPath Op(this SKPathBuilder path, SKPathBuilder other, SKPathOp op)
    {
        using var a = path.Snapshot();
        using var b = other.Snapshot();
        return a.Op(b, op);
    }
}
