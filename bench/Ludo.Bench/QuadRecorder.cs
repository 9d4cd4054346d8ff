using System.Numerics;
using Ludo.Engine;

namespace Ludo.Bench;

/// <summary>Passes the engine's quads on to a renderer and keeps a copy of each, for the straight replay.</summary>
internal sealed class QuadRecorder : IRenderer
{
    public readonly record struct Quad(Texture2D? Texture, Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3, Vector2 Uv0, Vector2 Uv1, Vector2 Uv2, Vector2 Uv3, Color Tint);

    private readonly IRenderer _inner;

    public QuadRecorder(IRenderer inner) => _inner = inner;

    public List<Quad> Quads { get; } = new();

    public bool Recording { get; set; } = true;

    public void BeginFrame(Color clear)
    {
        if (Recording) Quads.Clear();
        _inner.BeginFrame(clear);
    }

    public void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
    {
        if (Recording) Quads.Add(new Quad(texture, p0, p1, p2, p3, uv0, uv1, uv2, uv3, tint));
        _inner.DrawQuad(texture, p0, p1, p2, p3, uv0, uv1, uv2, uv3, tint);
    }

    public void PushClip(Rect screenRect) => _inner.PushClip(screenRect);

    public void PopClip() => _inner.PopClip();

    public void EndFrame() => _inner.EndFrame();
}
