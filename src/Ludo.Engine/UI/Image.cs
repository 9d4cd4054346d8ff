using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// A sprite (or, without one, flat colour) in the rectangle, tinted by <see cref="Graphic.color"/>:
/// stretched, nine-sliced by the sprite's border, or filled horizontally, vertically or radially.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? sprite;

    public ImageType type = ImageType.Simple;

    /// <summary>Keep the sprite's shape inside the rectangle (simple and filled images).</summary>
    public bool preserveAspect;

    /// <summary>Sliced images: draw the centre patch (off for frames).</summary>
    public bool fillCenter = true;

    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Where the fill starts; see <see cref="FillMethod"/>.</summary>
    public int fillOrigin;

    /// <summary>Radial fills: sweep clockwise.</summary>
    public bool fillClockwise = true;

    /// <summary>Sliced images: larger values make the corners smaller.</summary>
    public float pixelsPerUnitMultiplier = 1f;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A sprite shown in place of <see cref="sprite"/> for a control's state (disabled, pressed).</summary>
    internal Sprite? OverrideSprite { get; set; }

    public Sprite? activeSprite => OverrideSprite ?? sprite;

    /// <summary>The sprite's size in canvas units (100 sprite pixels per unit make one canvas unit per pixel).</summary>
    public Vector2 NativeSize(Sprite s) => new(s.rect.width * 100f / s.pixelsPerUnit, s.rect.height * 100f / s.pixelsPerUnit);

    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s is null || transform is not RectTransform rt) return;
        var size = NativeSize(s);
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = size;
    }

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        var tint = DrawColor;
        if (tint.a <= 0 || transform is not RectTransform rt) return;
        var s = activeSprite;
        if (s is not null && s.texture.IsDestroyed) return;
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        var tex = s?.texture;
        var uv = s?.Uv ?? new Vector4(0, 0, 1, 1);

        if (type == ImageType.Sliced && s is not null && s.HasBorder)
        {
            DrawSliced(ctx, m, r, s, tint);
            return;
        }
        if (preserveAspect && s is not null) r = FitAspect(r, NativeSize(s));
        if (type != ImageType.Filled)
        {
            ctx.DrawRect(m, r.xMin, r.yMin, r.xMax, r.yMax, tex, uv, tint);
            return;
        }
        if (_fillAmount <= 0) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    float w = r.width * _fillAmount, du = (uv.Z - uv.X) * _fillAmount;
                    if (fillOrigin == 1)
                        ctx.DrawRect(m, r.xMax - w, r.yMin, r.xMax, r.yMax, tex, new Vector4(uv.Z - du, uv.Y, uv.Z, uv.W), tint);
                    else
                        ctx.DrawRect(m, r.xMin, r.yMin, r.xMin + w, r.yMax, tex, new Vector4(uv.X, uv.Y, uv.X + du, uv.W), tint);
                    break;
                }
            case FillMethod.Vertical:
                {
                    float h = r.height * _fillAmount, dv = (uv.W - uv.Y) * _fillAmount;
                    if (fillOrigin == 1)
                        ctx.DrawRect(m, r.xMin, r.yMax - h, r.xMax, r.yMax, tex, new Vector4(uv.X, uv.Y, uv.Z, uv.Y + dv), tint);
                    else
                        ctx.DrawRect(m, r.xMin, r.yMin, r.xMax, r.yMin + h, tex, new Vector4(uv.X, uv.W - dv, uv.Z, uv.W), tint);
                    break;
                }
            default:
                DrawRadial(ctx, m, r, tex, uv, tint);
                break;
        }
    }

    private static Rect FitAspect(Rect r, Vector2 native)
    {
        if (native.X <= 0 || native.Y <= 0 || r.width <= 0 || r.height <= 0) return r;
        float k = Math.Min(r.width / native.X, r.height / native.Y);
        float w = native.X * k, h = native.Y * k;
        return new Rect(r.center.X - w / 2, r.center.Y - h / 2, w, h);
    }

    private void DrawSliced(UIDrawContext ctx, Matrix4x4 m, Rect r, Sprite s, Color tint)
    {
        var tex = s.texture;
        float tw = tex.width, th = tex.height;
        var b = s.border; // left, bottom, right, top in sprite pixels
        float unit = 100f / s.pixelsPerUnit / Math.Max(0.0001f, pixelsPerUnitMultiplier);
        float bl = b.X * unit, bb = b.Y * unit, br = b.Z * unit, bt = b.W * unit;
        // A rectangle smaller than its corners shrinks them evenly.
        float kx = bl + br > r.width && bl + br > 0 ? r.width / (bl + br) : 1f;
        float ky = bb + bt > r.height && bb + bt > 0 ? r.height / (bb + bt) : 1f;
        bl *= kx; br *= kx; bb *= ky; bt *= ky;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + bl, r.xMax - br, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bb, r.yMax - bt, r.yMax };
        var sr = s.rect;
        Span<float> us = stackalloc float[] { sr.x / tw, (sr.x + b.X) / tw, (sr.xMax - b.Z) / tw, sr.xMax / tw };
        // Texture rows run top to bottom: the bottom patch row takes the texture's last rows.
        Span<float> vs = stackalloc float[] { sr.yMax / th, (sr.yMax - b.Y) / th, (sr.y + b.W) / th, sr.y / th };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                ctx.DrawRect(m, xs[i], ys[j], xs[i + 1], ys[j + 1], tex, new Vector4(us[i], vs[j + 1], us[i + 1], vs[j]), tint);
            }
    }

    private void DrawRadial(UIDrawContext ctx, Matrix4x4 m, Rect r, Texture2D? tex, Vector4 uv, Color tint)
    {
        var c = r.center;
        // Start angle of each origin (bottom, right, top, left), in degrees counter-clockwise from +x.
        float start = (fillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * _fillAmount * (fillClockwise ? -1f : 1f);
        // Break the sweep at the rectangle's corners so every triangle has its far edge on one side.
        // At most the start, each corner once for every turn tried, and the end.
        Span<float> angles = stackalloc float[2 + 4 * 5];
        int count = 0;
        angles[count++] = 0f;
        Span<float> corners = stackalloc float[]
        {
            MathF.Atan2(r.yMax - c.Y, r.xMax - c.X), MathF.Atan2(r.yMax - c.Y, r.xMin - c.X),
            MathF.Atan2(r.yMin - c.Y, r.xMin - c.X), MathF.Atan2(r.yMin - c.Y, r.xMax - c.X),
        };
        foreach (var cr in corners)
        {
            float deg = cr * MathUtil.Rad2Deg;
            for (int turn = -2; turn <= 2; turn++)
            {
                float rel = deg + turn * 360f - start;
                if (sweep < 0 ? rel < 0 && rel > sweep : rel > 0 && rel < sweep) angles[count++] = rel;
            }
        }
        angles[count++] = sweep;
        angles = angles[..count];
        // In the sweep's direction.
        angles.Sort();
        if (sweep < 0) angles.Reverse();
        Vector2 Edge(float rel)
        {
            float a = (start + rel) * MathUtil.Deg2Rad;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float tx = MathF.Abs(d.X) < 1e-6f ? float.PositiveInfinity : (d.X > 0 ? r.xMax - c.X : r.xMin - c.X) / d.X;
            float ty = MathF.Abs(d.Y) < 1e-6f ? float.PositiveInfinity : (d.Y > 0 ? r.yMax - c.Y : r.yMin - c.Y) / d.Y;
            return c + d * MathF.Min(tx, ty);
        }
        Vector2 Uv(Vector2 p)
        {
            float fx = r.width <= 0 ? 0 : (p.X - r.xMin) / r.width;
            float fy = r.height <= 0 ? 0 : (r.yMax - p.Y) / r.height;
            return new Vector2(uv.X + (uv.Z - uv.X) * fx, uv.Y + (uv.W - uv.Y) * fy);
        }
        for (int i = 0; i + 1 < angles.Length; i++)
        {
            if (MathF.Abs(angles[i + 1] - angles[i]) < 1e-4f) continue;
            var a = Edge(angles[i]);
            var b = Edge(angles[i + 1]);
            ctx.DrawTriangle(m, c, a, b, tex, Uv(c), Uv(a), Uv(b), tint);
        }
    }
}
