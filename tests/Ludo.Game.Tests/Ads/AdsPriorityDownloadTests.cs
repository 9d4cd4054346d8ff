using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Tests.Content;

namespace Ludo.Game.Tests.Ads;

/// <summary>
/// The priority table from a real server's content store (its folder a copy in a temporary directory):
/// the download kept in the preferences before it is read, the kept copy and then the built-in copy
/// when the store has none, and a table changed on the server choosing differently at the next start.
/// </summary>
public class AdsPriorityDownloadTests
{
    private static string Kept => PlayerPrefs.GetString(StaticGameData.CacheKey, "");

    [Theory]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    public void A_downloaded_table_is_kept_and_chooses_the_network(int priority, bool setUp)
    {
        using var store = new ContentStoreFixture();
        var table = AdsTable.Supersonic(priority);
        store.WriteStoreFile(StaticGameData.FileName, table);
        using var ads = new AdChoice(store.Host);
        ads.Start();
        ads.Settle();

        Assert.Equal(table, Kept);
        Assert.Equal(setUp, ads.Network is not null);
    }

    [Fact]
    public void A_malformed_download_is_kept_as_it_came_and_sets_up_no_network_now_or_at_the_next_start_without_the_store()
    {
        using var store = new ContentStoreFixture();
        const string broken = "{ \"Items\": [ { \"_NetworkName\": [\"SUPERSONIC\"";
        store.WriteStoreFile(StaticGameData.FileName, broken);
        using var ads = new AdChoice(store.Host);
        ads.Start();
        ads.Settle();

        Assert.Equal(broken, Kept);
        Assert.False(StaticGameData.sInstance!._isDataFetched);
        Assert.Null(ads.Network);
        Assert.DoesNotContain(store.Host.Log, l => l.type == LogType.Exception);

        // The store has nothing now: the kept text serves, not the built-in copy.
        store.DeleteStoreFile(StaticGameData.FileName);
        store.Restart();
        ads.Start();
        ads.Settle();
        Assert.Null(ads.Network);
        Assert.Equal(broken, Kept);
    }

    [Fact]
    public void Without_a_table_on_the_store_the_kept_copy_serves_and_without_one_the_built_in_copy()
    {
        using var store = new ContentStoreFixture();
        store.DeleteStoreFile(StaticGameData.FileName);
        using var ads = new AdChoice(store.Host);
        ads.Start();
        ads.Settle();

        // The built-in copy switches the network on; nothing is kept.
        Assert.NotNull(ads.Network);
        Assert.Equal("", Kept);

        // A kept table that switches it off wins over the built-in copy.
        PlayerPrefs.SetString(StaticGameData.CacheKey, AdsTable.Supersonic(priority: -1));
        store.Restart();
        ads.Start();
        ads.Settle();
        Assert.Null(ads.Network);
    }

    [Fact]
    public void A_table_changed_on_the_server_changes_the_network_at_the_next_start()
    {
        using var store = new ContentStoreFixture();
        using var ads = new AdChoice(store.Host);
        // The shipped table of the repository's content folder.
        ads.Start();
        ads.Settle();
        Assert.NotNull(ads.Network);
        Assert.Equal(File.ReadAllText(Path.Combine(ContentStoreFixture.RepositoryContent, "VRD", StaticGameData.FileName)), Kept);

        store.WriteStoreFile(StaticGameData.FileName, AdsTable.Supersonic(priority: -1));
        store.Restart();
        ads.Start();
        ads.Settle();
        Assert.Null(ads.Network);
        ads.Request();
        Assert.Contains("cancelled(False)", ads.Sequence);

        store.WriteStoreFile(StaticGameData.FileName, AdsTable.Of(("FACEBOOK", 0, 1024, "5.0"), ("SUPERSONIC", 3, 2048, "8.1")));
        store.Restart();
        ads.Start();
        ads.Settle();
        Assert.NotNull(ads.Network);
    }
}
