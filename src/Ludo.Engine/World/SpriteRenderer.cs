using System.Numerics;

namespace Ludo.Engine;

/// <summary>Draws a sprite in the world at its object's transform, tinted by <see cref="color"/>.</summary>
public class SpriteRenderer : Renderer, IColorTarget
{
    public Sprite? sprite;
    public bool flipX;
    public bool flipY;

    /// <summary>When set, the sprite is stretched to this size in world units instead of its own.</summary>
    public Vector2? size;

    public Color color { get; set; } = Color.white;

    protected internal override void Draw(WorldDrawContext ctx)
    {
        if (sprite is null || sprite.texture.IsDestroyed || color.a <= 0) return;
        var ws = size ?? sprite.WorldSize;
        float x0 = -sprite.pivot.X * ws.X, y0 = -sprite.pivot.Y * ws.Y;
        float x1 = x0 + ws.X, y1 = y0 + ws.Y;
        var uv = sprite.Uv;
        if (flipX) uv = new Vector4(uv.Z, uv.Y, uv.X, uv.W);
        if (flipY) uv = new Vector4(uv.X, uv.W, uv.Z, uv.Y);
        ctx.DrawLocalRect(transform.localToWorldMatrix, x0, y0, x1, y1, sprite.texture, uv, color);
    }

    public Rect LocalBounds
    {
        get
        {
            if (sprite is null) return default;
            var ws = size ?? sprite.WorldSize;
            return new Rect(-sprite.pivot.X * ws.X, -sprite.pivot.Y * ws.Y, ws.X, ws.Y);
        }
    }
}
