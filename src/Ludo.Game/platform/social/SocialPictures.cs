using System.Security.Cryptography;
using System.Text;
using Ludo.Engine;

namespace Ludo.Game.Platform.Social;

/// <summary>
/// The pictures of the local social network, drawn from the user id: a disc in a colour of the id with
/// a white, mirrored five-by-five pattern of it, so that every user has their own and keeps it.
/// </summary>
public static class SocialPictures
{
    public const int MaxSize = 512;

    public static Texture2D Generate(string userId, int size)
    {
        size = Math.Clamp(size, 8, MaxSize);
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(userId));
        var (r, g, b) = Colour(hash);
        var rgba = new byte[size * size * 4];
        float radius = size / 2f, cell = size * 0.6f / 5, origin = size * 0.2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - radius, dy = y + 0.5f - radius;
            if (dx * dx + dy * dy > radius * radius) continue;
            int i = (y * size + x) * 4;
            bool white = false;
            int cx = (int)MathF.Floor((x - origin) / cell), cy = (int)MathF.Floor((y - origin) / cell);
            if (cx is >= 0 and < 5 && cy is >= 0 and < 5)
            {
                int column = cx < 3 ? cx : 4 - cx; // mirrored, as faces are
                white = (hash[4 + cy * 3 + column] & 1) == 1;
            }
            rgba[i] = white ? (byte)255 : r;
            rgba[i + 1] = white ? (byte)255 : g;
            rgba[i + 2] = white ? (byte)255 : b;
            rgba[i + 3] = 255;
        }
        return Texture2D.FromRgba(size, size, rgba, "SocialPicture_" + size);
    }

    // A saturated colour from the hue the id picks, dark enough for white to stand out on it.
    private static (byte, byte, byte) Colour(byte[] hash)
    {
        float hue = (hash[0] | hash[1] << 8) % 360 / 60f;
        float x = 1 - MathF.Abs(hue % 2 - 1);
        var (r, g, b) = (int)hue switch
        {
            0 => (1f, x, 0f), 1 => (x, 1f, 0f), 2 => (0f, 1f, x), 3 => (0f, x, 1f), 4 => (x, 0f, 1f), _ => (1f, 0f, x),
        };
        const float value = 0.75f;
        return ((byte)(r * value * 255), (byte)(g * value * 255), (byte)(b * value * 255));
    }
}
