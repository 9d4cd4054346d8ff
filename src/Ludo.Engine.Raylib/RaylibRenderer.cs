using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Ludo.Engine.Color;
using Texture2D = Ludo.Engine.Texture2D;
using Rect = Ludo.Engine.Rect;

namespace Ludo.Engine.Raylib;

/// <summary>
/// Draws the engine's quads with raylib's immediate-mode batch; uploads textures on first use. A frame
/// is collected first and drawn by <see cref="Submit"/>, so that the host can tell a frame that shows
/// exactly what the last one showed (<see cref="FrameChanged"/>) and leave the screen as it is.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    private const int RlQuads = 0x0007;
    private readonly Stack<Rect> _clips = new();
    private uint _whiteTexture;
    private List<Op> _frame = new();
    private List<Op> _shown = new();
    private Color _clear;
    private Color _shownClear;
    private bool _anyShown;

    private enum OpKind : byte { Quad, PushClip, PopClip }

    /// <summary>A quad or a clip (its rectangle in <see cref="P0"/> and <see cref="P1"/>), with the texture's version as drawn.</summary>
    private readonly record struct Op(OpKind Kind, Texture2D? Texture, int Version, Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3,
        Vector2 Uv0, Vector2 Uv1, Vector2 Uv2, Vector2 Uv3, Color Tint);

    /// <summary>True when the frame collected last differs from the one last submitted (or none was).</summary>
    public bool FrameChanged { get; private set; } = true;

    public void BeginFrame(Color clear)
    {
        foreach (var h in EngineLoop.TakeFreedNativeHandles())
            if (h is Raylib_cs.Texture2D t) Raylib_cs.Raylib.UnloadTexture(t);
        _frame.Clear();
        _clear = clear;
    }

    public void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint) =>
        _frame.Add(new Op(OpKind.Quad, texture, texture?.Version ?? 0, p0, p1, p2, p3, uv0, uv1, uv2, uv3, tint));

    public void PushClip(Rect screenRect) =>
        _frame.Add(new Op(OpKind.PushClip, null, 0, new Vector2(screenRect.x, screenRect.y), new Vector2(screenRect.width, screenRect.height), default, default, default, default, default, default, default));

    public void PopClip() => _frame.Add(new Op(OpKind.PopClip, null, 0, default, default, default, default, default, default, default, default, default));

    public void EndFrame() => FrameChanged = !_anyShown || _clear != _shownClear || !Same(_frame, _shown);

    private static bool Same(List<Op> first, List<Op> second)
    {
        if (first.Count != second.Count) return false;
        var a = CollectionsMarshal.AsSpan(first);
        var b = CollectionsMarshal.AsSpan(second);
        for (int i = 0; i < a.Length; i++)
        {
            ref readonly var x = ref a[i];
            ref readonly var y = ref b[i];
            // Record equality would call the texture's Equals; the same picture means the same object at the same version.
            if (x.Kind != y.Kind || !ReferenceEquals(x.Texture, y.Texture) || x.Version != y.Version || x.Tint != y.Tint ||
                x.P0 != y.P0 || x.P1 != y.P1 || x.P2 != y.P2 || x.P3 != y.P3 ||
                x.Uv0 != y.Uv0 || x.Uv1 != y.Uv1 || x.Uv2 != y.Uv2 || x.Uv3 != y.Uv3) return false;
        }
        return true;
    }

    /// <summary>Draws the frame collected last into raylib's batch; call between BeginDrawing and the buffer swap.</summary>
    public void Submit()
    {
        if (_whiteTexture == 0) _whiteTexture = Rlgl.GetTextureIdDefault();
        // Quads arrive in either winding (mirrored sprites, fills that run anticlockwise); none is a back face.
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(_clear.R8, _clear.G8, _clear.B8, (byte)255));
        // A run of quads with one texture looks its id up once.
        Texture2D? last = null;
        int lastVersion = 0;
        uint id = _whiteTexture;
        foreach (ref readonly var op in CollectionsMarshal.AsSpan(_frame))
        {
            switch (op.Kind)
            {
                case OpKind.Quad:
                    if (!ReferenceEquals(op.Texture, last) || op.Version != lastVersion)
                    {
                        last = op.Texture;
                        lastVersion = op.Version;
                        id = last is null ? _whiteTexture : Upload(last);
                    }
                    Quad(op, id);
                    break;
                case OpKind.PushClip: Clip(new Rect(op.P0.X, op.P0.Y, op.P1.X, op.P1.Y)); break;
                default: Unclip(); break;
            }
        }
        Rlgl.SetTexture(0);
        while (_clips.Count > 0) Unclip();
        (_shown, _frame) = (_frame, _shown);
        _shownClear = _clear;
        _anyShown = true;
        FrameChanged = false;
    }

    private static void Quad(in Op q, uint id)
    {
        Rlgl.SetTexture(id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(q.Tint.R8, q.Tint.G8, q.Tint.B8, q.Tint.A8);
        // raylib wants counter-clockwise order on screen: top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(q.Uv0.X, q.Uv0.Y); Rlgl.Vertex2f(q.P0.X, q.P0.Y);
        Rlgl.TexCoord2f(q.Uv3.X, q.Uv3.Y); Rlgl.Vertex2f(q.P3.X, q.P3.Y);
        Rlgl.TexCoord2f(q.Uv2.X, q.Uv2.Y); Rlgl.Vertex2f(q.P2.X, q.P2.Y);
        Rlgl.TexCoord2f(q.Uv1.X, q.Uv1.Y); Rlgl.Vertex2f(q.P1.X, q.P1.Y);
        Rlgl.End();
    }

    private static unsafe uint Upload(Texture2D t)
    {
        if (t.NativeHandle is Raylib_cs.Texture2D existing && t.NativeVersion == t.Version) return existing.Id;
        if (t.NativeHandle is Raylib_cs.Texture2D old)
        {
            if (old.Width == t.width && old.Height == t.height)
            {
                using (var changed = t.LeasePixels()) Raylib_cs.Raylib.UpdateTexture(old, (void*)changed.Pointer);
                t.NativeVersion = t.Version;
                return old.Id;
            }
            Raylib_cs.Raylib.UnloadTexture(old);
        }
        Raylib_cs.Texture2D tex;
        using (var pixels = t.LeasePixels())
        {
            var img = new Raylib_cs.Image { Data = (void*)pixels.Pointer, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        Raylib_cs.Raylib.SetTextureFilter(tex, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        t.NativeHandle = tex;
        t.NativeVersion = t.Version;
        // Raylib keeps its own copy: a picture that can make its pixels again lets its copy in memory go.
        t.PixelsUploaded();
        return tex.Id;
    }

    private void Clip(Rect r)
    {
        if (_clips.Count > 0)
        {
            var c = _clips.Peek();
            float x0 = MathF.Max(c.xMin, r.xMin), y0 = MathF.Max(c.yMin, r.yMin);
            float x1 = MathF.Min(c.xMax, r.xMax), y1 = MathF.Min(c.yMax, r.yMax);
            r = Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
        _clips.Push(r);
        Apply(r);
    }

    private void Unclip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) Apply(_clips.Peek());
        else Raylib_cs.Raylib.EndScissorMode();
    }

    private static void Apply(Rect r)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
    }
}
