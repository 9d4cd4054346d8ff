/*
 * Checks where AssetBundleHandler takes its art from: a store served over loopback, or the
 * built-in art when nothing answers at the store's address. Both tests build the handler through
 * OnlineHandler, call StartDownloading and step the headless run until AssetBundleDownloadComplete
 * has been counted once. Until the store's manifest arrives, GetBundle answers inside the call;
 * after that, results come only while the run is stepped.
 */
using Ludo.Engine;
using Ludo.Game.Content;

namespace Ludo.Game.Tests.Content;

public class OnlineArtManifestTests
{
    private static AssetBundleHandler OnlineHandler(string folder)
    {
        var go = new GameObject("Handler");
        var h = go.AddComponent<AssetBundleHandler>();
        h.bundleDownloader = go.AddComponent<BundleDownloader>();
        h.isOffline = false;
        h.bundleURIOnline = folder;
        return h;
    }

    [Fact]
    public void Online_the_manifest_comes_from_the_store_and_its_bundles_are_fetched_from_there()
    {
        using var f = new StoreServerFixture();
        var h = OnlineHandler(f.StoreUrl + "VRD");
        int reported = 0;
        h.StartDownloading(() => { });
        // The listener is attached after StartDownloading, so the test relies on the report coming
        // from a later step; one raised inside the call would be missed and the count would stay
        // 0.
        h.AssetBundleDownloadComplete += () => reported++;

        // Before the store has answered (and with no copy saved) the built-in art serves, at once.
        Assert.True(h.IsServingBuiltIn);
        BundleResult? early = null;
        h.GetBundle("tile", 0, false, r => early = r, false);
        Assert.True(early!.IsSuccess, early.Message);

        f.RunUntil(() => reported == 1, "the store's art manifest");
        Assert.False(h.IsServingBuiltIn);
        Assert.True(File.Exists(h.SavedManifestPath));
        Assert.Equal(["Royal Night", "Golden Dunes"], h.bundleManifest.locations.Select(l => l.location));

        var results = new List<BundleResult>();
        h.GetBundle("tile", 0, false, results.Add, false);
        h.GetBundle("RoyalNight/royalnightab1", 0, false, results.Add, false);
        Assert.Empty(results); // fetched from the store, not read at once
        f.RunUntil(() => results.Count == 2, "two bundles from the store");
        Assert.All(results, r => Assert.True(r.IsSuccess, r.Message));
        // The two requests may finish in either order, so each result is found by its bundle name
        // and not by its place in the list.
        Assert.Contains(results, r => r.AssetsBundle!.name == "tile0");
        Assert.NotNull(results.Single(r => r.AssetsBundle!.name != "tile0").AssetsBundle!.LoadAsset<Sprite>("RoyalNight"));
    }

    [Fact]
    public void When_the_store_cannot_be_reached_the_built_in_art_serves()
    {
        using var host = HeadlessHost.Start();
        var h = OnlineHandler("http://127.0.0.1:9/content/VRD"); // nobody listens there
        int reported = 0;
        h.StartDownloading(() => { });
        h.AssetBundleDownloadComplete += () => reported++;
        Assert.True(host.RunUntil(() => reported == 1));

        Assert.True(h.IsServingBuiltIn);
        // A saved copy here would make built-in rows pass for the store's on a later run.
        Assert.False(File.Exists(h.SavedManifestPath)); // the built-in manifest is not taken for the store's
        Assert.Equal(["Royal Night", "Golden Dunes"], h.bundleManifest.locations.Select(l => l.location));
        BundleResult? board = null;
        h.GetBundle("board", 0, false, r => board = r, false);
        Assert.True(board!.IsSuccess, board.Message);
        Assert.NotNull(board.AssetsBundle!.LoadAsset<GameObject>("board0"));
    }
}
