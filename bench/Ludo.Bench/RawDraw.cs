/*
 * Replays a recorded frame with direct raylib calls. Resolve runs first and turns the ops into a
 * flat array with texture ids, so that lookup stays out of Draw. Draw then walks the array in
 * order and keeps a stack of nested clips, whose top is the scissor in force.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ludo.Bench;

/// <summary>
/// Draws quads straight into raylib's batch, doing only what any raylib program must: the clear,
/// one textured quad per call, scissor rectangles for clips. What the engine adds beyond this is its cost.
/// </summary>
internal static class RawDraw
{
    private const int RlQuads = 0x0007;

    /// <summary>The frame's ops with each texture resolved to the id the engine's renderer uploaded.</summary>
    public static RawOp[] Resolve(RecordedFrame frame)
    {
        uint white = Rlgl.GetTextureIdDefault();
        var ops = new RawOp[frame.Ops.Count];
        for (int i = 0; i < ops.Length; i++)
        {
            var o = frame.Ops[i];
            // An op without a raylib texture gets the default white one, so its tint shows as a
            // plain colour.
            uint id = o.Texture?.NativeHandle is Raylib_cs.Texture2D t ? t.Id : white;
            ops[i] = new RawOp(o.Kind, id, o.P0, o.P1, o.P2, o.P3, o.Uv0, o.Uv1, o.Uv2, o.Uv3, o.Tint.R8, o.Tint.G8, o.Tint.B8, o.Tint.A8);
        }
        return ops;
    }

    public static void Draw(ReadOnlySpan<RawOp> ops, Raylib_cs.Color clear)
    {
        // A mirrored quad winds the other way and would be culled.
        Rlgl.DisableBackfaceCulling();
        RL.ClearBackground(clear);
        Span<Vector4> clips = stackalloc Vector4[16];
        int depth = 0;
        foreach (ref readonly var q in ops)
        {
            switch (q.Kind)
            {
                case DrawOpKind.Quad:
                    Rlgl.SetTexture(q.Texture);
                    Rlgl.Begin(RlQuads);
                    Rlgl.Color4ub(q.R, q.G, q.B, q.A);
                    // The corners go in the order 0, 3, 2, 1, each right after its own texture
                    // coordinate.
                    Rlgl.TexCoord2f(q.Uv0.X, q.Uv0.Y); Rlgl.Vertex2f(q.P0.X, q.P0.Y);
                    Rlgl.TexCoord2f(q.Uv3.X, q.Uv3.Y); Rlgl.Vertex2f(q.P3.X, q.P3.Y);
                    Rlgl.TexCoord2f(q.Uv2.X, q.Uv2.Y); Rlgl.Vertex2f(q.P2.X, q.P2.Y);
                    Rlgl.TexCoord2f(q.Uv1.X, q.Uv1.Y); Rlgl.Vertex2f(q.P1.X, q.P1.Y);
                    Rlgl.End();
                    break;
                case DrawOpKind.PushClip:
                    {
                        // For a clip, P0 is the position and P1 the size; r holds left, top,
                        // right, bottom. Inside a clip ending at 100, one from 80 to 130 becomes
                        // 80 to 100.
                        var r = new Vector4(q.P0.X, q.P0.Y, q.P0.X + q.P1.X, q.P0.Y + q.P1.Y);
                        if (depth > 0)
                        {
                            var c = clips[depth - 1];
                            r = new Vector4(MathF.Max(c.X, r.X), MathF.Max(c.Y, r.Y), MathF.Min(c.Z, r.Z), MathF.Min(c.W, r.W));
                            // Clips that don't overlap get size zero, not a negative one: left 120
                            // and right 100 become 120 and 120.
                            r.Z = MathF.Max(r.X, r.Z);
                            r.W = MathF.Max(r.Y, r.W);
                        }
                        if (depth < clips.Length) clips[depth++] = r;
                        Scissor(r);
                        break;
                    }
                case DrawOpKind.PopClip:
                    if (depth == 0) break;
                    depth--;
                    if (depth > 0) Scissor(clips[depth - 1]);
                    else RL.EndScissorMode();
                    break;
            }
        }
        Rlgl.SetTexture(0);
        // Clips left open must not cut later drawing.
        if (depth > 0) RL.EndScissorMode();
    }

    private static void Scissor(Vector4 r)
    {
        // Quads already queued have to be drawn under the old scissor before it changes.
        Rlgl.DrawRenderBatchActive();
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Z - r.X), (int)MathF.Ceiling(r.W - r.Y));
    }
}
