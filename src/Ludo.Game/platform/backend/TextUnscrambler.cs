using System.Text;

namespace Ludo.Game.Platform.Backend;

/// <summary>
/// The content store's text scrambling: UTF-8 text XORed with a key, then Base64. It keeps a text
/// from being read at a glance in a file and nothing more; it is no protection.
/// </summary>
public static class TextUnscrambler
{
    public static string Scramble(string text, string key) => Convert.ToBase64String(Xor(Encoding.UTF8.GetBytes(text), key));

    /// <summary>The plain text; null when <paramref name="text"/> is not Base64 or the key is empty.</summary>
    public static string? Unscramble(string text, string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text.Trim()); }
        catch (FormatException) { return null; }
        return Encoding.UTF8.GetString(Xor(bytes, key));
    }

    private static byte[] Xor(byte[] data, string key)
    {
        var k = Encoding.UTF8.GetBytes(key);
        if (k.Length == 0) return data;
        var o = new byte[data.Length];
        for (int i = 0; i < data.Length; i++) o[i] = (byte)(data[i] ^ k[i % k.Length]);
        return o;
    }
}
