using System.Text.RegularExpressions;
using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Game.Content.Versioned;

namespace Ludo.Game.Store;

/// <summary>
/// Serves dice-skin bundles (a skin's 3D bundle, named by its dice id, and the 2D picture bundles) strictly
/// one request at a time, in the order asked, so that only one bundle download runs at once. The 3D bundles
/// asked for with keeping are cached for the life of the scene. A bundle built into the program (the 3D
/// skins under Assetbundles/&lt;platform&gt;/dices and the 2D "diceimages") is answered at once, within the
/// call that queued it when the queue was idle, so a board that reads its dice model in the same call has it;
/// any other bundle is fetched through the versioned bundle downloader. A bundle that cannot be had is
/// answered with none, without a retry, and the queue goes on.
/// </summary>
public partial class DiceAssetHandler : Behaviour, IDiceAssetHandler
{
    public const string Folder = "dices";
    public const string ImagesBundle = "diceimages";

    /// <summary>One waiting request.</summary>
    public sealed class QueueItem
    {
        public string id = "";
        public Action<AssetBundle?>? callBack;
        public bool shouldSave;
    }

    /// <summary>One kept bundle.</summary>
    public sealed class DiceAsset
    {
        public string id = "";
        public AssetBundle? bundle;
    }

    /// <summary>The waiting requests; the head is the one being served.</summary>
    public List<QueueItem> queueList = new();

    /// <summary>A request is being served.</summary>
    public bool isQueueActive;

    /// <summary>The kept bundles, in the order fetched.</summary>
    public List<DiceAsset> diceAssetsList = new();

    /// <summary>Where the built-in 3D skins are read from; the built-in folder unless set.</summary>
    public string? rootFolder;

    /// <summary>Where the built-in 2D bundles are read from; the built-in bundle folder unless set.</summary>
    public string? imagesFolder;

    /// <summary>The downloader of bundles that are not built in; the scene's one unless set.</summary>
    public AssetBundleUtility? bundleUtility;

    // The head being served is answered from inside this loop; a call-back that queues more only appends.
    private bool _inLoop;

    // The request whose download is under way; none once its completion came (possibly at once).
    private QueueItem? _downloading;

    public string RootFolder => rootFolder ?? Path.Combine(BuiltInBundles, Folder);

    public string ImagesFolder => imagesFolder ?? BuiltInBundles;

    private static string BuiltInBundles => Path.Combine(Application.streamingAssetsPath, "Assetbundles", AssetBundleHandler.GetCurrentPlatform());

