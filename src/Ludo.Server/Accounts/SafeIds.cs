namespace Ludo.Server.Accounts;

/// <summary>
/// Ids that end up naming a file or a picture on a client (profile picture, country): letters, digits,
/// "_" and "-" only, so that none can climb out of a folder or carry markup.
/// </summary>
public static class SafeIds
{
    public const int MaxLength = 64;

    public static bool IsSafe(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
