using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// What a drawing back end offers the engine: textured quads in screen pixels (origin top-left) and
/// clip rectangles. Everything on screen (sprites, UI, text, the dice cube) is drawn with these.
/// </summary>
public interface IRenderer
{
    void BeginFrame(Color clear);

    /// <summary>
    /// Draws a quad with corners p0..p3 (top-left, top-right, bottom-right, bottom-left of the image)
    /// and texture coordinates uv0..uv3; a null texture draws flat colour.
    /// </summary>
    void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint);

    /// <summary>Limits drawing to a screen rectangle (intersected with the current one) until <see cref="PopClip"/>.</summary>
    void PushClip(Rect screenRect);

    void PopClip();

    void EndFrame();
}
