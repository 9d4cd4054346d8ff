/*
 * Runs the dice catalogue and its skin bundles against a store server and checks what ends up in
 * memory. A store test opens a StoreServerFixture, starts AllDiceDataHandler or an
 * AssetBundleUtility, and lets RunUntil drive the host until a call-back has filled a local. Those
 * locals are nullable, so null means no answer yet and a false answer ends the wait as surely as a
 * true one. Served files and build type are set before the launch, and the ownership test needs no
 * store.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Content;
using Ludo.Game.Content.Versioned;
using Ludo.Game.Store;

namespace Ludo.Game.Tests.Content;

public class DiceCatalogueTests
{
    /// <summary>
    /// Flattens a row to one string so that rows compare by content, whatever equality the type
    /// itself has. A null field joins as empty text, so null and "" count as equal here.
    /// </summary>
    private static string Fields(UniqueDiceData r) => string.Join("|", r.diceId, r.productId, r.name, r.imageBundle, r.imageName, r.prefabName);

    /// <summary>
    /// The live folder is picked without regard to case ("live" and "LIVE" both reach it), and the
    /// other listed types, store builds included, read the testing folder.
    /// </summary>
    [Theory]
    [InlineData("LIVE", AllDiceDataHandler.LiveFolder)]
    [InlineData("live", AllDiceDataHandler.LiveFolder)]
    [InlineData("DEV", AllDiceDataHandler.TestingFolder)]
    [InlineData("QA", AllDiceDataHandler.TestingFolder)]
    [InlineData("STORE_iOS", AllDiceDataHandler.TestingFolder)]
    [InlineData("STORE_Android", AllDiceDataHandler.TestingFolder)]
    public void Each_build_type_reads_its_own_folder_of_the_store(string buildType, string folder)
    {
        using var f = new StoreServerFixture();
        using var build = ServiceOverride.Of(() => BuildInfo.Current, BuildInfo.Of(buildType));
        var h = AllDiceDataHandler.Launch();
        bool? taken = null;
        h.CatalogueDownloadComplete += ok => taken = ok;
        f.RunUntil(() => taken is not null, "the catalogue");
        Assert.True(taken);
        Assert.Equal(f.StoreUrl + "VRD/" + folder, h.diceDataURLOnline);
        Assert.Equal(AllDiceSO.BuiltInSkins.Length, h.allDiceSO.allDicefiledata.Count);
        // The manifest arrives separately from the catalogue, so this wait is itself the check.
        // The instance must exist once the catalogue is complete, or the condition throws.
        f.RunUntil(() => AssetBundleUtility.instance!.GetOnlineBundleInfos().Count > 0, "the dice manifest");
    }

    [Fact]
    public void The_served_catalogue_is_the_built_in_one_and_every_skin_is_served_in_both_folders()
    {
        using var f = new StoreServerFixture();
        var h = AllDiceDataHandler.Launch();
        // Swapped in before the reply is awaited, so rows held since the launch cannot satisfy the
        // comparison below.
        h.allDiceSO = new AllDiceSO();
        bool? taken = null;
        h.CatalogueDownloadComplete += ok => taken = ok;
        f.RunUntil(() => taken is not null, "the catalogue");
        Assert.True(taken);
        var builtIn = AllDiceSO.CreateBuiltIn();
        // Compares the rows in order as well as by content, so a reordered catalogue fails too.
        Assert.Equal(builtIn.allDicefiledata.Select(Fields), h.allDiceSO.allDicefiledata.Select(Fields));

        // A product id never equals a dice id, so a mix-up of the two cannot pass unseen.
        var ids = builtIn.allDicefiledata.Select(r => r.diceId).ToHashSet();
        Assert.All(builtIn.allDicefiledata, r => Assert.DoesNotContain(r.productId, ids));
        Assert.All(builtIn.ownedDices, p => Assert.DoesNotContain(p, ids));

        foreach (var folder in new[] { AllDiceDataHandler.LiveFolder, AllDiceDataHandler.TestingFolder })
        {
            var u = new GameObject("Utility " + folder).AddComponent<AssetBundleUtility>();
            bool? ok = null;
            u.Init(f.StoreUrl + "VRD/" + folder, h.diceManifestFileName, false, (s, _) => ok = s);
            f.RunUntil(() => ok is not null, "the manifest of " + folder);
            Assert.True(ok);
            // A skin's bundle is named by its dice id, and the pictures are looked up by
            // imageBundle, for which "diceimages" is added. Five rows with distinct ids make six
            // names. An image bundle outside this list would be missing in the loop below.
            var names = builtIn.allDicefiledata.Select(r => r.diceId!).Append("diceimages").Distinct().ToList();
            var results = new List<BundleInfoResult>();
            u.DownloadAssetBundle(names, results.Add);
            // The whole batch reports once, not once per bundle, hence a count of one.
            f.RunUntil(() => results.Count == 1, "the skins of " + folder);
            Assert.True(results[0].isSuccess, results[0].message);
            foreach (var row in builtIn.allDicefiledata)
            {
                Assert.NotNull(u.GetAssetBundle(row.diceId!)!.LoadAsset<GameObject>(row.prefabName!));
                Assert.NotNull(u.GetAssetBundle(row.imageBundle!)!.LoadAsset<Sprite>(row.imageName!));
            }
        }
    }

    /// <summary>
    /// Five is the size of the built-in catalogue, so it means the old rows stayed. In the sixth
    /// case two rows are served, but the one with an empty dice id is dropped, which leaves 1.
    /// </summary>
    [Theory]
    [InlineData("{}", false, 5)] // no row list: the old catalogue stays
    [InlineData("{\"UniqueDiceData\": null}", false, 5)]
    [InlineData("not json at all", false, 5)]
    [InlineData("[]", false, 5)]
    [InlineData("{\"UniqueDiceData\": []}", true, 0)] // an explicit empty list empties it
    [InlineData("{\"UniqueDiceData\": [{\"diceId\": \"d7\", \"productId\": \"dice_night\", \"prefabName\": \"dice_d7\"}, {\"diceId\": \"\"}]}", true, 1)]
    [InlineData(null, false, 5)] // the store answers 404
    public void A_catalogue_reply_replaces_the_rows_only_when_it_has_a_row_list(string? body, bool taken, int rows)
    {
        using var f = new StoreServerFixture();
        var file = "VRD/" + AllDiceDataHandler.TestingFolder + "/Files/AllDiceData.json";
        if (body is null) File.Delete(f.Served(file));
        else f.Serve(file, body);
        var h = AllDiceDataHandler.Launch();
        // Starts from the full built-in rows, so that 0 or 1 afterwards can come only from a
        // replacement.
        h.allDiceSO = AllDiceSO.CreateBuiltIn();
        bool? result = null;
        h.CatalogueDownloadComplete += ok => result = ok;
        f.RunUntil(() => result is not null, "the catalogue reply");
        Assert.Equal(taken, result);
        Assert.Equal(rows, h.allDiceSO.allDicefiledata.Count);
        if (!taken) Assert.NotEmpty(f.Host.Errors);
    }

    [Fact]
    public void The_owned_list_holds_product_ids()
    {
        var so = AllDiceSO.CreateBuiltIn();
        Assert.Equal(new[] { "dice_classic" }, so.ownedDices);
        // IsOwned takes a dice id and answers by that row's product id: d0 leads to dice_classic,
        // which is in the list. Passing dice_classic itself matches no row's dice id and gives
        // false.
        Assert.True(so.IsOwned("d0"));
        Assert.False(so.IsOwned("d1"));
        Assert.False(so.IsOwned("dice_classic")); // a product id is no dice id
        so.ownedDices.Add(so.GetByDiceId("d2")!.productId!);
        Assert.True(so.IsOwned("d2"));
        Assert.Equal("d2", so.GetByProductId("dice_gold")!.diceId);
    }

    [Fact]
    public void A_skin_that_is_not_built_in_is_fetched_from_the_store_and_requests_are_answered_in_order()
    {
        using var f = new StoreServerFixture();
        var u = new GameObject("Utility").AddComponent<AssetBundleUtility>();
        bool? ok = null;
        u.Init(f.StoreUrl + "VRD/" + AllDiceDataHandler.TestingFolder, "Files/AllDiceManifest.json", false, (s, _) => ok = s);
        f.RunUntil(() => ok is not null, "the dice manifest");

        var loader = new GameObject("Loader").AddComponent<DiceAssetHandler>();
        // An empty folder makes the loader miss locally, so d3 and d1 have to come from the store.
        loader.rootFolder = Directory.CreateTempSubdirectory("ludo-no-dice-").FullName; // nothing built in
        var answers = new List<string>();
        loader.Load3DDice("d3", b => answers.Add(b?.name ?? "none"));
        loader.Load3DDice("d9", b => answers.Add(b?.name ?? "none")); // in no list
        loader.Load3DDice("d1", b => answers.Add(b?.name ?? "none"));
        Assert.Empty(answers); // the first waits for its download, the others wait behind it
        f.RunUntil(() => answers.Count == 3, "the three answers");
        Assert.Equal(new[] { "d3", "none", "d1" }, answers);
        // The loader takes the bundle over, so code that asks the downloader for it afterwards
        // gets null.
        Assert.Null(u.GetAssetBundle("d3")); // taken out of the downloader's registry

        // A second ask is answered at once from the loader's own cache.
        AssetBundle? again = null;
        // No RunUntil follows, so the call-back has to run inside this call, or the next line
        // fails on null.
        loader.Load3DDice("d3", b => again = b);
        Assert.Equal("d3", again!.name);
    }
}
