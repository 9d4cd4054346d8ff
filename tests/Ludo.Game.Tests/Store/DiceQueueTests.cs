/*
 * Checks that DiceAssetHandler answers bundle requests in the order asked, keeps loaded 3D bundles
 * for reuse and carries on after a failure. One test first has an AssetBundleUtility load its
 * manifest from the fixture's store server, so bundles are downloaded and the queue can be looked
 * at while it waits. The others run on a headless host with built-in skins, where a request is
 * answered inside the call that makes it, so they step no frames.
 */
using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Game.Content.Versioned;
using Ludo.Game.Store;
using Ludo.Game.Tests.Content;

namespace Ludo.Game.Tests.Store;

/// <summary>The dice bundle queue: one request at a time in arrival order, the kept 3D bundles, and failures that let the queue go on.</summary>
public class DiceQueueTests
{
    /// <summary>
    /// A failed request hands its receiver null, which reads as "none" in the comparisons below.
    /// </summary>
    private static string Name(AssetBundle? b) => b?.name ?? "none";

    [Fact]
    public void Downloads_run_one_after_another_in_the_order_asked_a_failure_answers_none_and_only_3D_bundles_are_kept()
    {
        using var f = new StoreServerFixture();
        var u = new GameObject("Utility").AddComponent<AssetBundleUtility>();
        bool? ok = null;
        u.Init(f.StoreUrl + "VRD/" + AllDiceDataHandler.TestingFolder, "Files/AllDiceManifest.json", false, (s, _) => ok = s);
        // The manifest must have been answered before the loader asks for bundles, so frames run
        // until the callback has set ok, whichever way it went.
        f.RunUntil(() => ok is not null, "the dice manifest");

        var loader = new GameObject("Loader").AddComponent<DiceAssetHandler>();
        // Nothing built in: every bundle comes from the store.
        loader.rootFolder = loader.imagesFolder = Directory.CreateTempSubdirectory("ludo-no-dice-").FullName;
        // Filled by the callbacks, so an index is the place in answering order: 1 and 3 are the
        // two d3 answers.
        var answers = new List<(string asked, AssetBundle? got)>();
        loader.Load2DDice(DiceAssetHandler.ImagesBundle, b => answers.Add(("2D", b)));
        loader.AddRequestToQueue("d3", b => answers.Add(("d3", b)), true);
        loader.AddRequestToQueue("d9", b => answers.Add(("d9", b)), true); // in no list
        loader.AddRequestToQueue("d3", b => answers.Add(("d3 again", b)), true);
        Assert.Empty(answers);
        Assert.True(loader.isQueueActive);
        // The head stays in the list while it is being fetched, so four requests count as four.
        Assert.Equal(4, loader.queueList.Count);
        // Only the head is being fetched.
        Assert.NotNull(u.GetDownloadPercent(DiceAssetHandler.ImagesBundle));
        Assert.Null(u.GetDownloadPercent("d3"));

        f.RunUntil(() => answers.Count == 4, "the four answers");
        Assert.Equal(new[] { "2D:diceimages", "d3:d3", "d9:none", "d3 again:d3" }, answers.Select(a => a.asked + ":" + Name(a.got)));
        Assert.Same(answers[1].got, answers[3].got); // served from the cache, not fetched again
        // The 2D bundle and the failed d9 leave no entry, and the second d3 adds no duplicate.
        Assert.Equal(new[] { "d3" }, loader.diceAssetsList.Select(a => a.id));
        Assert.False(loader.isQueueActive);
        Assert.Empty(loader.queueList);
        Assert.Null(u.GetAssetBundle("d3")); // taken out of the downloader's registry
    }

    [Fact]
    public void A_kept_bundle_that_was_unloaded_empties_the_whole_cache_and_is_loaded_again()
    {
        using var host = HeadlessHost.Start();
        var loader = new GameObject("Loader").AddComponent<DiceAssetHandler>();
        AssetBundle? d1 = null, d2 = null, again = null;
        // Built-in skins are answered within the call that asks.
        loader.Load3DDice("d1", b => d1 = b);
        loader.Load3DDice("d2", b => d2 = b);
        Assert.NotNull(d1);
        Assert.NotNull(d2);
        loader.Load3DDice("d1", b => again = b);
        Assert.Same(d1, again);
        Assert.Equal(new[] { "d1", "d2" }, loader.diceAssetsList.Select(a => a.id));

        // Unloading d1 makes its kept entry stale. The next request for d1 then drops d2 as well,
        // though d2 was not unloaded, so the list goes from d1, d2 to d1 alone.
        d1!.Unload(true);
        loader.Load3DDice("d1", b => again = b);
        Assert.NotSame(d1, again);
        Assert.Equal("d1", again!.name);
        Assert.Equal(new[] { "d1" }, loader.diceAssetsList.Select(a => a.id));
        Assert.False(loader.isQueueActive);
    }

    [Fact]
    public void A_request_queued_from_a_call_back_and_a_call_back_that_fails_keep_the_order_and_the_queue_going()
    {
        using var host = HeadlessHost.Start();
        var loader = new GameObject("Loader").AddComponent<DiceAssetHandler>();
        var order = new List<string>();
        loader.Load3DDice("d1", b =>
        {
            // The queue is still busy with d1 here, so d3 waits until this callback returns. That
            // is why "after queueing d3" comes before "d3" in the expected order.
            order.Add(Name(b));
            loader.Load3DDice("d3", x => order.Add(Name(x)));
            order.Add("after queueing d3");
        });
        // The exception must not come out of Load3DDice, or the test would end here. It lands in
        // the host's errors and the 2D request after it is still answered.
        loader.Load3DDice("d2", _ => throw new InvalidOperationException("a broken receiver"));
        loader.Load2DDice(DiceAssetHandler.ImagesBundle, b => order.Add(Name(b)));
        Assert.Equal(new[] { "d1", "after queueing d3", "d3", "diceimages" }, order);
        Assert.False(loader.isQueueActive);
        Assert.Contains(host.Errors, e => e.Contains("a broken receiver"));
    }
}
