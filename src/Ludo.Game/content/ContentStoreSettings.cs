using Ludo.Engine;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Content;

/// <summary>
/// Where the content store is. Every downloaded file (environment switch, localisation table,
/// update file, dice data and bundles, content files) lies under <see cref="BaseUrl"/> + "/VRD".
/// The program points it at its server at start; until then it follows the server the game is
/// configured with.
/// </summary>
public static class ContentStoreSettings
{
    /// <summary>The folder of the store that holds the game's files.</summary>
    public const string Folder = "VRD";

    private static string? s_baseUrl;

    // A new run of the program points itself at its store again.
    static ContentStoreSettings() => EngineLoop.RunStarted += static () => s_baseUrl = null;

    /// <summary>
    /// The store's base address without a trailing "/", for example "http://127.0.0.1:41234/content";
    /// empty when neither it nor a server is set. Setting null or empty goes back to the server's store.
    /// </summary>
    public static string BaseUrl
    {
        get => s_baseUrl ?? GameServer.ContentUrl.TrimEnd('/');
        set => s_baseUrl = string.IsNullOrWhiteSpace(value) ? null : value.Trim().TrimEnd('/');
    }

    /// <summary>The game's folder of the store: <see cref="BaseUrl"/> + "/VRD"; empty when no store is set.</summary>
    public static string FolderUrl => BaseUrl.Length == 0 ? "" : BaseUrl + "/" + Folder;

    /// <summary>
    /// The address of a file under the game's folder ("BuildSpaceModifierAndroid.json",
    /// "production/android/default/Files/AllDiceData.json"); each path segment is escaped. Empty when no store is set.
    /// </summary>
    public static string FileUrl(string relativePath)
    {
        if (BaseUrl.Length == 0) return "";
        var segments = relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString);
        return FolderUrl + "/" + string.Join('/', segments);
    }
}
