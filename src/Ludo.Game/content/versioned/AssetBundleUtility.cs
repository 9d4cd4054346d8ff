using System.Collections;
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Content.Versioned;

/// <summary>
/// Fetches bundles listed with a version each in a manifest on the content store. <see cref="Init"/>
/// downloads the manifest and compares it with the copy saved on the device; bundles are then fetched
/// by name, one or a list at a time, through the engine's versioned bundle cache (a version already
/// fetched is not downloaded again) and kept under their names until the caller takes them.
/// </summary>
public class AssetBundleUtility : Behaviour
{
    public const int ManifestTimeoutSeconds = 20;

    /// <summary>A bundle that stalls must not hold its caller (the dice loader serves one skin at a time) for ever.</summary>
    public const int BundleTimeoutSeconds = 60;

    private const string ManifestFailed = "Manifest Download Failed";
    private const string NotInList = "Asset bundle not found in the list.";
    private const string BundleFailed = "Bundle download failed.";

    private static AssetBundleUtility? mInstance;
    static AssetBundleUtility() => EngineLoop.RunStarted += static () => mInstance = null;

    /// <summary>One bundle request in flight, with its own progress, so that downloads never disturb each other.</summary>
    private sealed class InFlight(Bundle row, WebRequest request)
    {
        public Bundle Row { get; } = row;
        public WebRequest Request { get; } = request;
        public float Percent { get; set; }
    }

    private int DownloadProgress;
    private float DownloadPercent;
    private bool mLoadFromStaging;
    private bool mIsDownloadInProgress;
    private bool mListDownloadRunning;
    private string mManifestName = "";
    private string mBundleURI = "";
    private readonly List<Bundle> mLocalBundleManifest = new();
    private readonly List<Bundle> mOnlineBundleManifest = new();
    private readonly List<Bundle> mBundlesToBeDownloaded = new();
    private readonly List<Bundle> mDownLoadList = new();
    private readonly List<Bundle> mBundleSuccessfullyDownloaded = new();
    private readonly List<InFlight> mWebRequestList = new();
    private Action<bool, string>? mInitCompleteCallBack;
    private Action<BundleInfoResult>? mMainCallback;
    private readonly Dictionary<string, AssetBundle> mAssetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Action<BundleInfoResult>?> singleAssetBundleCalbacks = new();
    private int callbackCounter;
    private int mTotalNumberOfBundlesToDownload;
    private int mCurrentNumberOfBundlesDownloaded;
    private int mManifestRequest;

    /// <summary>The scene's utility (found again when the stored one is gone).</summary>
    public static AssetBundleUtility? instance
    {
        get
        {
            if (mInstance == null) mInstance = GameObject.FindObjectOfType<AssetBundleUtility>();
            return mInstance;
        }
    }

    /// <summary>Bundle downloads counted as started.</summary>
    public int downloadProgress => DownloadProgress;

    /// <summary>Progress (0 to 1) of the most recently started download still running, else of the last one.</summary>
    public float downloadPercent => DownloadPercent;

    /// <summary>Progress (0 to 1) of the running download of <paramref name="name"/>; null when none runs.</summary>
    public float? GetDownloadPercent(string name) => mWebRequestList.LastOrDefault(f => f.Row.Name == name)?.Percent;

    public bool isDownloadInProgress => mIsDownloadInProgress;

    public bool loadFromStaging => mLoadFromStaging;

    /// <summary>The folder address every request is built on; a derived utility may supply another.</summary>
    public virtual string GetPath() => mBundleURI;

    /// <summary>Where the device keeps its copy of the manifest (the manifest's name under the persistent data folder).</summary>
    public string SavedManifestPath => Path.Combine(Application.persistentDataPath, mManifestName);

    public Dictionary<string, AssetBundle> GetLoadedAssetBundles() => mAssetBundles;
    public List<Bundle> GetToBeDownloadedBundleInfos() => mBundlesToBeDownloaded;
    public List<Bundle> GetOnlineBundleInfos() => mOnlineBundleManifest;
    public List<Bundle> GetLocalBundleInfos() => mLocalBundleManifest;

    public AssetBundle? GetAssetBundle(string name) => mAssetBundles.GetValueOrDefault(name);

    /// <summary>Forgets the bundle registered under <paramref name="name"/> without unloading it.</summary>
    public void RemoveBundle(string name) => mAssetBundles.Remove(name);

