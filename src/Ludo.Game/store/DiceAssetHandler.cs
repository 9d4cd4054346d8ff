using System.Text.RegularExpressions;
using Ludo.Engine;
using Ludo.Game.Content;

namespace Ludo.Game.Store;

/// <summary>
/// Serves dice-skin bundles by id, one request at a time in arrival order, each bundle loaded once and
/// cached. Until the content store serves them, the bundles come from the built-in folder
/// (Assetbundles/&lt;platform&gt;/dices/&lt;id&gt;).
/// </summary>
public partial class DiceAssetHandler : Behaviour, IDiceAssetHandler
{
    public const string Folder = "dices";

    private readonly Queue<(string id, Action<AssetBundle?> callback)> _queue = new();
    private readonly Dictionary<string, AssetBundle?> _cache = new(StringComparer.Ordinal);
    private bool _serving;

    /// <summary>Where the dice bundles are read from; the built-in folder unless set.</summary>
    public string? rootFolder;

    public string RootFolder => rootFolder ?? Path.Combine(Application.streamingAssetsPath, "Assetbundles", AssetBundleHandler.GetCurrentPlatform(), Folder);

    public void Load3DDice(string diceId, Action<AssetBundle?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _queue.Enqueue((diceId, callback));
        if (_serving) return;
        _serving = true;
        try
        {
            while (_queue.Count > 0)
            {
                var (id, cb) = _queue.Dequeue();
                AssetBundle? bundle;
                try { bundle = Fetch(id); }
                catch (Exception e) { Debug.LogException(e); bundle = null; }
                try { cb(bundle); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { _serving = false; }
    }

    private AssetBundle? Fetch(string id)
    {
        if (_cache.TryGetValue(id, out var cached))
        {
            if (cached != null) return cached;
            // A cache entry without its bundle means bundles were unloaded: start again.
            _cache.Clear();
        }
        // The id arrives from other players' records: it names a file, so it must stay a plain name.
        if (!SafeId().IsMatch(id ?? ""))
        {
            Debug.LogError($"Dice skin id '{id}' is not a valid id; no skin is loaded");
            return null;
        }
        var path = Path.Combine(RootFolder, id!);
        if (!File.Exists(path))
        {
            Debug.LogError($"Dice skin '{id}' could not be loaded: there is no bundle at {path}");
            return null;
        }
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null)
        {
            Debug.LogError($"Dice skin '{id}' could not be loaded from {path}");
            return null;
        }
        _cache[id!] = bundle;
        return bundle;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeId();
}
