using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using SkiaSharp;

namespace Ludo.Game.Account;

/// <summary>
/// Turns a stored picture (Base64) or a picture id into a sprite. The built-in pictures are drawn here
/// at first use: a coloured disc with a white emblem, one per id in <see cref="BuiltInIds"/>.
/// </summary>
public static class ProfileImageHandler
{
    private const int Size = 128;

    /// <summary>The ids that have a built-in picture; "guest_image" is the fallback for every other id.</summary>
    public static IReadOnlyList<string> BuiltInIds { get; } =
        new[] { PlayerStats.GuestImageId, "avatar_1", "avatar_2", "avatar_3", "avatar_4", "avatar_5", "avatar_6", "avatar_7", "avatar_8" };

    private static readonly Dictionary<string, Sprite> s_sprites = new(StringComparer.Ordinal);

    /// <summary>The largest picture data taken from the server, in bytes once decoded from Base64.</summary>
    public const int MaxPictureBytes = 512 * 1024;

    /// <summary>The largest picture side taken from the server, in pixels.</summary>
    public const int MaxPictureSide = 1024;

    /// <summary>
    /// <paramref name="id"/> when it is made only of letters, digits, "_" and "-" (so it can name a file);
    /// null, with a warning, for any other text from the server.
    /// </summary>
    public static string? SafeId(string? id)
    {
        if (string.IsNullOrEmpty(id)) return id;
        foreach (var c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
            {
                Debug.LogWarning("An id from the server with characters an id may not have was dropped");
                return null;
            }
        }
        return id;
    }

