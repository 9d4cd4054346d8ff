using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Game.Content.Files;
using Ludo.Game.Foundation;

namespace Ludo.Game.Tests.Content;

public class ContentFileSyncTests
{
    private const string StoreTree = "Quarto&DeckUnits/android/ver1.0.1";

    private static string Row(string name, float ver, string url, string type = "json") =>
        GameJson.Serialize(new FileData { name = name, ver = ver, url = url, type = type });

    private static string Index(params string[] rows) => "{\"Items\":[" + string.Join(",", rows) + "]}";

    private static string VersionRow(float ver = 5f) => Row("Version", ver, "", "");

    /// <summary>Starts the content-file store (which syncs at its first frame) and waits for the app-start files.</summary>
    private static FileManager Sync(StoreServerFixture f, Action<DownloadManager>? prepare = null, List<string>? statuses = null)
    {
        prepare?.Invoke(DownloadManager.Instance!);
        var store = FileManager.Launch();
        f.RunUntil(() =>
        {
            if (statuses is not null && (statuses.Count == 0 || statuses[^1] != DownloadManager.Status)) statuses.Add(DownloadManager.Status);
            return store.mIsLaunchFileDownloaded;
        }, "the app-start content files");
        return store;
    }

    private static Dictionary<string, float> LocalIndex(string? path = null) =>
        JsonHelper.FromJson<FileData>(File.ReadAllText(path ?? FileManager.IndexFilePath))!.ToDictionary(r => r.name!, r => r.ver);

    private static string[] TempFiles(StoreServerFixture f) =>
        Directory.EnumerateFiles(f.Host.DataDir, "*", SearchOption.AllDirectories)
            .Where(p => p.EndsWith("@#$$@###", StringComparison.Ordinal) || p.EndsWith("temp", StringComparison.Ordinal) || p.EndsWith(".tmp", StringComparison.Ordinal))
            .ToArray();

    private static string BuiltIn(string name) => File.ReadAllText(Path.Combine(Application.streamingAssetsPath, FileManager.BuiltInTextFolder, name));

