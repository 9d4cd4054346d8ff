using System.Runtime.CompilerServices;

namespace Ludo.Engine;

/// <summary>
/// Turns shaped text into textures the renderer can draw, one texture per cached bitmap; when the
/// text cache lets a bitmap go, its texture is freed with it.
/// </summary>
public static class TextTextures
{
    private static TextCache? s_cache;
    private static ConditionalWeakTable<TextBitmap, Texture2D> s_textures = new();

    /// <summary>The shared text cache of the running program.</summary>
    public static TextCache Cache
    {
        get
        {
            if (s_cache is null)
            {
                s_cache = new TextCache();
                s_cache.Evicted += bmp =>
                {
                    if (s_textures.TryGetValue(bmp, out var t))
                    {
                        s_textures.Remove(bmp);
                        EngineObject.DestroyImmediate(t);
                    }
                };
            }
            return s_cache;
        }
    }

    internal static void Reset()
    {
        s_cache?.Clear();
        s_cache = null;
        s_textures = new ConditionalWeakTable<TextBitmap, Texture2D>();
    }

    /// <summary>The texture of a bitmap from <see cref="Cache"/>; null for blank text.</summary>
    public static Texture2D? For(TextBitmap bmp)
    {
        if (bmp.IsEmpty) return null;
        if (s_textures.TryGetValue(bmp, out var t) && !t.IsDestroyed) return t;
        t = Texture2D.FromRgba(bmp.Width, bmp.Height, bmp.Rgba, "text");
        t.KeepLoaded = true; // the cache decides when it goes
        s_textures.AddOrUpdate(bmp, t);
        return t;
    }

    /// <summary>Renders a plain request (world labels) in white, for the caller to tint.</summary>
    public static Texture2D? Render(TextImageRequest r)
    {
        var style = new TextStyle
        {
            Size = r.SizePx,
            Bold = r.Bold,
            RichText = r.RichText,
            Wrap = r.MaxWidthPx > 0,
            Alignment = ((int)r.Alignment % 3) switch
            {
                0 => TextHorizontalAlignment.Left,
                1 => TextHorizontalAlignment.Center,
                _ => TextHorizontalAlignment.Right,
            },
        };
        var bmp = Cache.GetBitmap(r.Text, style, r.MaxWidthPx > 0 ? r.MaxWidthPx : float.PositiveInfinity);
        return For(bmp);
    }
}
