/*
 * Records where the object has been and draws the path as a ribbon of quads. LateUpdate drops
 * expired points and appends the current position, so the list stays ordered from oldest to
 * newest; Draw joins neighbouring points, using each one's age for width and opacity.
 */
using System.Numerics;

namespace Ludo.Engine;

/// <summary>A fading ribbon behind a moving object (a peg's hop, a coin's flight).</summary>
public class TrailRenderer : Renderer, IColorTarget
{
    private readonly List<(Vector3 pos, float t)> _points = new();

    /// <summary>Seconds a point of the trail lives.</summary>
    public float time = 0.3f;

    public float startWidth = 0.2f;
    public float endWidth;
    public float minVertexDistance = 0.05f;
    public bool emitting = true;

    public Color color { get; set; } = Color.white;

    public int PointCount => _points.Count;

    public void Clear() => _points.Clear();

    protected internal override void LateUpdate()
    {
        float now = Time.time;
        // Expiry comes before the emitting check, so a trail that stopped emitting still fades
        // out.
        _points.RemoveAll(p => now - p.t > time);
        if (!emitting) return;
        var pos = transform.position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].pos, pos) >= minVertexDistance) _points.Add((pos, now));
    }

    protected internal override void Draw(WorldDrawContext ctx)
    {
        if (_points.Count < 2) return;
        float now = Time.time;
        for (int i = 0; i < _points.Count - 1; i++)
        {
            var (a, ta) = _points[i];
            var (b, tb) = _points[i + 1];
            var dir = b - a;
            // Points that coincide give no direction, and normalising a zero vector would yield
            // NaN corners.
            if (dir.LengthSquared() < 1e-10f) continue;
            var n = Vector3.Normalize(new Vector3(-dir.Y, dir.X, 0));
            // Share of life left: 1 gives startWidth, 0 gives endWidth. With the defaults, a point
            // aged 0.15 of 0.3 s has 0.5, so the ribbon is 0.1 wide there.
            float ka = 1 - (now - ta) / time, kb = 1 - (now - tb) / time;
            float wa = MathUtil.LerpUnclamped(endWidth, startWidth, ka) / 2, wb = MathUtil.LerpUnclamped(endWidth, startWidth, kb) / 2;
            var tint = color.WithAlpha(color.a * (ka + kb) / 2);
            ctx.DrawQuad(null, a + n * wa, b + n * wb, b - n * wb, a - n * wa, new Vector4(0, 0, 1, 1), tint);
        }
    }
}