    [Fact]
    public void The_first_start_takes_the_newer_files_of_the_served_index_and_the_next_start_takes_nothing()
    {
        using var f = new StoreServerFixture();
        var store = Sync(f);

        Assert.Equal("Completed", DownloadManager.Status);
        Assert.Equal(5f, PlayerPrefs.GetFloat(DownloadManager.RequiredVersionKey));
        var synced = FileManager.baseBalancingPath;
        Assert.Equal(File.ReadAllText(f.Served(StoreTree + "/BalancingFiles/GlobalData.json")), File.ReadAllText(synced + "GlobalData.json"));
        // A merge file starts from the built-in copy and takes the download after it.
        var merged = BuiltIn("Txt_CommonKey.csv") + "\n" + File.ReadAllText(f.Served(StoreTree + "/BalancingFiles/Txt_CommonKey.csv"));
        Assert.Equal(merged, File.ReadAllText(synced + "Txt_CommonKey.csv"));
        Assert.False(File.Exists(synced + "SampleData.json")); // the built-in version is already the served one
        Assert.Equal(new Dictionary<string, float> { ["Version"] = 5f, ["GlobalData.json"] = 2f, ["SampleData.json"] = 1f, ["Txt_CommonKey.csv"] = 2f }, LocalIndex());
        Assert.Empty(TempFiles(f));
        Assert.Equal(synced + "GlobalData.json", DownloadManager.GetFullPath("GlobalData.json"));
        Assert.Null(DownloadManager.GetFullPath("Chinese.csv"));
        Assert.Null(DownloadManager.GetFullPath("Version"));
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(synced + "GlobalData.json"))),
            DownloadManager.Md5Sum(synced + "GlobalData.json"));
        // Every file was put in place once: nothing was left to move a second time.
        Assert.DoesNotContain(f.Host.Errors, e => e.Contains("could not be put in place", StringComparison.Ordinal));
        Assert.Equal("", DownloadManager.Md5Sum(synced + "missing.json"));

        // Offline (the default) every read serves the built-in copy; online the synced one.
        string? text = null;
        store.StartCoroutine(store.GetFileData("", "GlobalData.json", false, t => text = t));
        Assert.Equal(BuiltIn("GlobalData.json"), text);
        store.Offline = false;
        store.StartCoroutine(store.GetFileData("", "GlobalData.json", false, t => text = t));
        Assert.Equal(File.ReadAllText(synced + "GlobalData.json"), text);
        // Online, a file the sync did not need to fetch is still read from the built-in copy.
        store.StartCoroutine(store.GetFileData("", "SampleData.json", false, t => text = t));
        Assert.Equal(BuiltIn("SampleData.json"), text);

        f.Restart();
        Sync(f);
        Assert.Equal(merged, File.ReadAllText(synced + "Txt_CommonKey.csv")); // not merged a second time
        Assert.Equal(2f, LocalIndex()["GlobalData.json"]);
        Assert.Equal(synced + "GlobalData.json", DownloadManager.GetFullPath("GlobalData.json")); // synced in the run before

        // A newer version replaces the synced file, and a merge file takes it after what it already holds.
        var served = File.ReadAllText(f.Served(StoreTree + "/Index.txt"));
        f.Serve(StoreTree + "/Index.txt", served
            .Replace("\"name\": \"GlobalData.json\", \"ver\": 2.0", "\"name\": \"GlobalData.json\", \"ver\": 3.0", StringComparison.Ordinal)
            .Replace("\"name\": \"Txt_CommonKey.csv\", \"ver\": 2.0", "\"name\": \"Txt_CommonKey.csv\", \"ver\": 3.0", StringComparison.Ordinal));
        f.Serve(StoreTree + "/BalancingFiles/GlobalData.json", "{\"matchSearchSeconds\": 40}");
        f.Serve(StoreTree + "/BalancingFiles/Txt_CommonKey.csv", "key_third,Third");
        f.Restart();
        Sync(f);
        Assert.Equal("{\"matchSearchSeconds\": 40}", File.ReadAllText(synced + "GlobalData.json"));
        Assert.Equal(merged + "\nkey_third,Third", File.ReadAllText(synced + "Txt_CommonKey.csv"));
        Assert.Equal((3f, 3f), (LocalIndex()["GlobalData.json"], LocalIndex()["Txt_CommonKey.csv"]));
        Assert.Empty(TempFiles(f));
    }

    [Fact]
    public void Rows_whose_file_would_land_outside_the_content_folder_are_refused()
    {
        using var f = new StoreServerFixture();
        f.Serve(StoreTree + "/Index.txt", Index(
            VersionRow(),
            Row("../../escape.json", 1, "BalancingFiles/escape.json"),
            Row("GlobalData.json", 9, "../../../VRD/production/android/default/Files/AllDiceData.json"),
            Row("Index.txt", 9, "Index.txt"),
            Row("SampleData.json", 9, "http://127.0.0.1:9/content/" + StoreTree + "/BalancingFiles/SampleData.json"),
            Row("PetInfo.json", 9, "BalancingFiles/%2e%2e/%2e%2e/%2e%2e/%2e%2e/%2e%2e/PetInfo.json"),
            Row("Txt_CommonKey.csv", 9, "BalancingFiles/Txt_CommonKey.csv", "merge"),
            Row("Local.json", 9, "file://" + Path.Combine(f.ContentDir, StoreTree, "BalancingFiles", "escape.json"))));
        f.Serve(StoreTree + "/BalancingFiles/escape.json", "{}");
        f.Serve("PetInfo.json", "{}");
        Sync(f, dm =>
        {
            dm.FileNameHolderDic[nameof(FileDownloadCheckPoint.eGameLaunchCheckPoint)] = new List<string>
            {
                "../../escape.json", "GlobalData.json", "Index.txt", "SampleData.json", "PetInfo.json", "Txt_CommonKey.csv", "Local.json",
            };
        });

        Assert.Equal("Completed", DownloadManager.Status);
        Assert.Equal(6, f.Host.Errors.Count(e => e.Contains("is refused", StringComparison.Ordinal)));
        Assert.Contains(f.Host.Errors, e => e.StartsWith("The content file 'Local.json' is refused: its address cannot be read", StringComparison.Ordinal));
        var index = LocalIndex();
        Assert.Equal(9f, index["Txt_CommonKey.csv"]);
        Assert.Equal(1f, index["GlobalData.json"]); // the built-in row, untouched
        Assert.Equal(1f, index["SampleData.json"]);
        Assert.DoesNotContain("../../escape.json", index.Keys);
        Assert.DoesNotContain("Index.txt", index.Keys);
        Assert.DoesNotContain("PetInfo.json", index.Keys);
        Assert.DoesNotContain("Local.json", index.Keys); // an address on this machine, not the store's
        var written = Directory.EnumerateFiles(Path.GetDirectoryName(f.Host.DataDir)!, "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(f.ContentDir, StringComparison.Ordinal)).Select(Path.GetFileName).ToList();
        Assert.DoesNotContain("escape.json", written);
        Assert.DoesNotContain("PetInfo.json", written);
        Assert.DoesNotContain("AllDiceData.json", written);
        Assert.False(File.Exists(FileManager.baseBalancingPath + "GlobalData.json"));
    }

    [Fact]
    public void A_sync_cut_short_marks_no_file_as_new_and_the_next_start_finishes_it()
    {
        using var f = new StoreServerFixture();
        f.Serve(StoreTree + "/Index.txt", File.ReadAllText(f.Served(StoreTree + "/Index.txt"))
            .Replace("\"name\": \"SampleData.json\", \"ver\": 1.0", "\"name\": \"SampleData.json\", \"ver\": 2.0", StringComparison.Ordinal));
        FileManager.Launch();
        // Every file has arrived and waits beside its final name when the program ends.
        f.RunUntil(() => FileManager.baseBalancingPath.Length > 0 && TempFiles(f).Length == 3, "the downloaded files");
        var (index, synced) = (FileManager.IndexFilePath, FileManager.baseBalancingPath);
        f.Restart();

        var builtInIndex = JsonHelper.FromJson<FileData>(BuiltIn("Index.txt"))!.ToDictionary(r => r.name!, r => r.ver);
        Assert.Equal(builtInIndex, LocalIndex(index));
        // Only the files waiting beside their names are there.
        Assert.All(Directory.EnumerateFiles(synced), p => Assert.EndsWith("@#$$@###", p, StringComparison.Ordinal));

        var statuses = new List<string>();
        Sync(f, statuses: statuses);
        // Each file of the three counted as it is fetched, and the batch done only after the last.
        Assert.Equal(["Downloading files..", "Downloading 2/3", "Downloading 3/3", "Completed"], statuses.SkipWhile(t => !t.StartsWith("Downloading", StringComparison.Ordinal)));
        Assert.Equal(new Dictionary<string, float> { ["Version"] = 5f, ["GlobalData.json"] = 2f, ["SampleData.json"] = 2f, ["Txt_CommonKey.csv"] = 2f }, LocalIndex());
        foreach (var name in new[] { "GlobalData.json", "SampleData.json" })
            Assert.Equal(File.ReadAllText(f.Served(StoreTree + "/BalancingFiles/" + name)), File.ReadAllText(FileManager.baseBalancingPath + name));
        // The merge file took its download once, though it was downloaded twice.
        Assert.Equal(BuiltIn("Txt_CommonKey.csv") + "\n" + File.ReadAllText(f.Served(StoreTree + "/BalancingFiles/Txt_CommonKey.csv")),
            File.ReadAllText(FileManager.baseBalancingPath + "Txt_CommonKey.csv"));
        Assert.Empty(TempFiles(f));
    }

    [Fact]
    public void A_required_version_above_this_build_stops_the_sync_unless_the_gate_passes_it()
    {
        using var f = new StoreServerFixture();
        f.Serve(StoreTree + "/Index.txt", Index(VersionRow(5.5f), Row("GlobalData.json", 2, "BalancingFiles/GlobalData.json")));
        var store = FileManager.Launch();
        f.RunUntil(() => f.Host.Log.Any(l => l.text == "Force update required.."), "the version gate");
        f.Host.Advance(2f);
        Assert.Equal(5.5f, PlayerPrefs.GetFloat(DownloadManager.RequiredVersionKey));
        Assert.False(store.mIsLaunchFileDownloaded);
        Assert.False(File.Exists(FileManager.baseBalancingPath + "GlobalData.json"));
        // The refusal came from the update gate on the sync's own object.
        var gate = DownloadManager.Instance!.ForceUpdate;
        Assert.NotNull(gate);
        Assert.Same(DownloadManager.Instance.gameObject, gate!.gameObject);
        Assert.Same(gate, DownloadManager.Instance.versionGate!.Target);

        // A build whose gate accepts the newer content version syncs.
        f.Restart();
        Sync(f, dm =>
        {
            dm.ForceUpdate = dm.gameObject.AddComponent<ForceUpdateCheck>();
            dm.ForceUpdate._Version = 6f;
        });
        Assert.True(File.Exists(FileManager.baseBalancingPath + "GlobalData.json"));
        Assert.Equal(5.5f, LocalIndex()["Version"]);
    }

    [Fact]
    public void A_file_that_fails_is_counted_and_keeps_its_row_while_the_batch_completes()
    {
        using var f = new StoreServerFixture();
        f.Serve(StoreTree + "/BalancingFiles/Chinese.csv", "key_yes,是");
        f.Serve(StoreTree + "/Index.txt", Index(
            VersionRow(),
            Row("Chinese.csv", 1, "BalancingFiles/Chinese.csv", "merge"), // nothing built in to merge into
            Row("GlobalData.json", 2, "BalancingFiles/GlobalData.json"),
            Row("Indian.json", 1, "BalancingFiles/Indian.json"), // not on the store
            Row("SampleData.json", 2, "BalancingFiles/SampleData.json"), // cannot be put in place
            Row("Txt_CommonKey.csv", 3, "BalancingFiles/Txt_CommonKey3.csv", "merge"), // not on the store
            Row("ThemeOrderData.json", 1, "BalancingFiles/GlobalData.json"), // in no list
            Row("", 4, "BalancingFiles/GlobalData.json"))); // no name
        // Something in the way of the final name makes its move fail after the download.
        Directory.CreateDirectory(Path.Combine(f.Host.DataDir, "CMS", "android", "ver1.0.1", "BalancingFiles", "SampleData.json"));
        Sync(f);

        Assert.Equal("Completed", DownloadManager.Status);
        var index = LocalIndex();
        Assert.Equal(2f, index["GlobalData.json"]);
        Assert.Equal(1f, index["SampleData.json"]);
        Assert.Equal(1f, index["Txt_CommonKey.csv"]);
        Assert.DoesNotContain("Chinese.csv", index.Keys);
        Assert.DoesNotContain("Indian.json", index.Keys);
        Assert.DoesNotContain("ThemeOrderData.json", index.Keys);
        Assert.False(File.Exists(FileManager.baseBalancingPath + "Chinese.csv"));
        Assert.True(File.Exists(FileManager.baseBalancingPath + "GlobalData.json"));
        Assert.Contains(f.Host.Errors, e => e.Contains("Chinese.csv", StringComparison.Ordinal) && e.Contains("merge", StringComparison.Ordinal));
        Assert.Contains(f.Host.Errors, e => e.Contains("SampleData.json", StringComparison.Ordinal) && e.Contains("in place", StringComparison.Ordinal));
        Assert.Contains("A content-index row without a name is left out", f.Host.Errors);
        Assert.Empty(TempFiles(f));
    }

    public enum Address { Setting, Given, GivenWithoutSlash, None }

    // The setting names the store unless the component was given its own addresses; with neither nothing is synced.
    [Theory]
    [InlineData(Address.Setting)]
    [InlineData(Address.Given)]
    [InlineData(Address.GivenWithoutSlash)]
    [InlineData(Address.None)]
    public void The_store_synced_from_is_the_components_own_address_else_the_settings(Address address)
    {
        using var f = new StoreServerFixture();
        // A setting that points nowhere the store answers, unless it is the one to use.
        ContentStoreSettings.BaseUrl = address switch { Address.Setting => f.StoreUrl, Address.None => "", _ => f.StoreUrl + "elsewhere" };
        var store = FileManager.Launch();
        if (address == Address.Given) store.mBaseURL = [f.StoreUrl, f.StoreUrl];
        if (address == Address.GivenWithoutSlash) store.mBaseURL = [f.StoreUrl.TrimEnd('/')];
        if (address == Address.None)
        {
            f.Host.Step(3);
            Assert.Equal("", FileManager.BaseURL);
            Assert.Contains(f.Host.Errors, e => e == "The content files cannot be synced: there is no content-store address");
            Assert.Equal("", DownloadManager.Status);
            Assert.Equal(BuiltIn("Index.txt"), File.ReadAllText(FileManager.IndexFilePath)); // the local index is made all the same
            return;
        }
        f.RunUntil(() => store.mIsLaunchFileDownloaded, "the app-start content files");
        Assert.Equal(f.StoreUrl, FileManager.BaseURL);
        Assert.Equal(2f, LocalIndex()["GlobalData.json"]);
        Assert.DoesNotContain(f.Host.Errors, e => e.Contains("elsewhere", StringComparison.Ordinal));
    }

    private static string LocalIndexPath(StoreServerFixture f) => Path.Combine(f.Host.DataDir, "CMS", "android", "ver1.0.1", "Index.txt");

    // The served index cannot be read, so the sync leaves the local index as the start made it.
    [Theory]
    [InlineData(null, false)] // a first start: the built-in index
    [InlineData("", false)] // an index file left empty: the built-in index
    [InlineData("{\"Items\":[{\"name\":\"Version\",\"ver\":5},{\"name\":\"GlobalData.json\",\"ver\":7}]}", true)] // what an earlier sync recorded
    public void A_start_without_a_local_index_writes_the_built_in_one_and_keeps_one_it_has(string? before, bool kept)
    {
        using var f = new StoreServerFixture();
        f.Serve(StoreTree + "/Index.txt", "{\"Items\": 3}");
        if (before is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(LocalIndexPath(f))!);
            File.WriteAllText(LocalIndexPath(f), before);
        }
        FileManager.Launch();
        f.RunUntil(() => DownloadManager.Status == "Veryfing files..", "the comparison");
        Assert.Equal(kept ? before : BuiltIn("Index.txt"), File.ReadAllText(LocalIndexPath(f)));
        Assert.DoesNotContain(f.Host.Errors, e => e.StartsWith("The local content index", StringComparison.Ordinal));
    }

    public sealed class Globals
    {
        public int matchSearchSeconds;
        public int pegsPerSeat;
    }

    [Fact]
    public void Synced_images_and_records_are_read_from_their_synced_copies_and_other_names_from_the_built_in_ones()
    {
        using var f = new StoreServerFixture();
        Directory.CreateDirectory(Path.GetDirectoryName(f.Served(StoreTree + "/Assets/badge.png"))!);
        File.WriteAllBytes(f.Served(StoreTree + "/Assets/badge.png"), new Texture2D(3, 5).EncodeToPNG());
        f.Serve(StoreTree + "/Index.txt", File.ReadAllText(f.Served(StoreTree + "/Index.txt"))
            .Replace("]}", ", " + Row("badge.png", 1, "Assets/badge.png", "Texture") + ", " + Row("PetInfo.json", 1, "BalancingFiles/Pets/PetInfo.json") + "]}", StringComparison.Ordinal));
        f.Serve(StoreTree + "/BalancingFiles/Pets/PetInfo.json", "{\"pets\": 2}");
        var store = Sync(f, dm => dm.FileNameHolderDic[nameof(FileDownloadCheckPoint.eGameLaunchCheckPoint)] = ["badge.png", "GlobalData.json", "PetInfo.json"]);
        store.Offline = false;
        // A file of a folder under the content folder is kept in that folder.
        string? text = null;
        store.StartCoroutine(store.GetFileData("Pets/", "PetInfo.json", false, t => text = t));
        Assert.Equal("{\"pets\": 2}", text);

        Texture2D? texture = null;
        store.StartCoroutine(store.GetTexture("", "badge.png", t => texture = t));
        Assert.Equal(("badge.png", 3, 5), (texture!.name, texture.width, texture.height));
        // A name the sync does not hold, or holds in its index without the file (the built-in rows), is the placeholder.
        foreach (var other in new[] { "other.png", "SampleData.json" })
        {
            store.StartCoroutine(store.GetTexture("", other, t => texture = t));
            Assert.Equal((128, 128), (texture!.width, texture.height));
        }

        Globals? Record(string name)
        {
            Globals? read = null;
            bool answered = false;
            store.StartCoroutine(store.GetFileDataBinary<Globals>("", name, r => (read, answered) = (r, true)));
            Assert.True(answered, name);
            return read;
        }
        Assert.Equal((35, 4), (Record("GlobalData.json")!.matchSearchSeconds, Record("GlobalData.json")!.pegsPerSeat)); // the synced copy
        Assert.NotNull(Record("SampleData.json")); // not fetched: the built-in copy
        Assert.Null(Record("Missing.json"));
        store.Offline = true;
        Assert.Equal((35, 0), (Record("GlobalData.json")!.matchSearchSeconds, Record("GlobalData.json")!.pegsPerSeat)); // the built-in copy

        // A synced image that is not the Base64 text the sync writes reads as an empty image, with an error.
        File.WriteAllText(FileManager.baseAssetPath + "badge.png", "not an image");
        store.StartCoroutine(store.GetTexture("", "badge.png", t => texture = t));
        Assert.Equal(2, texture!.width);
        Assert.Contains(f.Host.Errors, e => e.Contains("is not Base64 text", StringComparison.Ordinal));
    }

    // The local index's "Version" row takes the served one only when it is newer; the required version is the served one.
    [Theory]
    [InlineData(5.5f, null, 5.5f)]
    [InlineData(4f, null, 5f)]
    [InlineData(5f, "{\"Items\":[]}", 5f)] // an index that names nothing takes the served row
    [InlineData(6f, "{\"Items\":[]}", 6f)]
    [InlineData(null, null, 5f)] // a served index without its version row changes neither
    public void The_served_content_version_is_recorded_when_it_is_newer(float? served, string? localBefore, float recorded)
    {
        using var f = new StoreServerFixture();
        var files = Row("GlobalData.json", 2, "BalancingFiles/GlobalData.json");
        f.Serve(StoreTree + "/Index.txt", served is { } v ? Index(VersionRow(v), files) : Index(files));
        if (localBefore is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(LocalIndexPath(f))!);
            File.WriteAllText(LocalIndexPath(f), localBefore);
        }
        Sync(f, dm => dm.versionGate = () => true);

        Assert.Equal(recorded, LocalIndex()["Version"]);
        Assert.Equal(2f, LocalIndex()["GlobalData.json"]);
        Assert.Equal(served ?? -1f, PlayerPrefs.GetFloat(DownloadManager.RequiredVersionKey, -1f));
    }

    [Theory]
    [InlineData("", true)] // no index at all: nothing to do, done at once
    [InlineData("{\"Items\": 3}", false)] // not an index: the sync ends with nothing reported
    public void An_empty_or_unreadable_index_changes_nothing(string served, bool reported)
    {
        using var f = new StoreServerFixture();
        f.Serve(StoreTree + "/Index.txt", served);
        var store = FileManager.Launch();
        f.RunUntil(() => DownloadManager.Status != "" && DownloadManager.Status != "Getting Latest File..", "the comparison");
        f.Host.Advance(1f);
        Assert.Equal(reported, store.mIsLaunchFileDownloaded);
        Assert.DoesNotContain(f.Host.Log, l => l.type == LogType.Exception);
        Assert.Equal(BuiltIn("Index.txt"), File.ReadAllText(FileManager.IndexFilePath));
        Assert.Empty(Directory.EnumerateFiles(FileManager.baseBalancingPath));
    }
}
