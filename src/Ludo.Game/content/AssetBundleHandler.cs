using System.Collections;
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Content;

/// <summary>
/// Knows where the board, tile, peg and location art bundles are: in offline mode the manifest and
/// the bundles come from the built-in folder (Assetbundles/&lt;platform&gt;), in online mode the
/// manifest comes from the content store ("VRD/bundlemanifest.txt") and each bundle is fetched from
/// there by address and version, with the built-in folder serving while the store cannot be reached.
/// Holds the current board, location, tile and peg selection.
/// </summary>
public class AssetBundleHandler : KeptSingleton<AssetBundleHandler>
{
    public static AssetBundleHandler? instance => Registered != null ? Registered : null;

    /// <summary>Serve from the built-in folder (true) or from the content store.</summary>
    public bool isOffline = true;

    public BundleDownloader? bundleDownloader;
    public BundleManifest bundleManifest = new();
    public Action? assetBundleDownloadComplete;
    public string bundleManifestFileName = "bundlemanifest.txt";

    public int currentLocationId;
    public int currentBoardId;
    public int currentTileId;
    public int currentPegId;

    /// <summary>The content store's art folder (base address + "/VRD").</summary>
    public string bundleURIOnline = "";

    /// <summary>The offline root: streaming assets / "Assetbundles" / platform.</summary>
    public string bundleURILocal = "";

    public event Action AssetBundleDownloadComplete
    {
        add => assetBundleDownloadComplete += value;
        remove => assetBundleDownloadComplete -= value;
    }

    /// <summary>
    /// Finds or makes the app's handler (offline, kept across scenes) and prepares its manifest. The
    /// program calls it at start so that every scene has its art.
    /// </summary>
    public static AssetBundleHandler Launch(string? contentBaseAddress = null)
    {
        var h = instance;
        if (h is null)
        {
            var go = new GameObject("AssetBundleHandler");
            h = go.AddComponent<AssetBundleHandler>();
            h.bundleDownloader = go.AddComponent<BundleDownloader>();
        }
        if (!string.IsNullOrEmpty(contentBaseAddress)) h.bundleURIOnline = contentBaseAddress.TrimEnd('/') + "/VRD";
        h.StartDownloading(() => { });
        return h;
    }

    public static string GetCurrentPlatform() =>
        OperatingSystem.IsIOS() ? "iOS" : OperatingSystem.IsAndroid() ? "Android" : "StandaloneWindows";

    /// <summary>The built-in root of the offline bundles.</summary>
    public static string LocalRoot => Path.Combine(Application.streamingAssetsPath, "Assetbundles", GetCurrentPlatform());

    protected override void OnRegistered()
    {
        GameBundleTypes.EnsureRegistered();
        bundleURILocal = LocalRoot;
        // The selection is read at creation so that a request made in the same frame uses it.
        currentBoardId = ReadOrWrite(GameKeys.CurrentBoardId, currentBoardId);
        currentLocationId = ReadOrWrite(GameKeys.CurrentLocationId, currentLocationId);
        currentTileId = ReadOrWrite(GameKeys.CurrentTileId, currentTileId);
        currentPegId = ReadOrWrite(GameKeys.CurrnetPegId, currentPegId);
    }

    /// <summary>A kept selection; one that is no id at all (negative, or not a number) is logged and replaced by <paramref name="initial"/>.</summary>
    private static int ReadOrWrite(string key, int initial)
    {
        if (PlayerPrefs.HasKey(key)) return PlayerPrefs.GetInt(key, initial, 0, int.MaxValue);
        PlayerPrefs.SetInt(key, initial);
        return initial;
    }

    /// <summary>
    /// A selection that the manifest does not list names art that cannot be loaded, so every match
    /// would fail to set up: it is logged and goes back to the first of its kind.
    /// </summary>
    private void CheckSelectionAgainstManifest()
    {
        var m = bundleManifest;
        currentBoardId = Listed(GameKeys.CurrentBoardId, currentBoardId, m.boards.Count);
        currentLocationId = Listed(GameKeys.CurrentLocationId, currentLocationId, m.locations.Count);
        currentTileId = Listed(GameKeys.CurrentTileId, currentTileId, m.tiles.Count);
        currentPegId = Listed(GameKeys.CurrnetPegId, currentPegId, m.pegs.Count);
    }

    private static int Listed(string key, int id, int count)
    {
        // An empty list says nothing about which ids exist.
        if (count == 0 || (id >= 0 && id < count)) return id;
        Debug.LogError($"Preference '{key}' selects {id}, which the art manifest does not list (0..{count - 1}); it is reset to 0");
        PlayerPrefs.SetInt(key, 0);
        return 0;
    }

    protected override void OnDisable() => AssetBundle.UnloadAllAssetBundles(false);

