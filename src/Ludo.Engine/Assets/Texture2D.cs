using System.Runtime.InteropServices;
using SkiaSharp;

namespace Ludo.Engine;

/// <summary>
/// A picture in memory: RGBA8 pixels, unpremultiplied, rows top to bottom. The drawing back end
/// uploads it when first drawn and again after <see cref="Apply"/>. A picture from a bundle keeps its
/// encoded bytes until its pixels are first wanted, and a picture drawn by code keeps its drawing, so
/// art that is never drawn is never decoded or painted.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[]? _rgba;
    private byte[]? _encoded;
    private Action<SKCanvas>? _paint;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        this.width = width;
        this.height = height;
        this.name = name;
        _rgba = new byte[width * height * 4];
        TextureRegistry.Add(this);
    }

    private Texture2D(int width, int height, byte[]? rgba, string name)
    {
        this.width = width;
        this.height = height;
        this.name = name;
        _rgba = rgba;
        TextureRegistry.Add(this);
    }

    public int width { get; private set; }
    public int height { get; private set; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Raw pixels; call <see cref="Apply"/> after changing them.</summary>
    public byte[] Rgba => _rgba ??= MakeRgba();

    /// <summary>
    /// True while the pixels are held in memory: false for a picture from a bundle or a drawing until
    /// its pixels are wanted, and again once they were uploaded.
    /// </summary>
    public bool HasPixels => _rgba is not null;

    /// <summary>Bumped by <see cref="Apply"/> so the back end knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The back end's handle for the uploaded copy.</summary>
    public object? NativeHandle { get; set; }

    public int NativeVersion { get; set; } = -1;

    /// <summary>Kept by <see cref="Resources.UnloadUnusedAssets"/> even when nothing refers to it.</summary>
    public bool KeepLoaded { get; set; }

    public static Texture2D FromRgba(int width, int height, byte[] rgba, string name = "")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size", nameof(rgba));
        return new Texture2D(width, height, rgba, name);
    }

    /// <summary>Decodes PNG or JPEG bytes; null (with an error logged) when they are not a picture.</summary>
    public static Texture2D? Decode(byte[] encoded, string name = "")
    {
        var rgba = DecodeRgba(encoded, out int w, out int h);
        if (rgba is null)
        {
            Debug.LogError($"Texture '{name}': the data is not a PNG or JPEG picture");
            return null;
        }
        return new Texture2D(w, h, rgba, name);
    }

    /// <summary>
    /// A picture whose size is read from the header of PNG or JPEG bytes now and whose pixels are
    /// decoded on first use; null (with an error logged) when the bytes are not a picture.
    /// </summary>
    internal static Texture2D? DecodeOnUse(byte[] encoded, string name = "")
    {
        if (!ReadSize(encoded, out int w, out int h))
        {
            Debug.LogError($"Texture '{name}': the data is not a PNG or JPEG picture");
            return null;
        }
        return new Texture2D(w, h, null, name) { _encoded = encoded };
    }

    /// <summary>
    /// A transparent picture of a known size that <paramref name="draw"/> paints (premultiplied, as
    /// Skia draws) when its pixels are first wanted: the back end's upload or a read of <see cref="Rgba"/>.
    /// The drawing may run more than once, so it must not depend on anything that changes after this call.
    /// </summary>
    public static Texture2D PaintOnUse(int width, int height, Action<SKCanvas> draw, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        ArgumentNullException.ThrowIfNull(draw);
        return new Texture2D(width, height, null, name) { _paint = draw };
    }

    /// <summary>A new texture with this one's pixels, or with what makes them when they were not made yet.</summary>
    public Texture2D Copy() =>
        new(width, height, _rgba, name) { _paint = _paint, _encoded = _encoded, filterMode = filterMode };

    private byte[] MakeRgba()
    {
        using var bitmap = MakeBitmap();
        return bitmap is null ? new byte[width * height * 4] : bitmap.GetPixelSpan().ToArray();
    }

    /// <summary>
    /// The pixels made from what the picture was made of (its drawing or its encoded bytes) as an
    /// unpremultiplied RGBA bitmap outside the managed heap; null, logged, when that fails (the picture
    /// then shows as transparent and is not tried again).
    /// </summary>
    private SKBitmap? MakeBitmap()
    {
        if (_paint is null && _encoded is null) return null;
        SKBitmap? bitmap = null;
        string why = "";
        try
        {
            bitmap = _paint is { } paint ? Paint(paint) : Decode(_encoded!);
        }
        catch (Exception e)
        {
            why = $" ({e.Message})";
        }
        if (bitmap is not null && bitmap.Width == width && bitmap.Height == height && bitmap.RowBytes == width * 4) return bitmap;
        bitmap?.Dispose();
        Debug.LogError($"Texture '{name}': the picture could not be {(_paint is not null ? "drawn" : "decoded")}{why}; it shows as transparent");
        _paint = null;
        _encoded = null;
        return null;
    }

    private SKBitmap? Paint(Action<SKCanvas> draw)
    {
        using var premul = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        premul.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(premul)) draw(canvas);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var pixmap = premul.PeekPixels();
        if (pixmap.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0)) return bitmap;
        bitmap.Dispose();
        return null;
    }

    /// <summary>PNG or JPEG bytes as an unpremultiplied RGBA bitmap; null when they are not a whole picture (a cut one included).</summary>
    private static SKBitmap? Decode(byte[] encoded)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec is null) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        if (codec.GetPixels(info, bitmap.GetPixels()) == SKCodecResult.Success) return bitmap;
        bitmap.Dispose();
        return null;
    }

    /// <summary>
    /// The pixels for one upload by the back end, held until disposed. A picture made on use and not
    /// made yet gives them outside the managed heap, freed at once: the uploaded copy is the only one kept.
    /// </summary>
    internal PixelLease LeasePixels()
    {
        if (_rgba is null && Version == 0 && MakeBitmap() is { } bitmap) return new PixelLease(bitmap);
        return new PixelLease(Rgba);
    }

    internal readonly struct PixelLease : IDisposable
    {
        private readonly SKBitmap? _bitmap;
        private readonly GCHandle _pin;

        public PixelLease(SKBitmap bitmap)
        {
            _bitmap = bitmap;
            Pointer = bitmap.GetPixels();
        }

        public PixelLease(byte[] rgba)
        {
            _pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
            Pointer = _pin.AddrOfPinnedObject();
        }

        public IntPtr Pointer { get; }

        public void Dispose()
        {
            _bitmap?.Dispose();
            if (_pin.IsAllocated) _pin.Free();
        }
    }

    private static bool ReadSize(byte[] encoded, out int w, out int h)
    {
        w = h = 0;
        if (encoded.Length == 0) return false;
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0) return false;
        w = codec.Info.Width;
        h = codec.Info.Height;
        return true;
    }

    /// <summary>Replaces the contents with decoded PNG or JPEG bytes; false when they are not a picture.</summary>
    public bool LoadImage(byte[] encoded)
    {
        var rgba = DecodeRgba(encoded, out int w, out int h);
        if (rgba is null) return false;
        width = w;
        height = h;
        _rgba = rgba;
        _encoded = null;
        _paint = null;
        Apply();
        return true;
    }

    internal static byte[]? DecodeRgba(byte[]? encoded, out int w, out int h)
    {
        w = h = 0;
        if (encoded is null || encoded.Length == 0) return null;
        try
        {
            using var bitmap = Decode(encoded);
            if (bitmap is null) return null;
            w = bitmap.Width;
            h = bitmap.Height;
            return bitmap.GetPixelSpan().ToArray();
        }
        catch (Exception e)
        {
            Debug.LogError($"Picture could not be decoded: {e.Message}");
            return null;
        }
    }

    public void Apply() => Version++;

    /// <summary>
    /// Called by the back end once the pixels are uploaded: a picture that can make them again (decoded
    /// or painted on use, never changed since) lets its copy in memory go; a later read makes it again.
    /// </summary>
    internal void PixelsUploaded()
    {
        if (Version == 0 && (_paint is not null || _encoded is not null)) _rgba = null;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        var px = Rgba;
        return new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        var px = Rgba;
        px[i] = c.R8;
        px[i + 1] = c.G8;
        px[i + 2] = c.B8;
        px[i + 3] = c.A8;
    }

    public byte[] EncodeToPNG()
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        var px = Rgba;
        System.Runtime.InteropServices.Marshal.Copy(px, 0, bmp.GetPixels(), px.Length);
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    internal override void OnDestroyedAsset()
    {
        TextureRegistry.Remove(this);
        if (NativeHandle is not null) TextureRegistry.QueueNativeFree(NativeHandle);
        NativeHandle = null;
    }
}