    // ----- manifest -----

    /// <summary>
    /// Downloads the manifest <paramref name="aBundleManifestName"/> under the folder <paramref name="aOnlineURI"/>
    /// and reports (true, "") or (false, "Manifest Download Failed"). Until it has arrived the lists of the
    /// last manifest stay usable; a failed download keeps them.
    /// </summary>
    public void Init(string aOnlineURI, string aBundleManifestName, bool aLoadFromStaging, Action<bool, string>? OnInitComplete)
    {
        mDownLoadList.Clear();
        mBundleSuccessfullyDownloaded.Clear();
        mMainCallback = null;
        mBundleURI = (aOnlineURI ?? "").TrimEnd('/');
        mManifestName = aBundleManifestName ?? "";
        mLoadFromStaging = aLoadFromStaging;
        mInitCompleteCallBack = OnInitComplete;
        StartCoroutine(DownloadManifest(++mManifestRequest));
    }

    private IEnumerator DownloadManifest(int requestNumber)
    {
        var address = GetPath() + "/" + mManifestName;
        Debug.Log("Online Manifest Path: " + address);
        using var request = WebRequest.Get(address);
        request.timeout = ManifestTimeoutSeconds;
        request.SendWebRequest();
        yield return request;
        // A later Init asked again: its own reply decides.
        if (requestNumber != mManifestRequest) yield break;

        List<Bundle>? online = null;
        if (request.result != WebRequestResult.Success)
            Debug.LogWarning($"The bundle manifest {address} could not be downloaded: {request.error}");
        else
            online = ReadRows(request.text, address);
        var callback = mInitCompleteCallBack;
        mInitCompleteCallBack = null;
        if (online is null)
        {
            callback?.Invoke(false, ManifestFailed);
            yield break;
        }
        var local = ReadSavedManifest() ?? new List<Bundle>();
        Replace(mOnlineBundleManifest, online);
        Replace(mLocalBundleManifest, local);
        Replace(mBundlesToBeDownloaded, NewerOnline(online, local));
        callback?.Invoke(true, "");
    }

    private static void Replace(List<Bundle> list, List<Bundle> rows)
    {
        list.Clear();
        list.AddRange(rows);
    }

