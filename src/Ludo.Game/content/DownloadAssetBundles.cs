/*
 * Asks AssetBundleHandler for one bundle and, once it arrives, acts on the last part of the
 * bundle's name: only "landscapeelements" is instantiated, the other listed names are logged or
 * passed over.
 */
using Ludo.Engine;

namespace Ludo.Game.Content;

/// <summary>An early loader of extra art bundles; nothing calls it in the match flow.</summary>
public class DownloadAssetBundles : Behaviour
{
    public void LoadAssetBundles()
    {
        AssetBundleHandler.instance?.GetBundle("highstacknew", 0, false, OnLoaded, false);
    }

    private void OnLoaded(BundleResult result)
    {
        if (!result.IsSuccess || result.AssetsBundle is null) return;
        var name = result.AssetsBundle.name;
        // "arena/board" is cut to "board"; without a slash LastIndexOf gives -1, so the cut starts
        // at 0 and keeps the whole name.
        var cut = name[(name.LastIndexOf('/') + 1)..];
        switch (cut)
        {
            case "tile" or "highstake": break;
            case "board": Debug.Log("BOARD LOADED"); break;
            case "landscapebackground": Debug.Log("landscapebackground LOADED"); break;
            case "landscapeelements":
                var t = result.AssetsBundle.LoadAsset<GameObject>(cut);
                if (t != null) GameObject.Instantiate(t);
                Debug.Log("landscapeelements LOADED");
                break;
        }
    }
}
