using System.Globalization;

namespace Ludo.Game.Content;

/// <summary>App version texts as the update rules compare them: two to four dot-separated whole numbers.</summary>
internal static class AppVersion
{
    /// <summary>
    /// The version, or null when the text has another form. A missing third or fourth part counts
    /// below any present one (1.0 &lt; 1.0.0), as <see cref="Version"/> compares them.
    /// </summary>
    public static Version? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Trim().Split('.');
        if (parts.Length is < 2 or > 4) return null;
        var n = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Length == 0 || !p.All(char.IsAsciiDigit) ||
                !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out n[i]))
                return null;
        }
        return n.Length switch
        {
            2 => new Version(n[0], n[1]),
            3 => new Version(n[0], n[1], n[2]),
            _ => new Version(n[0], n[1], n[2], n[3]),
        };
    }
}
