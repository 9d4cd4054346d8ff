using System.Text;

namespace Ludo.Server.Accounts;

/// <summary>
/// What is kept of a display name that other players will see: no control characters, no bidi
/// embeddings, overrides or isolates, no zero-width spaces or byte-order marks (all of which make
/// look-alike or misleading names), no line or paragraph separators, and no space at either end.
/// The zero-width joiner and non-joiner stay: Devanagari and Arabic-script names need them.
/// </summary>
public static class DisplayNames
{
    /// <summary>The name as it is stored; empty when nothing is left to show.</summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
            if (!Removed(c)) sb.Append(c);
        return sb.ToString().Trim();
    }

    private static bool Removed(char c) =>
        char.IsControl(c)
        || c is >= '\u202A' and <= '\u202E'
        || c is >= '\u2066' and <= '\u2069'
        || c is '\u200B' or '\uFEFF' or '\u2028' or '\u2029';
}
