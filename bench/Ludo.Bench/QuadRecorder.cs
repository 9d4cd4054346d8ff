using System.Numerics;
using Ludo.Engine;

namespace Ludo.Bench;

/// <summary>Passes the engine's drawing on to a renderer and keeps a copy of the frame, for the straight replay.</summary>
internal sealed class QuadRecorder : IRenderer
{
    private readonly IRenderer _inner;

    public QuadRecorder(IRenderer inner) => _inner = inner;

    /// <summary>The last frame: its clear colour and its quads and clips in order.</summary>
    public RecordedFrame Frame { get; } = new();

    public bool Recording { get; set; } = true;

    public void BeginFrame(Color clear)
    {
        if (Recording)
        {
            Frame.Ops.Clear();
            Frame.Clear = clear;
        }
        _inner.BeginFrame(clear);
    }

    public void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
    {
        if (Recording) Frame.Ops.Add(new DrawOp(DrawOpKind.Quad, texture, p0, p1, p2, p3, uv0, uv1, uv2, uv3, tint));
        _inner.DrawQuad(texture, p0, p1, p2, p3, uv0, uv1, uv2, uv3, tint);
    }

    public void PushClip(Rect screenRect)
    {
        if (Recording) Frame.Ops.Add(DrawOp.Clip(screenRect));
        _inner.PushClip(screenRect);
    }

    public void PopClip()
    {
        if (Recording) Frame.Ops.Add(DrawOp.Unclip);
        _inner.PopClip();
    }

    public void EndFrame() => _inner.EndFrame();
}
