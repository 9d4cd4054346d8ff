using System.Globalization;
using System.Security.Cryptography;

namespace Ludo.Server.PrivateTables;

/// <summary>
/// Table tokens: six digits, typed by friends from a shared message. Every token from a client is
/// checked against this form before it is looked up.
/// </summary>
public static class TableTokens
{
    public const int Length = 6;

    public static string New() => New(RandomNumberGenerator.GetInt32);

    /// <summary>A token from <paramref name="draw"/>(lowest, past the highest): every number below a million, leading zeros kept.</summary>
    public static string New(Func<int, int, int> draw) => draw(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);

    public static bool IsWellFormed(string? token) =>
        token is { Length: Length } && token.All(char.IsAsciiDigit);
}