    protected override void OnApplicationQuit()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        Resources.UnloadUnusedAssets();
    }

    // ----- manifest -----

    public void StartDownloading(Action? onComplete)
    {
        assetBundleDownloadComplete = onComplete;
        if (GameKeys.tutorialProgress == Ludo.Protocol.TutorialProgress.NotStarted) CleanCache();
        if (!isOffline)
        {
            StartOnlineManifest();
            onComplete?.Invoke();
            return;
        }
        bundleURILocal = LocalRoot;
        StartCoroutine(StartDownLoadingForAndroid());
        LoadBuiltInManifest();
        onComplete?.Invoke();
    }

    /// <summary>Reads the built-in manifest at once; in offline mode it is also saved as the copy online requests check.</summary>
    private void LoadBuiltInManifest(bool save = true)
    {
        var file = Path.Combine(Application.streamingAssetsPath, bundleManifestFileName);
        if (!File.Exists(file)) return;
        if (ReadManifest(SafeRead(file), file) is { } m)
        {
            bundleManifest = m;
            CheckSelectionAgainstManifest();
        }
        if (save) OnAllBundleDownloadComplete();
    }

    // ----- online manifest -----

    private enum StoreManifest { NotAsked, Pending, Loaded, Unreachable }

    private StoreManifest _storeManifest = StoreManifest.NotAsked;

    /// <summary>Seconds the store's manifest may take before the built-in art serves instead.</summary>
    public const int ManifestTimeoutSeconds = 20;

    /// <summary>True while the built-in folder serves in online mode: the store's manifest could not be had.</summary>
    public bool IsServingBuiltIn => !isOffline && (_storeManifest == StoreManifest.Unreachable
                                                   || (_storeManifest == StoreManifest.Pending && !File.Exists(SavedManifestPath)));

    /// <summary>
    /// Asks the content store for the art manifest. Until it arrives the copy saved by an earlier run
    /// serves (the built-in art when there is none); when the store cannot be reached, the built-in
    /// manifest and bundles serve until a later start reaches it.
    /// </summary>
    private void StartOnlineManifest()
    {
        bundleURILocal = LocalRoot;
        if (_storeManifest != StoreManifest.Loaded)
        {
            var saved = File.Exists(SavedManifestPath) ? ReadManifest(SafeRead(SavedManifestPath), SavedManifestPath) : null;
            if (saved is not null)
            {
                bundleManifest = saved;
                CheckSelectionAgainstManifest();
            }
            else LoadBuiltInManifest(save: false);
            _storeManifest = StoreManifest.Pending;
        }
        StartCoroutine(DownloadOnlineManifest());
    }

    private IEnumerator DownloadOnlineManifest()
    {
        var address = bundleURIOnline.TrimEnd('/') + "/" + bundleManifestFileName;
        BundleManifest? m = null;
        if (bundleURIOnline.Length == 0)
        {
            Debug.LogError("The art manifest cannot be asked for: there is no content-store address");
        }
        else
        {
            using var request = WebRequest.Get(address);
            request.timeout = ManifestTimeoutSeconds;
            request.SendWebRequest();
            yield return request;
            if (request.result != WebRequestResult.Success)
                Debug.LogWarning($"The art manifest {address} could not be downloaded: {request.error}");
            else
                m = ReadManifest(request.text, address);
        }
        if (m is not null)
        {
            bundleManifest = m;
            CheckSelectionAgainstManifest();
            _storeManifest = StoreManifest.Loaded;
            OnAllBundleDownloadComplete();
        }
        else if (_storeManifest != StoreManifest.Loaded)
        {
            Debug.LogWarning("The built-in art serves until the content store can be reached");
            _storeManifest = StoreManifest.Unreachable;
            LoadBuiltInManifest(save: false);
        }
        assetBundleDownloadComplete?.Invoke();
    }

    private IEnumerator StartDownLoadingForAndroid()
    {
        yield return null;
        var file = Path.Combine(Application.streamingAssetsPath, bundleManifestFileName);
        var text = SafeRead(file);
        if (text is null) Debug.LogError($"The built-in art manifest {file} could not be read");
        else if (ReadManifest(text, file) is { } m)
        {
            bundleManifest = m;
            CheckSelectionAgainstManifest();
        }
        assetBundleDownloadComplete?.Invoke();
    }

    private static string? SafeRead(string file)
    {
        try { return File.ReadAllText(file); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static BundleManifest? ReadManifest(string? text, string source)
    {
        if (text is null) return null;
        var m = GameJson.Deserialize<BundleManifest>(text, $"art manifest {source}");
        if (m is null) return null;
        m.locations ??= new();
        m.boards ??= new();
        m.tiles ??= new();
        m.pegs ??= new();
        m.dices ??= new();
        return m;
    }

    /// <summary>The saved copy of the manifest in the persistent data folder.</summary>
    public string SavedManifestPath => Path.Combine(Application.persistentDataPath, bundleManifestFileName);

    public void OnAllBundleDownloadComplete() => AtomicFile.WriteAllText(SavedManifestPath, GameJson.Serialize(bundleManifest), "The art manifest");

    public static void CleanCache()
    {
        if (!Caching.ClearCache()) return;
        var left = Directory.Exists(Caching.Folder) ? Directory.GetDirectories(Caching.Folder).Length : 0;
        Debug.Log("Successfully cleaned the cache.:: " + left.ToString(CultureInfo.InvariantCulture));
    }

    // ----- bundles -----

    /// <summary>Loads or fetches one bundle and reports it; a request that cannot be served reports a failure.</summary>
    public void GetBundle(string bName, int bundleId, bool isDice, Action<BundleResult> callback, bool download)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (isOffline || IsServingBuiltIn) GetBundleOffline(bName, bundleId, callback);
        else GetBundleOnline(bName, bundleId, isDice, callback, download);
    }

    /// <summary>The file an offline request reads: art kinds carry their id as a suffix, location art does not.</summary>
    public static string OfflineFileName(string bName, int bundleId) =>
        bName.Contains("peg") || bName.Contains("tile") || bName.Contains("board")
            ? bName + bundleId.ToString(CultureInfo.InvariantCulture)
            : bName;

    private void GetBundleOffline(string bName, int bundleId, Action<BundleResult> callback)
    {
        var fileName = OfflineFileName(bName, bundleId);
        var path = Path.Combine(bundleURILocal, fileName);
        if (!ReferenceEquals(fileName, bName)) Debug.Log("PATH : " + path);
        var bundle = File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
        if (bundle is null)
        {
            var msg = $"The bundle '{fileName}' could not be loaded from {path}";
            Debug.LogError(msg);
            callback(BundleResult.Failed(msg));
            return;
        }
        callback(new BundleResult(true, "Success", bundle));
    }

    /// <summary>
    /// The address and version an online request fetches, or null with the reason when it names no
    /// bundle (no saved manifest, a name of no kind, an index out of range).
    /// </summary>
    public (string uri, uint version)? OnlineAddress(string bName, int bundleId, bool isDice, out string reason)
    {
        reason = "";
        if (!File.Exists(SavedManifestPath))
        {
            reason = "there is no saved art manifest";
            return null;
        }
        var m = bundleManifest;
        string Join(params string[] parts) => string.Join("/", new[] { bundleURIOnline.TrimEnd('/') }.Concat(parts));
        bool InRange<T>(List<T> list) => bundleId >= 0 && bundleId < list.Count;
        if (isDice)
        {
            if (!InRange(m.dices)) { reason = $"dice index {bundleId} is outside the manifest"; return null; }
            return (Join(bName), (uint)Math.Max(0, m.dices[bundleId].version));
        }
        switch (bName)
        {
            case "peg":
                if (!InRange(m.pegs)) break;
                return (Join("peg" + m.pegs[bundleId].pegId.ToString(CultureInfo.InvariantCulture)), (uint)Math.Max(0, m.pegs[bundleId].version));
            case "tile":
                if (!InRange(m.tiles)) break;
                return (Join("tile" + m.tiles[bundleId].tileId.ToString(CultureInfo.InvariantCulture)), (uint)Math.Max(0, m.tiles[bundleId].version));
            case "board":
                if (!InRange(m.boards)) break;
                return (Join("board" + m.boards[bundleId].boardID.ToString(CultureInfo.InvariantCulture)), (uint)Math.Max(0, m.boards[bundleId].version));
            default:
                if (!bName.Contains("ab1") && !bName.Contains("ab2"))
                {
                    reason = $"'{bName}' names no kind of art bundle";
                    return null;
                }
                if (!InRange(m.locations)) break;
                var row = m.locations[bundleId];
                var file = bName.Contains("ab1") ? row.selection : row.background;
                return (Join(row.location ?? "", file ?? ""), (uint)Math.Max(0, row.version));
        }
        reason = $"index {bundleId} is outside the manifest's {bName} list";
        return null;
    }

    private void GetBundleOnline(string bName, int bundleId, bool isDice, Action<BundleResult> callback, bool download)
    {
        var address = OnlineAddress(bName, bundleId, isDice, out var reason);
        if (address is null)
        {
            var msg = $"The bundle '{bName}' ({bundleId}) cannot be requested: {reason}";
            Debug.LogError(msg);
            callback(BundleResult.Failed(msg));
            return;
        }
        if (bundleDownloader == null)
        {
            callback(BundleResult.Failed("There is no bundle downloader"));
            return;
        }
        bundleDownloader.GetAssetBundle(address.Value.uri, address.Value.version, callback, download);
    }
}
