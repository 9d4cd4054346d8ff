using System.Numerics;
using Ludo.Engine;

namespace Ludo.Bench;

/// <summary>One call the engine made on its renderer; a clip keeps its rectangle in <see cref="P0"/> (corner) and <see cref="P1"/> (size).</summary>
internal readonly record struct DrawOp(DrawOpKind Kind, Texture2D? Texture, Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3,
    Vector2 Uv0, Vector2 Uv1, Vector2 Uv2, Vector2 Uv3, Color Tint)
{
    public static DrawOp Clip(Rect r) => new(DrawOpKind.PushClip, null, new Vector2(r.x, r.y), new Vector2(r.width, r.height), default, default, default, default, default, default, default);

    public static readonly DrawOp Unclip = new(DrawOpKind.PopClip, null, default, default, default, default, default, default, default, default, default);
}