    /// <summary>Queues a request; <paramref name="callBack"/> later gets the bundle, or none when it could not be had.</summary>
    public void AddRequestToQueue(string id, Action<AssetBundle?> callBack, bool shouldSave)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        queueList.Add(new QueueItem { id = id ?? "", callBack = callBack, shouldSave = shouldSave });
        if (!isQueueActive) ExecuteNextRequest();
    }

    /// <summary>A 2D picture bundle, not kept: the receiver takes its picture and unloads it.</summary>
    public void Load2DDice(string id, Action<AssetBundle?> callBack) => AddRequestToQueue(id, callBack, false);

    /// <summary>A skin's 3D bundle, kept for the next ask.</summary>
    public void Load3DDice(string diceId, Action<AssetBundle?> callback) => AddRequestToQueue(diceId, callback, true);

    /// <summary>Serves the head of the queue, or goes idle when it is empty.</summary>
    public void ExecuteNextRequest()
    {
        // Requests answered at once are served in a loop rather than by recursion, so a long run of
        // built-in or cached bundles does not deepen the stack.
        if (_inLoop) return;
        _inLoop = true;
        try
        {
            while (true)
            {
                if (queueList.Count == 0)
                {
                    Debug.Log(" ====== QUEUE DONE ====== : ");
                    isQueueActive = false;
                    return;
                }
                var head = queueList[0];
                Debug.Log(" ====== ExecuteNextRequest ====== : " + head.id);
                isQueueActive = true;
                // A download under way goes on from its completion; one that ended at once lets the loop go on.
                if (!GetBundle(head) && _downloading is not null) return;
            }
        }
        finally { _inLoop = false; }
    }

    /// <summary>
    /// Answers <paramref name="request"/> from the cache or the built-in files and takes it off the queue
    /// (true), or starts its download (false).
    /// </summary>
    public bool GetBundle(QueueItem request)
    {
        var cached = diceAssetsList.FirstOrDefault(a => a.id == request.id);
        if (cached is not null)
        {
            if (IsLoaded(cached.bundle))
            {
                Finish(request, cached.bundle);
                return true;
            }
            // A kept bundle was unloaded elsewhere: the others may have gone with it, so start again.
            diceAssetsList.Clear();
        }
        // The id can arrive from other players' records and names a file or a download: a plain name only.
        if (!SafeId().IsMatch(request.id))
        {
            Debug.LogError($"Dice bundle id '{request.id}' is not a valid id; no bundle is loaded");
            Finish(request, null);
            return true;
        }
        var path = BuiltInPath(request.id);
        if (File.Exists(path))
        {
            var bundle = AssetBundle.LoadFromFile(path);
            if (bundle is null) Debug.LogError($"Dice bundle '{request.id}' could not be loaded from {path}");
            else Keep(request, bundle);
            Finish(request, bundle);
            return true;
        }
        return !StartDownload(request);
    }

    private string BuiltInPath(string id) => id == ImagesBundle ? Path.Combine(ImagesFolder, id) : Path.Combine(RootFolder, id);

    private static bool IsLoaded(AssetBundle? bundle) => bundle is not null && !bundle.IsDestroyed;

    private void Keep(QueueItem request, AssetBundle bundle)
    {
        if (request.shouldSave && diceAssetsList.All(a => a.id != request.id))
            diceAssetsList.Add(new DiceAsset { id = request.id, bundle = bundle });
    }

    /// <summary>Answers the head and takes it off the queue; a call-back that fails does not stop the queue.</summary>
    private void Finish(QueueItem request, AssetBundle? bundle)
    {
        try { request.callBack?.Invoke(bundle); }
        catch (Exception e) { Debug.LogException(e); }
        if (queueList.Count > 0 && ReferenceEquals(queueList[0], request)) queueList.RemoveAt(0);
        else queueList.Remove(request);
    }

    /// <summary>Starts the download of a bundle that is not built in; false when nothing can fetch it (answered with none).</summary>
    private bool StartDownload(QueueItem request)
    {
        var utility = bundleUtility != null ? bundleUtility : AssetBundleUtility.instance;
        if (utility is null)
        {
            Debug.LogError($"Dice bundle '{request.id}' could not be loaded: it is not built in and there is no bundle downloader");
            Finish(request, null);
            return false;
        }
        _downloading = request;
        utility.DownloadAssetBundle(request.id, result => OnDownloaded(utility, request, result));
        return true;
    }

    private void OnDownloaded(AssetBundleUtility utility, QueueItem request, BundleInfoResult result)
    {
        if (!ReferenceEquals(_downloading, request)) return;
        _downloading = null;
        // The scene went away meanwhile: nobody waits for this queue any more.
        if (IsDestroyed) return;
        if (result.isSuccess)
        {
            var bundle = utility.GetAssetBundle(request.id);
            if (bundle is not null) Keep(request, bundle);
            else Debug.LogError($"Dice bundle '{request.id}' was downloaded but is not among the loaded bundles");
            Finish(request, bundle);
            utility.RemoveBundle(request.id);
        }
        else
        {
            Debug.Log(" ====== DOWNLOAD RESULT ====== : " + "False" + " === " + request.id);
            Finish(request, null);
        }
        ExecuteNextRequest();
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeId();
}
