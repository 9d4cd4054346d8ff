namespace Ludo.Game.Account;

/// <summary>
/// Reads the campaign and source names of an app link. The campaign name is the piece after "=" of
/// the text from "CampaignName=" up to the link's first "?"; the source name, the same from
/// "SourceName=" up to its first "&amp;". A "?" before "CampaignName=" stops the reading there (neither
/// name is taken), an "&amp;" before "SourceName=" leaves the source name out; the positions are checked
/// before any text is cut.
/// </summary>
public static class AppLinkParser
{
    public readonly record struct Names(string? CampaignName, string? SourceName);

    public static Names Parse(string? link)
    {
        if (string.IsNullOrEmpty(link)) return default;
        if (!TryPiece(link, "CampaignName=", '?', out string? campaign)) return default;
        TryPiece(link, "SourceName=", '&', out string? source);
        return new Names(campaign, source);
    }

    /// <summary>
    /// The value between <paramref name="key"/> and the first <paramref name="end"/>; null when either is
    /// missing. False when the end comes before the key: nothing more is read from the link.
    /// </summary>
    private static bool TryPiece(string link, string key, char end, out string? value)
    {
        value = null;
        int start = link.IndexOf(key, StringComparison.Ordinal);
        int stop = link.IndexOf(end);
        if (start < 0 || stop < 0) return true;
        if (stop < start) return false;
        string[] parts = link[start..stop].Split('=');
        value = parts.Length > 1 ? parts[1] : "";
        return true;
    }
}
