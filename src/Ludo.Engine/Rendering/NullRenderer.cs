using System.Numerics;

namespace Ludo.Engine;

/// <summary>The headless host's renderer: draws nothing, counts what it was asked to draw.</summary>
public sealed class NullRenderer : IRenderer
{
    public int QuadsThisFrame { get; private set; }
    public int Frames { get; private set; }

    public void BeginFrame(Color clear) => QuadsThisFrame = 0;

    public void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint) => QuadsThisFrame++;

    public void PushClip(Rect screenRect) { }

    public void PopClip() { }

    public void EndFrame() => Frames++;
}
