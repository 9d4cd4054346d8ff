/*
 * Exercises AssetBundleUtility, which compares an online manifest with the device's saved copy and
 * downloads, caches and loads bundles by version. Most tests start a StoreServerFixture, create
 * the component with Utility and call Init, which waits for the manifest; only then are there
 * lists to download from. Callbacks write into a Run, and the tests step the host until it holds
 * the expected answers. Changes to the store are made by deleting or rewriting files in the
 * fixture's served copy.
 */
using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Game.Content.Versioned;

namespace Ludo.Game.Tests.Content;

public class VersionedBundleTests
{
    private const string Folder = "VRD/" + AllDiceDataHandler.TestingFolder;
    private const string ManifestName = "Files/AllDiceManifest.json";

    /// <summary>
    /// Turns "a:3,b:6" into a row a at version 3 and a row b at version 6. An empty text gives no
    /// rows, because empty parts are removed before the version is read from the second half.
    /// </summary>
    private static List<Bundle> Rows(string spec) =>
        spec.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(':'))
            .Select(p => new Bundle { Name = p[0], Version = int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture) })
            .ToList();

    /// <summary>
    /// In the second case a is equal (3 and 3) and drops out, b is newer (6 over 5) and c has no
    /// saved row, which leaves "b,c". The last case shows that the online order is kept and not
    /// sorted.
    /// </summary>
    [Theory]
    [InlineData("a:3,b:6,c:1", "", "a,b,c")] // nothing saved: every online row, in online order
    [InlineData("a:3,b:6,c:1", "a:3,b:5", "b,c")]
    [InlineData("a:3,b:6", "b:7,a:3", "")] // a higher saved version is not a download
    [InlineData("c:1,a:2", "a:1", "c,a")]
    public void Online_rows_newer_than_the_saved_copy_are_listed(string online, string saved, string expected) =>
        Assert.Equal(expected, string.Join(",", AssetBundleUtility.NewerOnline(Rows(online), Rows(saved)).Select(b => b.Name)));

    private sealed class Run
    {
        /// <summary>
        /// Null means that the manifest request has not been answered; the waits depend on telling
        /// that apart from false.
        /// </summary>
        public bool? InitOk;
        public string InitMessage = "";
        public readonly List<BundleInfoResult> Results = new();
    }

    private static AssetBundleUtility Utility() => new GameObject("Utility").AddComponent<AssetBundleUtility>();

    private static void Init(StoreServerFixture f, AssetBundleUtility u, Run run)
    {
        // A Run is reused for several manifests. Without this reset the wait below would end at
        // once on the previous answer.
        run.InitOk = null;
        u.Init(f.StoreUrl + Folder, ManifestName, false, (ok, msg) => (run.InitOk, run.InitMessage) = (ok, msg));
        f.RunUntil(() => run.InitOk is not null, "the dice manifest");
    }

    [Fact]
    public void Bundles_are_brought_up_to_date_against_the_manifest_one_download_per_version()
    {
        using var f = new StoreServerFixture();
        var u = Utility();
        var run = new Run();
        Init(f, u, run);
        Assert.True(run.InitOk);
        var served = new[] { "d0", "d1", "d2", "d3", "d4", "diceimages" };
        Assert.Equal(served, u.GetToBeDownloadedBundleInfos().Select(b => b.Name));

        // The whole list, one after another, with one report at the end.
        u.DownloadAssetBundle(served.ToList(), run.Results.Add);
        f.RunUntil(() => run.Results.Count == 1, "the list download");
        var list = Assert.Single(run.Results);
        Assert.True(list.isSuccess, list.message);
        // A finished list reports one result whose Name joins the names of the whole list with
        // commas.
        Assert.Equal(string.Join(",", served), list.bundleInfo!.Name);
        Assert.Equal(served.Order(), u.GetLoadedAssetBundles().Keys.Order());
        Assert.NotNull(u.GetAssetBundle("d3")!.LoadAsset<GameObject>("dice_d3"));

        // The device's copy now records them: the same manifest lists nothing new.
        Init(f, u, run);
        Assert.Empty(u.GetToBeDownloadedBundleInfos());

        // Version 1 of d1 is in the cache: with the store's file gone it still loads, without a download.
        File.Delete(f.Served(Folder + "/d1"));
        // Takes d1 out of the loaded bundles, so the next request has to load it again; the cached
        // copy stays and is what answers.
        u.RemoveBundle("d1");
        run.Results.Clear();
        u.DownloadAssetBundle("d1", run.Results.Add);
        f.RunUntil(() => run.Results.Count == 1, "d1 from the cache");
        Assert.True(run.Results[0].isSuccess, run.Results[0].message);
        Assert.Equal("d1", u.GetAssetBundle("d1")!.name);

        // A new version of d1 (other art) is listed alone and downloaded again; d4 meanwhile loads at the same time.
        File.Copy(f.Served(Folder + "/d2"), f.Served(Folder + "/d1"));
        // This is a plain text replacement, so it depends on the exact spacing of the served
        // manifest. If the text did not match, d1 would stay at version 1 and the list checked
        // below would be empty.
        f.Serve(Folder + "/" + ManifestName, File.ReadAllText(f.Served(Folder + "/" + ManifestName))
            .Replace("\"Name\": \"d1\", \"Version\": 1", "\"Name\": \"d1\", \"Version\": 2", StringComparison.Ordinal));
        Init(f, u, run);
        Assert.Equal("d1", Assert.Single(u.GetToBeDownloadedBundleInfos()).Name);
        u.RemoveBundle("d1");
        u.RemoveBundle("d4");
        run.Results.Clear();
        u.DownloadAssetBundle("d1", run.Results.Add);
        u.DownloadAssetBundle("d4", run.Results.Add);
        // The flag covers both requests: it is set while they are outstanding and must be clear
        // once both have reported.
        Assert.True(u.isDownloadInProgress);
        f.RunUntil(() => run.Results.Count == 2, "d1 and d4");
        Assert.All(run.Results, r => Assert.True(r.isSuccess, r.message));
        // The name comes from the bundle's content. The file served as d1 is now a copy of d2, so
        // "d2" under the key d1 proves a fresh download, where the cached version 1 would say
        // "d1".
        Assert.Equal("d2", u.GetAssetBundle("d1")!.name); // the new version's art
        Assert.Equal("d4", u.GetAssetBundle("d4")!.name);
        Assert.False(u.isDownloadInProgress);
        Assert.Equal(2, AssetBundleUtility.ReadRows(File.ReadAllText(u.SavedManifestPath), "saved")!.Single(b => b.Name == "d1").Version);
    }

    [Fact]
    public void The_last_lists_stay_usable_until_a_new_manifest_arrives_and_when_it_fails()
    {
        using var f = new StoreServerFixture();
        var u = Utility();
        var run = new Run();
        Init(f, u, run);
        Assert.True(run.InitOk);

        // The store loses its manifest: the new request fails, the lists of the last one stay.
        File.Delete(f.Served(Folder + "/" + ManifestName));
        run.InitOk = null;
        // Called directly and not through the Init helper, which would wait for the answer; d2 has
        // to be requested while this one is still open.
        u.Init(f.StoreUrl + Folder, ManifestName, false, (ok, msg) => (run.InitOk, run.InitMessage) = (ok, msg));
        u.DownloadAssetBundle("d2", run.Results.Add); // asked while the manifest request is in flight
        f.RunUntil(() => run.InitOk is not null && run.Results.Count == 1, "the failed manifest and d2");
        Assert.False(run.InitOk);
        Assert.Equal("Manifest Download Failed", run.InitMessage);
        // Six rows are those of the last good manifest; a failed request must not empty the list.
        Assert.Equal(6, u.GetOnlineBundleInfos().Count);
        Assert.True(run.Results[0].isSuccess, run.Results[0].message);

        // A manifest without its bundle list fails the same way.
        f.Serve(Folder + "/" + ManifestName, "{\"Rows\": []}");
        Init(f, u, run);
        Assert.False(run.InitOk);
        Assert.Equal(6, u.GetOnlineBundleInfos().Count);
    }

    // Names that would leave the store's folder in an address, or the cache's folder in a path.
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../d0")]
    [InlineData("d0/../../x")]
    [InlineData("a/./d0")]
    [InlineData("a//d0")]
    [InlineData("/d0")]
    [InlineData("d0/")]
    [InlineData(".d0")]
    [InlineData("a/.hidden")]
    public void Manifest_rows_whose_names_hold_an_empty_or_dot_segment_or_start_with_a_dot_are_left_out(string name)
    {
        using var f = new StoreServerFixture();
        var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(f.Served(Folder + "/" + ManifestName)))!;
        var rows = manifest["Bundles"]!.AsArray();
        var bad = rows[0]!.DeepClone();
        bad["Name"] = name;
        // The bad row is a copy of the first with only its name changed, so nothing else can be
        // the reason to drop it. Placed second, it also shows that reading goes on with the rows
        // after it.
        rows.Insert(1, bad);
        f.Serve(Folder + "/" + ManifestName, manifest.ToJsonString());
        var u = Utility();
        var run = new Run();
        Init(f, u, run);

        Assert.True(run.InitOk);
        var served = new[] { "d0", "d1", "d2", "d3", "d4", "diceimages" };
        Assert.Equal(served, u.GetOnlineBundleInfos().Select(b => b.Name));
        Assert.Equal(served, u.GetToBeDownloadedBundleInfos().Select(b => b.Name));
        Assert.Contains(f.Host.Log, l => l.text.Contains("a row without a usable name is left out"));
    }

    [Fact]
    public void Names_outside_the_lists_answer_at_once_and_start_no_request()
    {
        using var f = new StoreServerFixture();
        var u = Utility();
        var run = new Run();
        Init(f, u, run);

        u.DownloadAssetBundle("d9", run.Results.Add);
        // No step of the run comes before this check, so the answer has to be given inside the
        // call.
        var single = Assert.Single(run.Results);
        Assert.False(single.isSuccess);
        Assert.Equal("Asset bundle not found in the list.", single.message);
        Assert.Null(single.bundleInfo);

        run.Results.Clear();
        // One unknown name refuses the whole list: d0 is valid, yet nothing is started, and the
        // result names just the missing ones, "d9,d8".
        u.DownloadAssetBundle(new List<string> { "d0", "d9", "d8" }, run.Results.Add);
        var listed = Assert.Single(run.Results);
        Assert.Equal("Asset bundles not found in the list.", listed.message);
        Assert.Equal("d9,d8", listed.bundleInfo!.Name);
        Assert.False(u.isDownloadInProgress);

        run.Results.Clear();
        u.DownloadAssetBundle(new List<string>(), run.Results.Add);
        Assert.Equal("BundleNames list is empty.", Assert.Single(run.Results).message);
    }

    [Fact]
    public void A_failed_bundle_ends_a_list_download_and_names_what_was_downloaded()
    {
        using var f = new StoreServerFixture();
        var u = Utility();
        var run = new Run();
        Init(f, u, run);
        // The manifest already read still lists d1, so the request is accepted and fails only when
        // the file is fetched.
        File.Delete(f.Served(Folder + "/d1"));

        // Bundles are taken in turn: d0 loads, d1 fails and ends the list, and d2 is not loaded.
        // The single result carries the name of the bundle that failed, d1, while d0 stays
        // available.
        u.DownloadAssetBundle(new List<string> { "d0", "d1", "d2" }, run.Results.Add);
        f.RunUntil(() => run.Results.Count == 1, "the list to stop");
        var r = run.Results[0];
        Assert.False(r.isSuccess);
        Assert.Equal("Bundle download failed.Some bundles were downloaded successfully. You can check with GetLoadedAssetBundles().", r.message);
        Assert.Equal("d1", r.bundleInfo!.Name);
        Assert.NotNull(u.GetAssetBundle("d0"));
        Assert.Null(u.GetAssetBundle("d2"));
    }
}