    private List<Bundle>? ReadSavedManifest()
    {
        var path = SavedManifestPath;
        if (!File.Exists(path)) return null;
        try
        {
            // A broken copy counts as none: every bundle is then listed as new, which costs a download at most.
            return ReadRows(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The saved bundle manifest {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The rows of a manifest text; null (logged) when it is not a manifest with a bundle list.</summary>
    internal static List<Bundle>? ReadRows(string text, string source)
    {
        var manifest = GameJson.Deserialize<ManifestText>(text, $"bundle manifest {source}");
        if (manifest?.Bundles is null)
        {
            if (manifest is not null) Debug.LogError($"bundle manifest {source}: there is no \"Bundles\" list");
            return null;
        }
        var rows = new List<Bundle>();
        foreach (var row in manifest.Bundles)
        {
            // A name becomes part of an address and a key; one that could leave the folder is refused.
            if (row is null || !IsPlainName(row.Name))
            {
                Debug.LogError($"bundle manifest {source}: a row without a usable name is left out ({row?.Name ?? "null"})");
                continue;
            }
            rows.Add(row);
        }
        return rows;
    }

    // As read: a missing list stays null here, where the manifest type itself starts with an empty one.
    private sealed class ManifestText
    {
        public List<Bundle?>? Bundles = null;
    }

    private static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(['\\', ':', '?', '#', '\0']) < 0
        && name.Split('/').All(s => s.Length > 0 && s[0] != '.');

    /// <summary>The online rows newer than the saved ones (all of them when nothing is saved), in online order.</summary>
    internal static List<Bundle> NewerOnline(List<Bundle> online, List<Bundle> local)
    {
        if (local.Count == 0) return new List<Bundle>(online);
        return online.Where(o =>
        {
            var saved = local.FirstOrDefault(l => string.Equals(l.Name, o.Name, StringComparison.Ordinal));
            return saved is null || saved.Version < o.Version;
        }).ToList();
    }

    private Bundle? FindRow(string name)
    {
        var row = mBundlesToBeDownloaded.FirstOrDefault(b => b.Name == name)
                  ?? mOnlineBundleManifest.FirstOrDefault(b => b.Name == name)
                  ?? mLocalBundleManifest.FirstOrDefault(b => b.Name == name);
        if (row is null) Debug.Log("Bundle Not found in the list: " + name);
        return row;
    }

    /// <summary>
    /// Records the downloaded rows in the device's copy of the manifest (written only when that adds or
    /// raises a row), so that the next manifest lists only what is new for this device.
    /// </summary>
    private void SaveManifest()
    {
        bool changed = false;
        foreach (var done in mBundleSuccessfullyDownloaded)
        {
            var saved = mLocalBundleManifest.FirstOrDefault(l => l.Name == done.Name);
            if (saved is null)
            {
                mLocalBundleManifest.Add(done.Copy());
                changed = true;
            }
            else if (done.Version > saved.Version)
            {
                saved.Version = done.Version;
                changed = true;
            }
        }
        if (!changed || mLocalBundleManifest.Count == 0 || mManifestName.Length == 0) return;
        AtomicFile.WriteAllText(SavedManifestPath, GameJson.Serialize(new BundleManifest { Bundles = mLocalBundleManifest }), "The bundle manifest");
    }

    // ----- single download -----

    /// <summary>Fetches one bundle by name; the call-back gets (true, "Success", row) or a failure.</summary>
    public void DownloadAssetBundle(string aBundleName, Action<BundleInfoResult>? aOnDownloadComplete)
    {
        mTotalNumberOfBundlesToDownload = 1;
        var row = FindRow(aBundleName);
        if (row is null)
        {
            aOnDownloadComplete?.Invoke(new BundleInfoResult(false, NotInList, null));
            return;
        }
        int number = callbackCounter;
        singleAssetBundleCalbacks[number] = aOnDownloadComplete;
        StartCoroutine(BundleRoutine(row, (ok, _, r) => OnSingleDone(number, ok, r)));
        callbackCounter++;
    }

    private void OnSingleDone(int number, bool ok, Bundle row)
    {
        if (!singleAssetBundleCalbacks.Remove(number, out var callback))
        {
            Debug.Log(ok ? "CALL BACK NOT FOUND : RESULT : SUCCESS --> CallBackID : " + number
                         : "CALL BACK NOT FOUND : RESULT : FAIL --> CallBacId : " + number);
            return;
        }
        if (ok)
        {
            mBundleSuccessfullyDownloaded.Add(row);
            SaveManifest();
            callback?.Invoke(new BundleInfoResult(true, "Success", row));
        }
        else
        {
            callback?.Invoke(new BundleInfoResult(false, BundleFailed, row));
        }
    }

    // ----- list download -----

    /// <summary>Fetches a list of bundles one after another; one call-back for the whole list, at its end or its first failure.</summary>
    public void DownloadAssetBundle(List<string> aBundleNames, Action<BundleInfoResult>? aOnDownloadComplete)
    {
        if (aBundleNames is null || aBundleNames.Count == 0)
        {
            aOnDownloadComplete?.Invoke(new BundleInfoResult(false, "BundleNames list is empty.", new Bundle()));
            return;
        }
        mMainCallback = aOnDownloadComplete;
        var missing = new List<string>();
        foreach (var name in aBundleNames)
        {
            var row = FindRow(name);
            if (row is null) missing.Add(name);
            else mDownLoadList.Add(row);
        }
        if (missing.Count > 0)
        {
            aOnDownloadComplete?.Invoke(new BundleInfoResult(false, "Asset bundles not found in the list.", new Bundle { Name = string.Join(",", missing) }));
            return;
        }
        mTotalNumberOfBundlesToDownload = mDownLoadList.Count;
        TakeNextBundle();
    }

    private void TakeNextBundle()
    {
        if (mDownLoadList.Count > 0)
        {
            var row = mDownLoadList[0];
            mDownLoadList.RemoveAt(0);
            mListDownloadRunning = true;
            StartCoroutine(BundleRoutine(row, OnListBundleDone));
            return;
        }
        mListDownloadRunning = false;
        SaveManifest();
        var callback = mMainCallback;
        var names = string.Join(",", mBundleSuccessfullyDownloaded.Select(b => b.Name));
        mBundleSuccessfullyDownloaded.Clear();
        mDownLoadList.Clear();
        mMainCallback = null;
        callback?.Invoke(new BundleInfoResult(true, "List of bundles downloaded successfully.", new Bundle { Name = names }));
    }

    private void OnListBundleDone(bool ok, string message, Bundle row)
    {
        if (ok)
        {
            mBundleSuccessfullyDownloaded.Add(row);
            TakeNextBundle();
            return;
        }
        mListDownloadRunning = false;
        SaveManifest();
        var text = mBundleSuccessfullyDownloaded.Count == 0
            ? BundleFailed
            : BundleFailed + "Some bundles were downloaded successfully. You can check with GetLoadedAssetBundles().";
        mMainCallback?.Invoke(new BundleInfoResult(false, text, row));
    }

    // ----- one bundle -----

    private static string Address(string folder, string name) =>
        folder + "/" + string.Join('/', name.Split('/').Select(Uri.EscapeDataString));

    private IEnumerator BundleRoutine(Bundle row, Action<bool, string, Bundle> done)
    {
        var address = Address(GetPath(), row.Name);
        var request = WebRequest.GetBundle(address, (uint)Math.Max(0, row.Version), Caching.Folder);
        request.timeout = BundleTimeoutSeconds;
        var flight = new InFlight(row, request);
        mWebRequestList.Add(flight);
        mIsDownloadInProgress = true;
        if (mTotalNumberOfBundlesToDownload >= mCurrentNumberOfBundlesDownloaded)
        {
            mCurrentNumberOfBundlesDownloaded++;
            DownloadProgress = mCurrentNumberOfBundlesDownloaded;
        }
        StartCoroutine(TrackProgress(flight));
        request.SendWebRequest();
        yield return request;

        bool ok = false;
        string message;
        if (request.result != WebRequestResult.Success || request.bundlePath is null)
        {
            message = request.error ?? BundleFailed;
            Debug.LogError($"Bundle {address} (version {row.Version}) could not be downloaded: {message}");
        }
        else if (AssetBundle.LoadFromFile(request.bundlePath) is not { } bundle)
        {
            message = $"The file fetched from {address} is not a bundle";
            // A broken copy must not be taken from the cache again.
            try { File.Delete(request.bundlePath); } catch (IOException) { }
        }
        else
        {
            // The first bundle registered under a name stays until it is taken.
            if (!mAssetBundles.TryAdd(row.Name, bundle)) bundle.Unload(true);
            ok = true;
            message = "Success";
        }
        request.Dispose();
        mIsDownloadInProgress = mWebRequestList.Any(f => !ReferenceEquals(f, flight));
        done(ok, message, row);
        mWebRequestList.Remove(flight);
    }

    private IEnumerator TrackProgress(InFlight flight)
    {
        while (!flight.Request.isDone)
        {
            flight.Percent = flight.Request.downloadProgress;
            if (ReferenceEquals(mWebRequestList.LastOrDefault(), flight)) DownloadPercent = flight.Percent;
            yield return null;
        }
        flight.Percent = 1f;
        if (ReferenceEquals(mWebRequestList.LastOrDefault(), flight)) DownloadPercent = 1f;
    }

    // ----- life cycle -----

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            SaveManifest();
            return;
        }
        // A list that stopped at a failure goes on with its waiting rows; a running one carries on by itself.
        if (mDownLoadList.Count == 0 || mListDownloadRunning) return;
        var names = mDownLoadList.Select(b => b.Name).ToList();
        mDownLoadList.Clear();
        DownloadAssetBundle(names, mMainCallback);
    }

    // Routines end when this object goes inactive or away, so their callers are answered here instead of never.
    protected override void OnDisable()
    {
        foreach (var f in mWebRequestList) f.Request.Abort();
        mWebRequestList.Clear();
        mIsDownloadInProgress = false;
        var waiting = singleAssetBundleCalbacks.ToArray();
        singleAssetBundleCalbacks.Clear();
        foreach (var (_, callback) in waiting) callback?.Invoke(new BundleInfoResult(false, BundleFailed, null));
        if (mListDownloadRunning)
        {
            mListDownloadRunning = false;
            mMainCallback?.Invoke(new BundleInfoResult(false, BundleFailed, null));
        }
        var init = mInitCompleteCallBack;
        mInitCompleteCallBack = null;
        init?.Invoke(false, ManifestFailed);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }
}
