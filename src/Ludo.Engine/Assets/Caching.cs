using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Engine;

/// <summary>
/// The bundle cache: downloaded bundles kept under their address and version in the data folder, so a
/// version already fetched loads without the network.
/// </summary>
public static class Caching
{
    private static string? s_folder;

    /// <summary>The cache's folder (in the persistent data folder unless set).</summary>
    public static string Folder
    {
        get => s_folder ?? Path.Combine(Application.persistentDataPath, "BundleCache");
        set => s_folder = string.IsNullOrEmpty(value) ? null : value;
    }

    internal static void Reset() => s_folder = null;

    internal static string FolderFor(string cacheFolder, string url) =>
        Path.Combine(cacheFolder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32]);

    internal static string FileFor(string cacheFolder, string url, uint version) =>
        Path.Combine(FolderFor(cacheFolder, url), version.ToString(CultureInfo.InvariantCulture) + ".bundle");

    public static bool IsVersionCached(string url, uint version) => File.Exists(FileFor(Folder, url, version));

    /// <summary>Deletes every cached bundle; true when the cache is empty afterwards.</summary>
    public static bool ClearCache()
    {
        try
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The bundle cache could not be cleared: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Loads a bundle from the cache, downloading that version first when it is not there; a
    /// "file:" address or a plain path is read from disk without the cache. Reports null on failure.
    /// </summary>
    public static WebRequest? LoadFromCacheOrDownload(string url, uint version, Action<AssetBundle?, WebRequest?> done)
    {
        if (!url.Contains("://", StringComparison.Ordinal) || url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var path = url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url;
            var local = AssetBundle.LoadFromFile(path);
            MainThread.Post(() => done(local, null));
            return null;
        }
        var req = WebRequest.GetBundle(url, version, Folder);
        req.SendWebRequest(r =>
        {
            AssetBundle? b = null;
            if (r.result == WebRequestResult.Success && r.bundlePath is not null)
            {
                b = AssetBundle.LoadFromFile(r.bundlePath);
                if (b is null)
                {
                    // A broken copy must not be taken from the cache again.
                    try { File.Delete(r.bundlePath); } catch (IOException) { }
                }
            }
            else
            {
                Debug.LogError($"Bundle {url} (version {version}) could not be downloaded: {r.error}");
            }
            done(b, r);
        });
        return req;
    }
}
