using System.Numerics;
using Ludo.Engine;
using SkiaSharp;

namespace Ludo.Game.Account;

/// <summary>
/// Other players' pictures arrive as Base64 text: the text is capped in bytes and the picture's header
/// in pixels before anything is decoded, so a hostile picture cannot make the game allocate much.
/// </summary>
public static class PictureLimits
{
    public const int MaxBase64Chars = 64 * 1024;
    public const int MaxSide = 256;

    /// <summary>A sprite of the picture (pivot bottom-left, 1 pixel per unit); none for empty text or a picture over the limits (logged).</summary>
    public static Sprite? SpriteFromBase64(string? base64, string name = "PictureFromBase64")
    {
        if (string.IsNullOrEmpty(base64)) return null;
        if (base64.Length > MaxBase64Chars)
        {
            Debug.LogWarning($"A picture of {base64.Length} Base64 characters was refused (at most {MaxBase64Chars})");
            return null;
        }
        var bytes = new byte[base64.Length];
        if (!Convert.TryFromBase64String(base64, bytes, out int length))
        {
            Debug.LogWarning("A picture that is not Base64 was refused");
            return null;
        }
        Array.Resize(ref bytes, length);
        using (var data = SKData.CreateCopy(bytes))
        using (var codec = SKCodec.Create(data))
        {
            if (codec is null || codec.Info.Width is <= 0 or > MaxSide || codec.Info.Height is <= 0 or > MaxSide)
            {
                Debug.LogWarning(codec is null ? "A picture that cannot be read was refused"
                    : $"A picture of {codec.Info.Width} by {codec.Info.Height} pixels was refused (at most {MaxSide} a side)");
                return null;
            }
        }
        var texture = Texture2D.Decode(bytes, name);
        return texture is null ? null : Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero, 1f);
    }
}
