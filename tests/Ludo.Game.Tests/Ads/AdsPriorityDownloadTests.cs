using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Tests.Content;

namespace Ludo.Game.Tests.Ads;

/// <summary>
/// The priority table from a real server's content store (its folder a copy in a temporary directory):
/// the download kept in the preferences once it reads, the kept copy and then the built-in copy when the
/// store has none or a bad one, and a table changed on the server choosing differently at the next start.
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

    public static TheoryData<string, string> BadDownloads => new()
    {
        { "cut short", "{ \"Items\": [ { \"_NetworkName\": [\"SUPERSONIC\"" },
        { "an error page with status 200", "<!DOCTYPE html><html><body>Service temporarily unavailable</body></html>" },
        { "no items", "{ \"Items\": [] }" },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_bad_download_is_not_kept_and_the_kept_table_serves_now_and_at_the_next_start(string why, string bad)
    {
        using var store = new ContentStoreFixture();
        // An earlier start kept a good table that switches the network on.
        var good = AdsTable.Supersonic(priority: 1);
        PlayerPrefs.SetString(StaticGameData.CacheKey, good);
        store.WriteStoreFile(StaticGameData.FileName, bad);
        using var ads = new AdChoice(store.Host);
        ads.Start();
        ads.Settle();

        Assert.Equal(good, Kept);
        Assert.True(StaticGameData.sInstance!._isDataFetched, why);
        Assert.NotNull(ads.Network);
        Assert.Contains(store.Host.Errors, e => e.Contains("the downloaded table is unreadable; it is not kept"));
        Assert.DoesNotContain(store.Host.Log, l => l.type == LogType.Exception);

        // The next start without the store still has the good table.
        store.DeleteStoreFile(StaticGameData.FileName);
        store.Restart();
        ads.Start();
        ads.Settle();
        Assert.NotNull(ads.Network);
        Assert.Equal(good, Kept);
    }

    [Fact]
    public void A_bad_download_with_nothing_kept_falls_back_to_the_built_in_copy_and_an_unreadable_kept_copy_is_dropped()
    {
        using var store = new ContentStoreFixture();
        // A copy kept by an older build that kept what it downloaded unread.
        PlayerPrefs.SetString(StaticGameData.CacheKey, "<html>gateway error</html>");
        store.WriteStoreFile(StaticGameData.FileName, "<html>gateway error</html>");
        using var ads = new AdChoice(store.Host);
        ads.Start();
        ads.Settle();

        // The shipped table switches the network on.
        Assert.NotNull(ads.Network);
        Assert.False(PlayerPrefs.HasKey(StaticGameData.CacheKey));
        Assert.Contains(store.Host.Errors, e => e.Contains("the kept copy is unreadable; it is dropped"));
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
