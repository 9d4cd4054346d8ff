using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Tests.Seat;

/// <summary>A renderer that keeps every quad of one drawn frame, in drawing order, so a test can see what the player would.</summary>
internal sealed class QuadRecorder : IRenderer
{
    public readonly record struct Quad(Texture2D? Texture, Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3, Color Tint)
    {
        public Rect Bounds
        {
            get
            {
                float x0 = MathF.Min(MathF.Min(P0.X, P1.X), MathF.Min(P2.X, P3.X)), x1 = MathF.Max(MathF.Max(P0.X, P1.X), MathF.Max(P2.X, P3.X));
                float y0 = MathF.Min(MathF.Min(P0.Y, P1.Y), MathF.Min(P2.Y, P3.Y)), y1 = MathF.Max(MathF.Max(P0.Y, P1.Y), MathF.Max(P2.Y, P3.Y));
                return new Rect(x0, y0, x1 - x0, y1 - y0);
            }
        }
    }

    public List<Quad> Quads { get; } = new();

    /// <summary>Draws the current frame into a fresh list.</summary>
    public static List<Quad> Frame()
    {
        var r = new QuadRecorder();
        EngineLoop.Render(r);
        return r.Quads;
    }

    public void BeginFrame(Color clear) => Quads.Clear();

    public void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint) => Quads.Add(new Quad(texture, p0, p1, p2, p3, tint));

    public void PushClip(Rect screenRect) { }

    public void PopClip() { }

    public void EndFrame() { }
}
