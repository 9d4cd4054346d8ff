using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Match;

/// <summary>
/// A bot's profile picture, drawn from its name: a mirrored 5 x 5 pattern in a colour of its own on a
/// light ground, as a PNG, so that each bot looks the same in every match and unlike the others.
/// </summary>
public static class BotPicture
{
    public const int Size = 80;
    private const int Cells = 5;

    /// <summary>The picture as Base64 PNG data, as a participant's <c>PROFILE_IMAGE_DATA</c>.</summary>
    public static string Base64For(string name) => Convert.ToBase64String(PngFor(name));

    public static byte[] PngFor(string name)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(name));
        var (r, g, b) = FromHue(hash[0] * 360 / 256.0);
        bool[,] on = new bool[Cells, Cells];
        for (int y = 0; y < Cells; y++)
            for (int x = 0; x <= Cells / 2; x++)
                on[y, x] = on[y, Cells - 1 - x] = (hash[1 + y * 3 + x] & 1) == 1;

        int cell = Size / (Cells + 1), margin = (Size - cell * Cells) / 2;
        var raw = new byte[Size * (1 + Size * 3)];
        for (int py = 0; py < Size; py++)
        {
            int row = py * (1 + Size * 3);
            raw[row] = 0; // no filter
            for (int px = 0; px < Size; px++)
            {
                int cx = (px - margin) / cell, cy = (py - margin) / cell;
                bool ink = px >= margin && py >= margin && cx < Cells && cy < Cells && on[cy, cx];
                int i = row + 1 + px * 3;
                raw[i] = ink ? r : (byte)240;
                raw[i + 1] = ink ? g : (byte)240;
                raw[i + 2] = ink ? b : (byte)240;
            }
        }
        return Png(Size, Size, raw);
    }

    private static (byte, byte, byte) FromHue(double hue)
    {
        // Saturated but not glaring: saturation 0.65, value 0.8.
        double c = 0.8 * 0.65, x = c * (1 - Math.Abs(hue / 60 % 2 - 1)), m = 0.8 - c;
        var (r, g, b) = (int)(hue / 60) switch
        {
            0 => (c, x, 0.0), 1 => (x, c, 0.0), 2 => (0.0, c, x), 3 => (0.0, x, c), 4 => (x, 0.0, c), _ => (c, 0.0, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }

    private static byte[] Png(int width, int height, byte[] raw)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte v in bytes)
        {
            crc ^= v;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
