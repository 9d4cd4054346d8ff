using System.Globalization;
using System.Text;

namespace Ludo.Server;

/// <summary>
/// A client's text made safe to log: control and format characters (line breaks, escape sequences,
/// bidi overrides) are written as escapes, so that a value can neither forge a log line nor reorder or
/// recolour one, and a long value is cut.
/// </summary>
public static class LogText
{
    public const int MaxLength = 200;

    public static string Of(string? value)
    {
        if (value is null) return "(none)";
        var sb = new StringBuilder(Math.Min(value.Length, MaxLength) + 16);
        int i = 0;
        for (; i < value.Length && sb.Length < MaxLength; i++)
        {
            char c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                sb.Append(c).Append(value[++i]);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (i < value.Length) sb.Append("...");
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Control
        or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        or UnicodeCategory.Surrogate;
}
