using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Accounts;

/// <summary>Random bearer tokens and the one-way hashes under which they are stored and looked up.</summary>
public static class SecureTokens
{
    /// <summary>A new token of 32 random bytes, URL-safe Base64.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));

    /// <summary>Several new tokens, as <see cref="NewToken"/> makes them, from one draw of the random source.</summary>
    public static string[] NewTokens(int count)
    {
        var bytes = RandomNumberGenerator.GetBytes(count * TokenBytes);
        var tokens = new string[count];
        for (int i = 0; i < count; i++) tokens[i] = Base64Url(bytes.AsSpan(i * TokenBytes, TokenBytes));
        return tokens;
    }

    private const int TokenBytes = 32;

    /// <summary>A new random id (12 bytes, hex), used for players and matches.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>SHA-256 of the text, hex. Lookups go by hash, so the plain token is never stored.</summary>
    public static string Hash(string secret)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(secret), digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Compares two hashes without leaking where they first differ.</summary>
    public static bool HashesEqual(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    private static string Base64Url(ReadOnlySpan<byte> bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);
}
