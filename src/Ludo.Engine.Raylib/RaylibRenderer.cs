using System.Numerics;
using Raylib_cs;
using Color = Ludo.Engine.Color;
using Texture2D = Ludo.Engine.Texture2D;
using Rect = Ludo.Engine.Rect;

namespace Ludo.Engine.Raylib;

/// <summary>Draws the engine's quads with raylib's immediate-mode batch; uploads textures on first use.</summary>
public sealed class RaylibRenderer : IRenderer
{
    private const int RlQuads = 0x0007;
    private readonly Stack<Rect> _clips = new();
    private uint _whiteTexture;

    public void BeginFrame(Color clear)
    {
        foreach (var h in EngineLoop.TakeFreedNativeHandles())
            if (h is Raylib_cs.Texture2D t) Raylib_cs.Raylib.UnloadTexture(t);
        if (_whiteTexture == 0) _whiteTexture = Rlgl.GetTextureIdDefault();
        // Quads arrive in either winding (mirrored sprites, fills that run anticlockwise); none is a back face.
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(clear.R8, clear.G8, clear.B8, (byte)255));
    }

    public unsafe void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
    {
        uint id = texture is null ? _whiteTexture : Upload(texture);
        Rlgl.SetTexture(id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(tint.R8, tint.G8, tint.B8, tint.A8);
        // raylib wants counter-clockwise order on screen: top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(uv3.X, uv3.Y); Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.TexCoord2f(uv2.X, uv2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static unsafe uint Upload(Texture2D t)
    {
        if (t.NativeHandle is Raylib_cs.Texture2D existing && t.NativeVersion == t.Version) return existing.Id;
        if (t.NativeHandle is Raylib_cs.Texture2D old)
        {
            if (old.Width == t.width && old.Height == t.height)
            {
                fixed (byte* p = t.Rgba) Raylib_cs.Raylib.UpdateTexture(old, p);
                t.NativeVersion = t.Version;
                return old.Id;
            }
            Raylib_cs.Raylib.UnloadTexture(old);
        }
        Raylib_cs.Texture2D tex;
        fixed (byte* p = t.Rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        Raylib_cs.Raylib.SetTextureFilter(tex, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        t.NativeHandle = tex;
        t.NativeVersion = t.Version;
        return tex.Id;
    }

    public void PushClip(Rect screenRect)
    {
        var r = screenRect;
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

    public void PopClip()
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

    public void EndFrame()
    {
        while (_clips.Count > 0) PopClip();
    }
}
