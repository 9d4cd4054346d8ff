using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ludo.Bench;

/// <summary>
/// A recorded frame with the pixels of its textures, written by the bench so that a bare raylib
/// window can draw the same screen without loading the engine.
/// </summary>
internal static class ScreenFile
{
    private const string Magic = "LUDOSCREEN1";

    public static void Write(string path, RecordedFrame frame)
    {
        var textures = new List<Ludo.Engine.Texture2D>();
        var index = new Dictionary<Ludo.Engine.Texture2D, int>(ReferenceEqualityComparer.Instance);
        foreach (var o in frame.Ops)
            if (o.Texture is { } t && !index.ContainsKey(t))
            {
                index[t] = textures.Count;
                textures.Add(t);
            }
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Magic);
        w.Write(frame.Clear.R8); w.Write(frame.Clear.G8); w.Write(frame.Clear.B8);
        w.Write(textures.Count);
        foreach (var t in textures)
        {
            w.Write(t.width);
            w.Write(t.height);
            w.Write(t.filterMode == Ludo.Engine.FilterMode.Point);
            w.Write(t.Rgba);
        }
        w.Write(frame.Ops.Count);
        foreach (var o in frame.Ops)
        {
            w.Write((byte)o.Kind);
            w.Write(o.Texture is null ? -1 : index[o.Texture]);
            foreach (var v in new[] { o.P0, o.P1, o.P2, o.P3, o.Uv0, o.Uv1, o.Uv2, o.Uv3 })
            {
                w.Write(v.X);
                w.Write(v.Y);
            }
            w.Write(o.Tint.R8); w.Write(o.Tint.G8); w.Write(o.Tint.B8); w.Write(o.Tint.A8);
        }
    }

    /// <summary>Reads the file and uploads its textures to the open window; null when it is not a screen file.</summary>
    public static unsafe (RawOp[] ops, Raylib_cs.Color clear)? Load(string path)
    {
        try
        {
            using var r = new BinaryReader(File.OpenRead(path));
            if (r.ReadString() != Magic) return null;
            var clear = new Raylib_cs.Color(r.ReadByte(), r.ReadByte(), r.ReadByte(), (byte)255);
            var ids = new uint[r.ReadInt32()];
            for (int i = 0; i < ids.Length; i++)
            {
                int width = r.ReadInt32(), height = r.ReadInt32();
                bool point = r.ReadBoolean();
                var rgba = r.ReadBytes(width * height * 4);
                fixed (byte* p = rgba)
                {
                    var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var tex = RL.LoadTextureFromImage(img);
                    RL.SetTextureFilter(tex, point ? TextureFilter.Point : TextureFilter.Bilinear);
                    RL.SetTextureWrap(tex, TextureWrap.Clamp);
                    ids[i] = tex.Id;
                }
            }
            uint white = Rlgl.GetTextureIdDefault();
            var ops = new RawOp[r.ReadInt32()];
            var v = new Vector2[8];
            for (int i = 0; i < ops.Length; i++)
            {
                var kind = (DrawOpKind)r.ReadByte();
                int tex = r.ReadInt32();
                for (int k = 0; k < 8; k++) v[k] = new Vector2(r.ReadSingle(), r.ReadSingle());
                ops[i] = new RawOp(kind, tex < 0 ? white : ids[tex], v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7],
                    r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
            }
            return (ops, clear);
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or IndexOutOfRangeException)
        {
            Console.Error.WriteLine($"The screen file {path} could not be read: {e.Message}");
            return null;
        }
    }
}