    /// <summary>
    /// A sprite of the whole decoded picture, pivot bottom-left, 1 pixel per unit; none for empty or
    /// undecodable data, or for data beyond <see cref="MaxPictureBytes"/> or <see cref="MaxPictureSide"/>
    /// (checked before the picture is decoded).
    /// </summary>
    public static Sprite? GetSpriteFromBase64(string? base64StringImage)
    {
        if (string.IsNullOrEmpty(base64StringImage)) return null;
        if (base64StringImage.Length / 4L * 3 > MaxPictureBytes + 3)
        {
            Debug.LogWarning("Profile picture data is too large; using the built-in picture");
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64StringImage);
        }
        catch (FormatException)
        {
            Debug.LogWarning("Profile picture data is not Base64; using the built-in picture");
            return null;
        }
        using (var codec = SKCodec.Create(new MemoryStream(bytes)))
        {
            if (codec is null || codec.Info.Width > MaxPictureSide || codec.Info.Height > MaxPictureSide)
            {
                Debug.LogWarning(codec is null ? "Profile picture data is not a picture; using the built-in picture"
                    : "Profile picture is too large; using the built-in picture");
                return null;
            }
        }
        var texture = Texture2D.Decode(bytes, "ProfileImageFromBase64");
        if (texture is null) return null;
        return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero, 1f);
    }

    /// <summary>The built-in picture of <paramref name="path"/> (an id), or the guest picture when there is none.</summary>
    public static Sprite GetSprite(string? path)
    {
        var id = path ?? PlayerStats.GuestImageId;
        if (!BuiltInIds.Contains(id)) id = PlayerStats.GuestImageId;
        var name = GameKeys.PROFILE_PIC_PATH + id;

        // The texture lives in the engine's store (found again by name); the sprite is kept while its texture is.
        var texture = Resources.FindTexture(name);
        if (texture is not null && s_sprites.TryGetValue(id, out var cached) && ReferenceEquals(cached.texture, texture))
            return cached;
        texture ??= Draw(id, name);
        var sprite = Sprite.Create(texture, name: name);
        s_sprites[id] = sprite;
        return sprite;
    }

    private static readonly SKColor[] Backgrounds =
    {
        new(0x90, 0xA4, 0xAE), // guest: grey-blue
        new(0xE5, 0x39, 0x35), new(0x43, 0xA0, 0x47), new(0xFD, 0xD8, 0x35), new(0x1E, 0x88, 0xE5),
        new(0x8E, 0x24, 0xAA), new(0xFB, 0x8C, 0x00), new(0x00, 0xAC, 0xC1), new(0x6D, 0x4C, 0x41),
    };

    private static Texture2D Draw(string id, string name)
    {
        int index = Math.Max(0, BuiltInIds.ToList().IndexOf(id));
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var fill = new SKPaint { IsAntialias = true, Color = Backgrounds[index % Backgrounds.Length] };
            canvas.DrawCircle(Size / 2f, Size / 2f, Size / 2f - 2, fill);
            using var rim = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
            canvas.DrawCircle(Size / 2f, Size / 2f, Size / 2f - 4, rim);
            using var emblem = new SKPaint { IsAntialias = true, Color = SKColors.White };
            using var path = Emblem(index);
            canvas.DrawPath(path, emblem);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        var texture = Texture2D.Decode(png.ToArray(), name)!;
        texture.KeepLoaded = true;
        return texture;
    }

    /// <summary>A white emblem for each picture: a pawn for the guest, then star, dice, crown, heart, diamond, moon, bolt, ring.</summary>
    private static SKPath Emblem(int index)
    {
        const float c = Size / 2f;
        using var p = new SKPathBuilder();
        switch (index)
        {
            case 0: // pawn
                p.AddCircle(c, 42, 16);
                p.MoveTo(c - 12, 58); p.LineTo(c + 12, 58); p.LineTo(c + 26, 96); p.LineTo(c - 26, 96); p.Close();
                p.AddRoundRect(new SKRect(c - 32, 94, c + 32, 104), 4, 4);
                break;
            case 1: // star
                for (int i = 0; i < 10; i++)
                {
                    double a = -Math.PI / 2 + i * Math.PI / 5;
                    float r = i % 2 == 0 ? 40 : 17;
                    float x = c + (float)(Math.Cos(a) * r), y = c + 4 + (float)(Math.Sin(a) * r);
                    if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
                }
                p.Close();
                break;
            case 2: // dice showing five
                p.AddRoundRect(new SKRect(c - 32, c - 32, c + 32, c + 32), 10, 10);
                p.FillType = SKPathFillType.EvenOdd; // the pips are holes in the face
                foreach (var (dx, dy) in new[] { (-16, -16), (16, -16), (0, 0), (-16, 16), (16, 16) }) p.AddCircle(c + dx, c + dy, 6);
                break;
            case 3: // crown
                p.MoveTo(c - 36, 86); p.LineTo(c - 36, 44); p.LineTo(c - 18, 64); p.LineTo(c, 36);
                p.LineTo(c + 18, 64); p.LineTo(c + 36, 44); p.LineTo(c + 36, 86); p.Close();
                break;
            case 4: // heart
                p.MoveTo(c, 96);
                p.CubicTo(c - 50, 62, c - 30, 26, c, 48);
                p.CubicTo(c + 30, 26, c + 50, 62, c, 96);
                p.Close();
                break;
            case 5: // diamond
                p.MoveTo(c, 26); p.LineTo(c + 30, c); p.LineTo(c, 102); p.LineTo(c - 30, c); p.Close();
                break;
            case 6: // crescent moon
                using (var disc = new SKPathBuilder())
                using (var cut = new SKPathBuilder())
                {
                    disc.AddCircle(c, c, 34);
                    cut.AddCircle(c + 16, c - 10, 30);
                    using var moon = disc.Op(cut, SKPathOp.Difference);
                    if (moon is not null) p.AddPath(moon);
                }
                break;
            case 7: // lightning bolt
                p.MoveTo(c + 8, 24); p.LineTo(c - 24, 70); p.LineTo(c - 2, 70); p.LineTo(c - 10, 104);
                p.LineTo(c + 24, 56); p.LineTo(c + 2, 56); p.Close();
                break;
            default: // ring
                p.FillType = SKPathFillType.EvenOdd;
                p.AddCircle(c, c, 34);
                p.AddCircle(c, c, 20);
                break;
        }
        return p.Detach();
    }
}
