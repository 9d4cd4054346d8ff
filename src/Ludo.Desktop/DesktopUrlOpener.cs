using System.ComponentModel;
using System.Diagnostics;
using Debug = Ludo.Engine.Debug;

namespace Ludo.Desktop;

/// <summary>
/// The platform's own web-address opener (the desktop's default browser or mail program). Only web
/// and mail addresses are handed over, so a bad address from a file or a reply can never start a
/// program or open a local file.
/// </summary>
public static class DesktopUrlOpener
{
    private static readonly string[] Schemes = ["http", "https", "mailto"];

    /// <summary>The address as it is handed to the platform, or null when it is not a web or mail address.</summary>
    public static string? Checked(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || !Schemes.Contains(uri.Scheme)) return null;
        if (uri.Scheme != "mailto" && string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    /// <summary>Opens the address; false (logged) when it was refused or the platform could not open it.</summary>
    public static bool Open(string url, Func<ProcessStartInfo, Process?>? start = null)
    {
        var address = Checked(url);
        if (address is null)
        {
            Debug.LogError($"Refused to open '{url}': only web and mail addresses are opened");
            return false;
        }
        try
        {
            using var process = (start ?? Process.Start)(new ProcessStartInfo(address) { UseShellExecute = true });
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or FileNotFoundException)
        {
            Debug.LogError($"The address {address} could not be opened: {e.Message}");
            return false;
        }
    }
}
