using System.Globalization;
using System.Text;

namespace Ludo.Engine;

/// <summary>
/// Letters as a reader sees them (extended grapheme clusters), for counting and cutting names. The
/// runtime's text elements follow the older rules that end a cluster after a virama, so a Devanagari
/// conjunct such as "क्ष" would come apart there; here a consonant, a virama and the next consonant
/// stay one cluster, as the current rules (Indic conjunct break) say for the scripts that join so.
/// </summary>
public static class Graphemes
{
    /// <summary>The UTF-16 index at which each cluster starts, in order (empty for an empty text).</summary>
    public static IReadOnlyList<int> Starts(string? text)
    {
        var starts = new List<int>();
        if (string.IsNullOrEmpty(text)) return starts;
        var e = StringInfo.GetTextElementEnumerator(text);
        int previousStart = -1;
        while (e.MoveNext())
        {
            int start = e.ElementIndex;
            if (previousStart >= 0 && JoinsConjunct(text, previousStart, start)) continue;
            starts.Add(start);
            previousStart = start;
        }
        return starts;
    }

    /// <summary>The clusters of a text.</summary>
    public static IReadOnlyList<string> Split(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<string>();
        var starts = Starts(text);
        var parts = new string[starts.Count];
        for (int i = 0; i < starts.Count; i++)
        {
            int end = i + 1 < starts.Count ? starts[i + 1] : text.Length;
            parts[i] = text[starts[i]..end];
        }
        return parts;
    }

    public static int Count(string? text) => Starts(text).Count;

    /// <summary>Whether a cut at this UTF-16 index falls between two clusters (the ends count).</summary>
    public static bool IsBoundary(string? text, int index)
    {
        if (string.IsNullOrEmpty(text) || index <= 0 || index >= text.Length) return true;
        var starts = Starts(text);
        for (int i = 0; i < starts.Count; i++)
        {
            if (starts[i] == index) return true;
            if (starts[i] > index) return false;
        }
        return false;
    }

    /// <summary>The first <paramref name="count"/> clusters of a text (all of it when it has no more).</summary>
    public static string Prefix(string? text, int count)
    {
        if (string.IsNullOrEmpty(text) || count <= 0) return "";
        var starts = Starts(text);
        return count >= starts.Count ? text : text[..starts[count]];
    }

    /// <summary>
    /// A text longer than <paramref name="maxClusters"/> letters becomes its first <paramref name="keep"/>
    /// letters and <paramref name="suffix"/>; a shorter one stays as it is.
    /// </summary>
    public static string Shorten(string? text, int maxClusters, int keep, string suffix)
    {
        text ??= "";
        return Count(text) > maxClusters ? Prefix(text, keep) + suffix : text;
    }

    // The cluster that starts at `start` continues the one at `previous` when the previous one ends in
    // consonant + linker (with only marks after it) and this one begins with a consonant.
    private static bool JoinsConjunct(string text, int previous, int start)
    {
        if (!IsConsonant(CodePointAt(text, start))) return false;
        bool linker = false;
        int i = start;
        while (i > previous)
        {
            int cp = CodePointBefore(text, i, out int size);
            i -= size;
            if (IsLinker(cp))
            {
                linker = true;
                continue;
            }
            if (IsConjunctExtend(cp)) continue;
            return linker && IsConsonant(cp);
        }
        return false;
    }

    private static int CodePointAt(string s, int i) =>
        Rune.TryGetRuneAt(s, i, out var r) ? r.Value : s[i];

    private static int CodePointBefore(string s, int end, out int size)
    {
        if (end >= 2 && char.IsLowSurrogate(s[end - 1]) && char.IsHighSurrogate(s[end - 2]))
        {
            size = 2;
            return char.ConvertToUtf32(s[end - 2], s[end - 1]);
        }
        size = 1;
        return s[end - 1];
    }

    // The viramas of the scripts whose consonants join through them (Devanagari, Bengali, Gujarati,
    // Oriya, Telugu, Malayalam).
    private static bool IsLinker(int cp) => cp is 0x094D or 0x09CD or 0x0ACD or 0x0B4D or 0x0C4D or 0x0D4D;

    // Marks that may stand between a consonant and its virama or after it (nukta, nasal signs, joiners).
    private static bool IsConjunctExtend(int cp)
    {
        if (cp is 0x200D) return true;
        if (IsLinker(cp)) return false;
        var c = CharUnicodeInfo.GetUnicodeCategory(cp);
        return c is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }

    private static bool IsConsonant(int cp) => cp switch
    {
        // Devanagari
        >= 0x0915 and <= 0x0939 or >= 0x0958 and <= 0x095F or >= 0x0978 and <= 0x097F => true,
        // Bengali
        >= 0x0995 and <= 0x09A8 or >= 0x09AA and <= 0x09B0 or 0x09B2 or >= 0x09B6 and <= 0x09B9
            or 0x09DC or 0x09DD or 0x09DF or 0x09F0 or 0x09F1 => true,
        // Gujarati
        >= 0x0A95 and <= 0x0AA8 or >= 0x0AAA and <= 0x0AB0 or 0x0AB2 or 0x0AB3 or >= 0x0AB5 and <= 0x0AB9 or 0x0AF9 => true,
        // Oriya
        >= 0x0B15 and <= 0x0B28 or >= 0x0B2A and <= 0x0B30 or 0x0B32 or 0x0B33 or >= 0x0B35 and <= 0x0B39
            or 0x0B5C or 0x0B5D or 0x0B5F or 0x0B71 => true,
        // Telugu
        >= 0x0C15 and <= 0x0C28 or >= 0x0C2A and <= 0x0C39 or >= 0x0C58 and <= 0x0C5A => true,
        // Malayalam
        >= 0x0D15 and <= 0x0D3A => true,
        _ => false,
    };
}
