/*
 * Compares the private-table locations in the server's configuration with the art the client can
 * load. Offered is read from that configuration, and Handler sets up an AssetBundleHandler for
 * either the built-in art or a store folder. Each test waits until the art manifest is reported
 * complete and then passes the handler to AssertEveryOfferedLocationDrawn, so both sources meet
 * the same demands.
 */
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Content;
using Ludo.Server.PrivateTables;

namespace Ludo.Game.Tests.Content;

/// <summary>
/// Every location the server offers a private table for (each board's "location", of every seat count) is a row of
/// the art manifest, built in and in the content store alike, with its name in every language, its picture and its
/// match background: a table made there shows its place and plays on it.
/// </summary>
public class LocationArtTests
{
    /// <summary>
    /// Several boards can share a location, so duplicates are removed and each one is checked once.
    /// </summary>
    private static readonly int[] Offered = PrivateTableConfig.Load().ToScriptData()["boards"]!.AsArray()
        .Select(b => (int)b!["location"]!).Distinct().Order().ToArray();

    /// <summary>
    /// A null folder selects the built-in art; any other value is used as the online address.
    /// </summary>
    private static AssetBundleHandler Handler(string? storeFolder)
    {
        var go = new GameObject("Handler");
        var h = go.AddComponent<AssetBundleHandler>();
        h.bundleDownloader = go.AddComponent<BundleDownloader>();
        h.isOffline = storeFolder is null;
        if (storeFolder is not null) h.bundleURIOnline = storeFolder;
        return h;
    }

    // Each offered location's row: its name said in every language, its picture and its background read back.
    private static void AssertEveryOfferedLocationDrawn(HeadlessHost host, AssetBundleHandler h)
    {
        var rows = h.bundleManifest.locations;
        // Guards the loop below, which would pass without checking anything if the configuration
        // yielded no locations.
        Assert.True(Offered.Length > 1, "the tables should offer more than one location");
        foreach (int location in Offered)
        {
            // The location number is itself the row index, so reordering or removing manifest rows
            // changes which place a table shows.
            Assert.True(location >= 0 && location < rows.Count, $"location {location} is not in the art manifest ({rows.Count} rows)");
            var row = rows[location];
            // The name without spaces is both the folder of the bundles and the name of the asset
            // inside them, so a location called "A B" is looked up as "AB".
            var folder = row.location!.Replace(" ", "", StringComparison.Ordinal);
            foreach (var language in new[] { "en", "ar", "hi" })
            {
                LocalizationManager.SetLanguage(language);
                var name = Localization.Translate(row.NameKey!);
                // A translation equal to its own key counts as missing, just like a blank one.
                Assert.False(string.IsNullOrWhiteSpace(name) || name == row.NameKey, $"location {location} has no name in {language}");
            }
            // The language is shared state, so it goes back to English before the art is loaded
            // and the next location is checked.
            LocalizationManager.SetLanguage("en");

            BundleResult? picture = null, background = null;
            // Results come back through callbacks, so both requests are started and the host then
            // runs until both have answered.
            h.GetBundle(folder + "/" + row.selection, location, false, r => picture = r, false);
            h.GetBundle(folder + "/" + row.background, location, false, r => background = r, false);
            Assert.True(host.RunUntil(() => picture is not null && background is not null), $"the art of location {location} should arrive");
            Assert.True(picture!.IsSuccess, picture.Message);
            Assert.True(background!.IsSuccess, background.Message);
            Assert.NotNull(picture.AssetsBundle!.LoadAsset<Sprite>(folder));
            var template = background.AssetsBundle!.LoadAsset<GameObject>(folder);
            Assert.NotNull(template);
            // The background must be a working prefab with art for both orientations, so it is
            // instantiated and its component inspected.
            var handler = GameObject.Instantiate(template!).GetComponent<BackgroundHandler>();
            Assert.NotNull(handler?.landscapeBG);
            Assert.NotNull(handler!.portraitBG);
        }
    }

    [Fact]
    public void Every_offered_location_has_its_name_picture_and_background_built_in()
    {
        using var host = HeadlessHost.Start();
        GameStartup.ConnectLocalization();
        var h = Handler(null);
        int reported = 0;
        h.StartDownloading(() => { });
        // Subscribed after StartDownloading, so this relies on completion being reported in a
        // later frame; a report made inside the call would be missed and the count would stay 0.
        h.AssetBundleDownloadComplete += () => reported++;
        host.Step(2);
        Assert.Equal(1, reported);
        AssertEveryOfferedLocationDrawn(host, h);
    }

    [Fact]
    public void Every_offered_location_has_its_name_picture_and_background_in_the_content_store()
    {
        using var f = new StoreServerFixture();
        GameStartup.ConnectLocalization();
        var h = Handler(f.StoreUrl + "VRD");
        int reported = 0;
        h.StartDownloading(() => { });
        h.AssetBundleDownloadComplete += () => reported++;
        f.RunUntil(() => reported == 1, "the store's art manifest");
        // Without this check, a fallback to the built-in art would let the test pass with nothing
        // read from the store.
        Assert.False(h.IsServingBuiltIn);
        AssertEveryOfferedLocationDrawn(f.Host, h);
    }
}
