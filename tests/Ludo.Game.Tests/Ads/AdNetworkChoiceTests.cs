/*
 * Builds an ad manager in a headless host from a JSON priority table and a made-up device, then
 * checks which networks it lists and how a rewarded-video request runs. Run covers the common path
 * and returns once the table is read or given up. AdChoice writes analytics events and answers
 * into one Sequence, and the scripted network adds its shows once a test hands it that list, so
 * one ordered comparison covers a whole request. Tests that set state earlier, or ask before
 * set-up, do the steps by hand.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Platform.Device;

namespace Ludo.Game.Tests.Ads;

/// <summary>
/// Which rewarded-video network a run sets up, from the priority table (here the built-in copy: no
/// content store is set) and the device, and how a request is answered over the list it gets.
/// </summary>
public class AdNetworkChoiceTests
{
    /// <summary>
    /// The order matters: the host comes first, AdChoice puts its device and network overrides in
    /// place, and only then does Start create the manager that uses them. The caller owns both
    /// results and declares the host first, so the overrides are undone before the host is
    /// disposed.
    /// </summary>
    private static (HeadlessHost host, AdChoice ads) Run(string table, DeviceProfile? device = null)
    {
        var host = HeadlessHost.Start(540, 960);
        var ads = new AdChoice(host, device);
        ads.Start(table);
        ads.Settle();
        return (host, ads);
    }

    /// <summary>
    /// Both comparisons are strict: a 3072 MB device fails a row of 3072 and passes one of 3071.
    /// Versions compare number by number from the left, so 10 beats 9.1 and 8.0.1 loses to 8.1;
    /// when the shared numbers are equal the longer version is newer, so 9.0 beats 9. Priority 0
    /// still switches a row on, -1 does not.
    /// </summary>
    public static TheoryData<int, int, string, int, string, bool> Devices => new()
    {
        // priority, row memory, row version, device memory, device system text, network set up
        { 1, 1024, "5.0", 3072, "Android OS 9 / API-28 (PPR1.180610.011/G9650ZHU2ARI6)", true },
        { -1, 1024, "5.0", 3072, "Android OS 9 / API-28 (PPR1.180610.011/G9650ZHU2ARI6)", false },
        { 0, 1024, "5.0", 3072, "Android OS 9 / API-28 (PPR1)", true },
        { 1, 3072, "5.0", 3072, "Android OS 9 / API-28 (PPR1)", false },
        { 1, 3071, "5.0", 3072, "Android OS 9 / API-28 (PPR1)", true },
        { 1, 1024, "9", 3072, "Android OS 9 / API-28 (PPR1)", false },
        { 1, 1024, "9", 3072, "Android OS 9.0 / API-28 (PPR1)", true },
        { 1, 1024, "8.1", 3072, "Android OS 8.1.0 / API-27 (OPM1.171019.011/x)", true },
        { 1, 1024, "8.1", 3072, "Android OS 8.0.1 / API-26 (OPR6/x)", false },
        { 1, 1024, "9.1", 3072, "Android OS 10 / API-29 (QP1A/x)", true },
        { 1, 1024, " 8.1 ", 3072, "Android OS 8.2 / API-27 (x)", true },
        { 1, 1024, "10", 3072, "Android OS 9 / API-28 (x)", false },
        // A system text without a version reads as 0.
        { 1, 1024, "5.0", 3072, "", false },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_network_is_set_up_only_when_the_table_switches_it_on_and_the_device_is_bigger_and_newer(
        int priority, int ram, string os, int memory, string system, bool setUp)
    {
        var (host, ads) = Run(AdsTable.Supersonic(priority, ram, os), new DeviceProfile(memory, system));
        using var _h = host;
        using var _a = ads;

        // The list counts as filled even when the row is switched off or the device fails it, so
        // having no network here is a choice and not a failed read.
        Assert.True(ads.Manager.isListFilled);
        Assert.Equal(setUp, ads.Network is not null);
        Assert.Equal(setUp ? 1 : 0, ads.Manager.aAdsNetworkList.Count);
        if (setUp) Assert.Equal(1, ads.Network!.Inits);
        Assert.DoesNotContain(host.Log, l => l.type == LogType.Exception);
    }

    [Fact]
    public void Rows_are_ordered_by_priority_keeping_file_order_and_the_first_supersonic_row_decides()
    {
        // The dearer row comes first in the file but last by priority, so the row the device carries decides.
        var table = AdsTable.Of(("SUPERSONIC", 5, 99999, "5.0"), ("FACEBOOK", 0, 1024, "5.0"), ("ZEDO", 1, 1024, "5.0"),
            ("SUPERSONIC", 1, 1024, "5.0"), ("NONE", 1, 1024, "5.0"));
        var (host, ads) = Run(table);
        using var _h = host;
        using var _a = ads;

        Assert.Equal(["FACEBOOK", "ZEDO", "SUPERSONIC", "NONE", "SUPERSONIC"],
            ads.Manager.mAdsData.Select(d => d.mAdNetworkPriority.ToString()));
        // In the sorted list the two rows read 1, 5; Reverse gives 5, 1, which is their file
        // order.
        Assert.Equal([5, 1], ads.Manager.mAdsData.Where(d => d.mAdNetworkPriority == AdsManager.AdsNetworkPriority.SUPERSONIC)
            .Select(d => d.mPriority).Reverse());
        // Tried once per row, started once.
        Assert.Equal(2, ads.Manager.aAdsNetworkList.Count);
        // The row of priority 5 asks for 99999 MB and the phone has 3072, yet it adds an entry
        // too: the row of priority 1 was checked first and its result holds for both.
        Assert.Equal(1, ads.Network!.Inits);
    }

    /// <summary>
    /// An empty piece and a number too big for an int both read as 0. In "iOS 14.2" the last
    /// character is cut, leaving "14.", whose second piece is empty: 14, 0.
    /// </summary>
    [Theory]
    [InlineData("Android OS 9 / API-28 (PPR1.180610.011/G9650ZHU2ARI6)", new[] { 9 })]
    [InlineData("Android OS 8.1.0 / API-27 (OPM1.171019.011/x)", new[] { 8, 1, 0 })]
    [InlineData("Android OS 10 / API-29 (QP1A) / API-29 (again)", new[] { 10 })]
    // Without the API part the last character (here a digit) still goes, and a trailing dot ends the version.
    [InlineData("iOS 14.2", new[] { 14, 0 })]
    [InlineData("Android OS 9..1 / API-28 (x)", new[] { 9, 0, 0 })]
    [InlineData("", new[] { 0 })]
    [InlineData("Android OS 99999999999 / API-1 (x)", new[] { 0 })]
    public void The_system_text_reads_as_its_version_numbers(string text, int[] version) =>
        Assert.Equal(version, AdsManager.ParseOs(text));

    [Fact]
    public void This_machine_reads_as_its_own_system_version_and_carries_the_shipped_table()
    {
        var machine = DeviceProfile.FromMachine();
        var v = Environment.OSVersion.Version;
        // Version gives -1 for a build that is not set, so a system 6.8 is expected as 6, 8, 0.
        Assert.Equal([v.Major, v.Minor, Math.Max(v.Build, 0)], AdsManager.ParseOs(machine.OperatingSystem));
        Assert.True(machine.MemoryMB > 0);

        using var host = HeadlessHost.Start(540, 960);
        using var ads = new AdChoice(host, machine);
        ads.Start();
        ads.Settle();
        // The shipped table asks for more than 1 GB and a system newer than 5.0: any desktop of today.
        Assert.NotNull(ads.Network);
    }

    /// <summary>
    /// The first string is only a label for the failure message. In the short-column cases the
    /// first row is complete and the phone would pass it, so the whole table is dropped, not just
    /// the row that lacks a value. Names must match in case and may not be numbers. The empty text
    /// still counts as a table, since only null selects the shipped one.
    /// </summary>
    public static TheoryData<string, string> BadTables => new()
    {
        { "not json", "{ \"Items\": [ " },
        { "no items", "{ \"Items\": [] }" },
        { "not a table", "[1, 2, 3]" },
        { "short priorities", "{\"Items\":[{\"_NetworkName\":[\"SUPERSONIC\",\"ZEDO\"],\"_PriorityAndroid\":[1],\"_AndroidRam\":[1,1],\"_AndroidOS\":[\"5\",\"5\"]}]}" },
        { "short versions", "{\"Items\":[{\"_NetworkName\":[\"SUPERSONIC\",\"ZEDO\"],\"_PriorityAndroid\":[1,2],\"_AndroidRam\":[1,1],\"_AndroidOS\":[\"5\"]}]}" },
        { "no memory column", "{\"Items\":[{\"_NetworkName\":[\"SUPERSONIC\"],\"_PriorityAndroid\":[1],\"_AndroidOS\":[\"5\"]}]}" },
        { "version not a number", AdsTable.Supersonic(os: "8.x") },
        { "empty version piece", AdsTable.Supersonic(os: "8..1") },
        { "priority as text", "{\"Items\":[{\"_NetworkName\":[\"SUPERSONIC\"],\"_PriorityAndroid\":[\"one\"],\"_AndroidRam\":[1],\"_AndroidOS\":[\"5\"]}]}" },
        { "only an unknown name", AdsTable.Of(("Supersonic", 2, 1024, "5.0")) },
        { "name as number", AdsTable.Of(("3", 1, 1024, "5.0")) },
        { "no supersonic row", AdsTable.Of(("FACEBOOK", 1, 1024, "5.0"), ("ZEDO", 2, 1024, "5.0")) },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_leaves_no_network_and_every_request_says_no_ads(string why, string table)
    {
        var (host, ads) = Run(table);
        using var _h = host;
        using var _a = ads;

        Assert.True(ads.Manager.aAdsNetworkList.Count == 0, why);
        Assert.Null(ads.Network);
        Assert.DoesNotContain(host.Log, l => l.type == LogType.Exception);
        // The "or" belongs to the type pattern, so the text test applies to errors and plain logs
        // alike.
        Assert.Contains(host.Log, l => l.type is LogType.Error or LogType.Log && l.text.Contains("Ad", StringComparison.Ordinal));

        ads.Request();
        Assert.Equal(["Request", "cancelled(False)", "NoAd"], ads.Sequence);
        Assert.Equal(1, ads.NoAdsToasts);
    }

    [Theory]
    [InlineData("Supersonic")]
    [InlineData("3")]
    [InlineData("NEWNETWORK")]
    public void A_row_with_an_unknown_network_name_is_skipped_and_logged_and_the_others_still_serve(string unknown)
    {
        // The unknown row has the lowest priority number, so skipping it must not stop the rows
        // that sort behind it.
        var (host, ads) = Run(AdsTable.Of((unknown, 0, 1024, "5.0"), ("SUPERSONIC", 1, 1024, "5.0"), ("ZEDO", 2, 1024, "5.0")));
        using var _h = host;
        using var _a = ads;

        Assert.NotNull(ads.Network);
        Assert.Equal([AdsManager.AdsNetworkPriority.SUPERSONIC, AdsManager.AdsNetworkPriority.ZEDO], ads.Manager.mAdsData.Select(d => d.mAdNetworkPriority));
        Assert.Single(host.Errors, e => e.Contains($"unknown network name \"{unknown}\""));
        ads.Network!.Ready = true;
        ads.Network.Sequence = ads.Sequence;
        ads.Request("FreeGems_Store");
        Assert.Contains("show FreeGems_Store", ads.Sequence);
    }

    [Fact]
    public void A_ready_network_shows_the_video_and_the_next_request_starts_with_it_again()
    {
        var (host, ads) = Run(AdsTable.Supersonic());
        using var _h = host;
        using var _a = ads;
        ads.Network!.Ready = true;
        ads.Network.Sequence = ads.Sequence;

        ads.Request("FreeGems_Store");
        // Served comes once before the show and once after it, and neither answer has been written
        // at this point.
        Assert.Equal(["Request", "Served", "show FreeGems_Store", "Served"], ads.Sequence);
        ads.Sequence.Clear();
        ads.Request("Free_Spin");
        Assert.Equal(["Request", "Served", "show Free_Spin", "Served"], ads.Sequence);
        Assert.Equal(0, ads.NoAdsToasts);
        Assert.Equal(0, ads.Manager.mAdIndex);
        Assert.True(ads.Manager.CanShowAds());
    }

    [Fact]
    public void A_network_that_is_not_ready_ends_in_no_ads_and_the_next_request_tries_it_again()
    {
        var (host, ads) = Run(AdsTable.Supersonic());
        using var _h = host;
        using var _a = ads;
        ads.Network!.Sequence = ads.Sequence;

        ads.Request();
        // Two Request and Served pairs come from a single call before it gives up; the caller
        // still gets one answer and one toast.
        Assert.Equal(["Request", "Served", "Request", "Served", "cancelled(False)", "NoAd", "Served"], ads.Sequence);
        Assert.Equal(1, ads.NoAdsToasts);
        Assert.Equal(0, ads.Manager.mAdIndex);
        Assert.False(ads.Manager.isShowAdsCalled);
        Assert.False(ads.Manager.CanShowAds());

        ads.Sequence.Clear();
        ads.Network.Ready = true;
        ads.Request();
        Assert.Equal(["Request", "Served", "show FreeCoins_Home", "Served"], ads.Sequence);
    }

    [Fact]
    public void Every_ad_event_carries_the_placement_the_balances_the_level_and_the_session()
    {
        using var host = HeadlessHost.Start(540, 960);
        using var ads = new AdChoice(host);
        var stats = PlayerStats.Shared;
        // The figures all differ, so a swap of gems (hc_balance) and coins (sc_balance), or of
        // level and session, would show.
        stats.coins = 1234;
        stats.gems = 56;
        stats.level = 7;
        PlayerPrefs.SetInt(AdsManager.SessionCountKey, 9);
        // Priority -1 leaves the network out, so the events checked are those of a request that
        // finds no ads.
        ads.Start(AdsTable.Supersonic(priority: -1));
        ads.Settle();

        ads.Request("ResultScreen_Deal");
        // Assert.All passes on an empty collection, so this line keeps the test from passing with
        // no events at all.
        Assert.NotEmpty(ads.AdReports);
        Assert.All(ads.AdReports, e =>
        {
            Assert.Equal("ResultScreen_Deal", e.parameters["Placement"]);
            Assert.Equal(56L, e.parameters["hc_balance"]);
            Assert.Equal(1234L, e.parameters["sc_balance"]);
            Assert.Equal(7L, e.parameters["player_level"]);
            Assert.Equal(9L, e.parameters["session_number"]);
        });
    }

    [Fact]
    public void A_request_before_the_networks_are_set_up_says_no_ads_and_the_set_up_still_follows()
    {
        using var host = HeadlessHost.Start(540, 960);
        using var ads = new AdChoice(host);
        // Start without Settle: no frame is stepped before the request, which is why Run cannot be
        // used here.
        ads.Start(AdsTable.Supersonic());
        // Created, not yet started: the table is not read and no network is there.
        ads.Request();
        Assert.Equal(["Request", "cancelled(False)", "NoAd"], ads.Sequence);
        Assert.Equal(1, ads.NoAdsToasts);

        ads.Settle();
        Assert.NotNull(ads.Network);
        Assert.Single(ads.Manager.aAdsNetworkList);
    }

    [Fact]
    public void A_second_manager_goes_and_the_first_keeps_its_networks()
    {
        var (host, ads) = Run(AdsTable.Supersonic());
        using var _h = host;
        using var _a = ads;
        var first = ads.Manager;
        var second = new GameObject("AdsManager2");
        second.AddComponent<AdsManager>();
        host.Step(2);

        Assert.Same(first, AdsManager.Instance);
        // The variable still holds a reference, so this is true only through the engine's own
        // equality, under which a destroyed object equals null; Assert.Null would look at the
        // reference.
        Assert.True(second == null);
        Assert.Single(first.aAdsNetworkList);
    }
}
