using System.Security.Cryptography;

namespace Ludo.Server.PrivateTables;

/// <summary>
/// Table tokens: six digits, typed by friends from a shared message. Every token from a client is
/// checked against this form before it is looked up.
/// </summary>
public static class TableTokens
{
    public const int Length = 6;

    public static string New() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");

    public static bool IsWellFormed(string? token) =>
        token is { Length: Length } && token.All(char.IsAsciiDigit);
}
