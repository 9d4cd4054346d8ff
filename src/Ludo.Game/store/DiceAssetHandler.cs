using System.Text.RegularExpressions;
using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Game.Content.Versioned;

namespace Ludo.Game.Store;

/// <summary>
/// Serves dice-skin bundles by dice id, one request at a time in arrival order, each bundle loaded once
/// and cached. A skin built into the program (Assetbundles/&lt;platform&gt;/dices/&lt;id&gt;) is answered
/// at once, so a board that reads its dice model in the same call has it; any other skin is fetched by
/// name through the versioned bundle downloader from the content store's dice folder.
/// </summary>
public partial class DiceAssetHandler : Behaviour, IDiceAssetHandler
{
    public const string Folder = "dices";

    private readonly Queue<(string id, Action<AssetBundle?> callback)> _queue = new();
    private readonly Dictionary<string, AssetBundle?> _cache = new(StringComparer.Ordinal);
    private bool _serving;
    private bool _waitingForDownload;

    /// <summary>Where the built-in dice bundles are read from; the built-in folder unless set.</summary>
    public string? rootFolder;

    /// <summary>The downloader of skins that are not built in; the scene's one unless set.</summary>
    public AssetBundleUtility? bundleUtility;

    public string RootFolder => rootFolder ?? Path.Combine(Application.streamingAssetsPath, "Assetbundles", AssetBundleHandler.GetCurrentPlatform(), Folder);

    public void Load3DDice(string diceId, Action<AssetBundle?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _queue.Enqueue((diceId, callback));
        ServeQueue();
    }

    private void ServeQueue()
    {
        if (_serving || _waitingForDownload) return;
        _serving = true;
        try
        {
            while (_queue.Count > 0 && !_waitingForDownload)
            {
                var (id, cb) = _queue.Dequeue();
                AssetBundle? bundle = null;
                bool answered = true;
                try
                {
                    if (!TryLocal(id, out bundle)) answered = !StartDownload(id, cb);
                }
                catch (Exception e) { Debug.LogException(e); bundle = null; }
                if (answered) Answer(cb, bundle);
            }
        }
        finally { _serving = false; }
    }

    private static void Answer(Action<AssetBundle?> cb, AssetBundle? bundle)
    {
        try { cb(bundle); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>The cached or built-in skin; false when it has to be downloaded.</summary>
    private bool TryLocal(string id, out AssetBundle? bundle)
    {
        bundle = null;
        if (_cache.TryGetValue(id, out var cached))
        {
            if (cached != null)
            {
                bundle = cached;
                return true;
            }
            // A cache entry without its bundle means bundles were unloaded: start again.
            _cache.Clear();
        }
        // The id arrives from other players' records: it names a file, so it must stay a plain name.
        if (!SafeId().IsMatch(id ?? ""))
        {
            Debug.LogError($"Dice skin id '{id}' is not a valid id; no skin is loaded");
            return true;
        }
        var path = Path.Combine(RootFolder, id!);
        if (!File.Exists(path)) return false;
        bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null) Debug.LogError($"Dice skin '{id}' could not be loaded from {path}");
        else _cache[id!] = bundle;
        return true;
    }

    /// <summary>Starts the download of a skin that is not built in; false (logged) when nothing can fetch it.</summary>
    private bool StartDownload(string id, Action<AssetBundle?> cb)
    {
        var utility = bundleUtility != null ? bundleUtility : AssetBundleUtility.instance;
        if (utility is null)
        {
            Debug.LogError($"Dice skin '{id}' could not be loaded: it is not built in and there is no bundle downloader");
            return false;
        }
        _waitingForDownload = true;
        utility.DownloadAssetBundle(id, result =>
        {
            AssetBundle? bundle = null;
            if (result.isSuccess)
            {
                bundle = utility.GetAssetBundle(id);
                utility.RemoveBundle(id);
            }
            if (bundle is null) Debug.LogError($"Dice skin '{id}' could not be downloaded: {result.message}");
            else _cache[id] = bundle;
            _waitingForDownload = false;
            Answer(cb, bundle);
            ServeQueue();
        });
        return true;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeId();
}
