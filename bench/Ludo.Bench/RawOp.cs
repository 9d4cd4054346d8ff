using System.Numerics;

namespace Ludo.Bench;

/// <summary>A quad or clip ready for raylib: the texture already a GL id, the tint already bytes.</summary>
internal readonly record struct RawOp(DrawOpKind Kind, uint Texture, Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3,
    Vector2 Uv0, Vector2 Uv1, Vector2 Uv2, Vector2 Uv3, byte R, byte G, byte B, byte A);
