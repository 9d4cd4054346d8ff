/*
 * Runs each bundle request as a coroutine on this behaviour and reports its outcome through the
 * caller's call-back. GetAssetBundle chooses between two routines that make the same request
 * against the same cache folder. One stops once the request has succeeded, the other goes on to
 * load the bundle from the path the request gives.
 */
using System.Collections;
using Ludo.Engine;

namespace Ludo.Game.Content;

/// <summary>Fetches versioned bundles from the content store through the engine's bundle cache.</summary>
public class BundleDownloader : Behaviour
{
    /// <summary>The engine's versioned bundle cache, shared with the dice bundles, so that one clean-up empties both.</summary>
    public static string CacheFolder => Caching.Folder;

    public void GetAssetBundle(string uri, uint version, Action<BundleResult> onDownloadComplete, bool download)
    {
        StartCoroutine(download ? DownloadAssetBundle(uri, version, onDownloadComplete) : LoadOrDownloadAssetBundle(uri, version, onDownloadComplete));
    }

    /// <summary>
    /// Success here carries a null bundle, so a caller that passed download as true must not take
    /// IsSuccess as proof that AssetsBundle is set.
    /// </summary>
    private IEnumerator DownloadAssetBundle(string uri, uint version, Action<BundleResult> done)
    {
        using var request = WebRequest.GetBundle(uri, version, CacheFolder).SendWebRequest();
        yield return request;
        if (request.result != WebRequestResult.Success)
        {
            Debug.LogError(request.error);
            done(BundleResult.Failed(request.error ?? "The bundle could not be fetched"));
            yield break;
        }
        done(new BundleResult(true, "Success", null));
    }

    private IEnumerator LoadOrDownloadAssetBundle(string uri, uint version, Action<BundleResult> done)
    {
        using var request = WebRequest.GetBundle(uri, version, CacheFolder).SendWebRequest();
        yield return request;
        // A request that succeeds without a path is a failure too, because the load below needs a
        // file; the fallback text serves when request.error is null.
        if (request.result != WebRequestResult.Success || request.bundlePath is null)
        {
            Debug.LogError(request.error);
            done(BundleResult.Failed(request.error ?? "The bundle could not be fetched"));
            yield break;
        }
        var bundle = AssetBundle.LoadFromFile(request.bundlePath);
        if (bundle is null)
        {
            done(BundleResult.Failed($"The file fetched from {uri} is not a bundle"));
            yield break;
        }
        done(new BundleResult(true, "Success", bundle));
    }
}
