/*
 * Drives purchases and dice choices through client connections, then checks the replies against
 * the server's own wallets, profiles and catalogue. Every test but the catalogue one starts with
 * PlayerAsync, which logs a device in and sets its balances directly in the database, and then
 * sends Purchase events through BuyAsync. xUnit builds a new instance of the class for each test
 * case, so InitializeAsync starts a server for that case alone and DisposeAsync ends it. Prices
 * are written out in the tests, so a changed catalogue price must be changed here too.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>Store purchases and the chosen dice, against the real server.</summary>
public sealed class StoreTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The login comes first because the UPDATE needs the player's wallet row to exist. It
    /// overwrites whatever a new player starts with, so tests can state exact amounts.
    /// </summary>
    private async Task<SearchClient> PlayerAsync(string device, long coins, long gems, long tickets = 0)
    {
        var player = await SearchClient.LoginAsync(_server, device);
        using var c = _server.Services.Database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE wallets SET coins = $c, gems = $g, tickets = $t WHERE player_id = $p";
        cmd.Parameters.AddWithValue("$c", coins);
        cmd.Parameters.AddWithValue("$g", gems);
        cmd.Parameters.AddWithValue("$t", tickets);
        cmd.Parameters.AddWithValue("$p", player.Id);
        // Exactly one changed row proves the wallet was there; with none, the test would go on
        // with the wrong balances.
        Assert.Equal(1, cmd.ExecuteNonQuery());
        return player;
    }

    private static Task<JsonObject> BuyAsync(SearchClient player, string productId, string currency) =>
        player.LogEventAsync("Purchase", new JsonObject { ["receipt"] = "", ["productId"] = productId, ["purchaseType"] = currency });

    /// <summary>
    /// The third element is a constant 0, so expected tuples end in 0L and only prev and current
    /// are really compared. A missing key throws rather than passing as zero.
    /// </summary>
    private static (long coins, long gems, long tickets) Pairs(JsonNode data, string key) =>
        ((long)data[key]!["prev"]!, (long)data[key]!["current"]!, 0);

    [Theory]
    // product, currency, price in coins, price in gems, coins / gems / tickets given, granted good (reply key)
    [InlineData("tickets_5", "gems", 0, 20, 0, 0, 5, null)]
    [InlineData("gems_10", "coins", 2000, 0, 0, 10, 0, null)]
    [InlineData("coins_1000", "gems", 0, 10, 1000, 0, 0, null)]
    [InlineData("dice_ruby", "coins", 5000, 0, 0, 0, 0, "dice")]
    [InlineData("dice_gold", "gems", 0, 40, 0, 0, 0, "dice")]
    [InlineData("text_banter", "coins", 1500, 0, 0, 0, 0, "textpack")]
    [InlineData("emoji_party", "gems", 0, 15, 0, 0, 0, "emojipack")]
    public async Task A_purchase_takes_the_catalogue_price_grants_the_good_and_answers_all_seven_objects(string product,
        string currency, int coinPrice, int gemPrice, int coinsGiven, int gemsGiven, int ticketsGiven, string? grantKey)
    {
        // These balances cover the price in each row. For gems_10, coins go from 10,000 to 8,000,
        // gems from 100 to 110, and tickets stay at 2.
        await using var player = await PlayerAsync("store-" + product, coins: 10_000, gems: 100, tickets: 2);
        var reply = await BuyAsync(player, product, currency);
        Assert.Null(reply["error"]);
        var response = reply["scriptData"]!["response"]!;
        Assert.True((bool)response["isSuccess"]!);
        Assert.Equal(currency, (string?)response["purchaseType"]);
        var data = response["data"]!.AsObject();
        // The comparison goes in sequence, so the order of the keys in the reply matters as well
        // as their names.
        Assert.Equal(["coins", "gems", "spin", "dice", "emojipack", "textpack", "ticket"], data.Select(kv => kv.Key));
        Assert.Equal((10_000L, 10_000L - coinPrice + coinsGiven, 0L), Pairs(data, "coins"));
        Assert.Equal((100L, 100L - gemPrice + gemsGiven, 0L), Pairs(data, "gems"));
        Assert.Equal((2L, 2L + ticketsGiven, 0L), Pairs(data, "ticket"));
        Assert.Equal((0L, 0L, 0L), Pairs(data, "spin"));
        // At most one of the three carries the product id; when grantKey is null, all three must
        // be empty.
        foreach (string key in new[] { "dice", "emojipack", "textpack" })
            Assert.Equal(key == grantKey ? product : "", (string?)data[key]!["productId"]);

        // Read from the server itself, so a correct reply over a wrong stored balance still fails.
        var wallet = _server.Services.Wallets.Get(player.Id);
        Assert.Equal((10_000 - coinPrice + coinsGiven, 100 - gemPrice + gemsGiven, 2 + ticketsGiven),
            (wallet.coins, wallet.gems, wallet.tickets));
        if (grantKey is not null)
        {
            // The next login lists the good as owned (dice skins by product id).
            await using var again = await SearchClient.LoginAsync(_server, "store-" + product);
            // The last arm serves "emojipack"; a new kind of good needs an arm of its own, or it
            // is looked for among the emoji packs.
            string list = grantKey switch { "dice" => "ownedDices", "textpack" => "ownedTextPacks", _ => "ownedEmojiPacks" };
            Assert.Contains(product, again.LoginReply["scriptData"]![list]!.AsArray().Select(n => (string)n!));
        }
    }

    [Theory]
    [InlineData("no_such_product", "coins", 10_000, 100)] // unknown product
    [InlineData("tickets_5", "coins", 10_000, 100)]       // not sold for coins (its coins price is 0)
    [InlineData("dice_classic", "coins", 10_000, 100)]    // free, owned from the start: no price
    [InlineData("tickets_5", "bananas", 10_000, 100)]     // no such currency
    [InlineData("dice_ruby", "coins", 4_999, 100)]        // one coin short
    [InlineData("dice_gold", "gems", 10_000, 39)]         // one gem short
    [InlineData("text_basic", "coins", 10_000, 100)]      // owned from the start
    public async Task A_refused_purchase_is_an_error_and_changes_nothing(string product, string currency, long coins, long gems)
    {
        await using var player = await PlayerAsync("refused-" + product + currency + coins + gems, coins, gems, tickets: 3);
        var reply = await BuyAsync(player, product, currency);
        Assert.NotNull(reply["error"]);
        var wallet = _server.Services.Wallets.Get(player.Id);
        // All three balances are compared, so a grant without payment shows too: tickets_5 wrongly
        // given would leave 8 tickets, not 3.
        Assert.Equal((coins, gems, 3L), (wallet.coins, wallet.gems, wallet.tickets));
        Assert.Equal(["dice_classic"], _server.Services.Profiles.Owned(player.Id, "DICE"));
    }

    [Fact]
    public async Task A_good_already_bought_is_refused_the_second_time()
    {
        await using var player = await PlayerAsync("store-twice", coins: 20_000, gems: 0);
        Assert.Null((await BuyAsync(player, "dice_ocean", "coins"))["error"]);
        Assert.NotNull((await BuyAsync(player, "dice_ocean", "coins"))["error"]);
        // One charge of 8,000 from 20,000. The 12,000 left would pay for the skin again, so a
        // short balance can't explain the refusal.
        Assert.Equal(12_000, _server.Services.Wallets.Get(player.Id).coins);
    }

    [Fact]
    public async Task Purchases_at_once_from_two_connections_of_one_player_never_spend_the_same_coins_twice()
    {
        // Enough for exactly one skin: of the two connections' purchases, and of two different skins, one wins.
        await using var first = await PlayerAsync("store-race", coins: 8_000, gems: 0);
        // A second connection of the same session (a second login of the device would end the first's session).
        await using var second = await TestSocket.OpenAsync(_server.Url, "/ws");
        // Carries the first connection's token, so both connections act for the same player and
        // wallet.
        Task<JsonObject> BuyOnSecond(string product) => second.RequestAsync(new JsonObject
        {
            ["type"] = "LogEventRequest",
            ["authToken"] = first.AuthToken,
            ["eventKey"] = "Purchase",
            ["attributes"] = new JsonObject { ["receipt"] = "", ["productId"] = product, ["purchaseType"] = "coins" },
        });
        // Each connection sends its requests one after another; the two connections run at once.
        async Task<JsonObject[]> OnFirst() => [await BuyAsync(first, "dice_ruby", "coins"), await BuyAsync(first, "text_banter", "coins")];
        async Task<JsonObject[]> OnSecond() => [await BuyOnSecond("dice_ocean"), await BuyOnSecond("gems_10")];
        // Both sequences are started before either is awaited, which is what lets their purchases
        // overlap.
        var replies = (await Task.WhenAll(OnFirst(), OnSecond())).SelectMany(r => r).ToList();
        // Only a short balance refuses: both connections were heard.
        Assert.All(replies.Where(r => r["error"] is not null), r => Assert.Equal("INSUFFICIENT_FUNDS", (string?)r["error"]!["Purchase"]));
        var wallet = _server.Services.Wallets.Get(first.Id);
        // Adds up what the successful replies say was taken. If dice_ruby and then text_banter
        // win, that is 5,000 + 1,500, and the wallet must hold 1,500.
        long spent = replies.Where(r => r["error"] is null)
            .Sum(r => (long)r["scriptData"]!["response"]!["data"]!["coins"]!["prev"]! - (long)r["scriptData"]!["response"]!["data"]!["coins"]!["current"]!);
        Assert.Equal(8_000 - spent, wallet.coins);
        Assert.InRange(wallet.coins, 0, 8_000);
        // The four prices come to 16,500 against 8,000 coins, and none of the goods gives coins
        // back, so at least one purchase must fail.
        Assert.Contains(replies, r => r["error"] is not null);
        // Every success's "prev" is an earlier success's "current": the purchases were one after another.
        var chain = replies.Where(r => r["error"] is null).Select(r => r["scriptData"]!["response"]!["data"]!["coins"]!)
            .OrderByDescending(p => (long)p["prev"]!).ToList();
        // Each purchase lowers the coins, so sorting by "prev" downwards restores the order in
        // which they were made. Two purchases that both started from 8,000 would break the chain
        // here.
        for (int i = 1; i < chain.Count; i++) Assert.Equal((long)chain[i - 1]["current"]!, (long)chain[i]["prev"]!);
    }

    [Fact]
    public async Task The_chosen_dice_reaches_the_next_match_and_only_an_owned_skin_or_the_default_is_taken()
    {
        await using var player = await PlayerAsync("store-dice", coins: 10_000, gems: 0);
        var notOwned = await player.LogEventAsync("ChangeCurrentDice", new JsonObject { ["diceid"] = "d1" });
        Assert.NotNull(notOwned["error"]);
        // The event takes a dice id such as "d1", not the product id, and the skin is not owned
        // yet either.
        Assert.NotNull((await player.LogEventAsync("ChangeCurrentDice", new JsonObject { ["diceid"] = "dice_ruby" }))["error"]);
        Assert.Equal("d0", _server.Services.Purchases.SelectedDice(player.Id));

        Assert.Null((await BuyAsync(player, "dice_ruby", "coins"))["error"]);
        Assert.Null((await player.LogEventAsync("ChangeCurrentDice", new JsonObject { ["diceid"] = "d1" }))["error"]);
        Assert.Null((await player.SearchAsync("1", 1))["error"]);
        // This update is awaited before the clock moves, so that the search is already under way
        // when the bot-fill delay passes.
        await player.PushAsync("CustomMatchUpdated");
        // The server runs on the test's clock, so the wait for bots passes without real time.
        _server.Clock.Advance(new Ludo.Server.Match.MatchmakingSettings().BotFillDelay);
        await player.PushAsync("CustomMatchUpdated");
        var match = await player.PushAsync("CustomMatchFound");
        var me = match["matchData"]!["participants"]!.AsArray().Single(p => (string)p!["id"]! == player.Id)!;
        Assert.Equal("d1", (string?)me["scriptData"]!["SELECTED_DICE_ID"]);

        // Back to the default dice, which needs no purchase; it survives a restart.
        Assert.Null((await player.LogEventAsync("ChangeCurrentDice", new JsonObject { ["diceid"] = "d0" }))["error"]);
        await _server.RestartAsync();
        Assert.Equal("d0", _server.Services.Purchases.SelectedDice(player.Id));
    }

    [Fact]
    public async Task Every_dice_skin_of_the_catalogue_names_a_row_of_the_dice_catalogue_with_the_same_product_and_dice_id()
    {
        // Climbs from the test binaries to the folder that holds Ludo.slnx; if no parent has it,
        // Path.Combine throws on the null directory.
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Ludo.slnx"))) dir = Path.GetDirectoryName(dir)!;
        // ToDictionary throws on a repeated key, so this also requires each product id to occur
        // once in the file.
        var rows = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "content/VRD/production/android/default/Files/AllDiceData.json")))!
            ["UniqueDiceData"]!.AsArray().ToDictionary(r => (string)r!["productId"]!, r => (string)r!["diceId"]!);
        await using var player = await SearchClient.LoginAsync(_server, "store-catalogue");
        var skins = player.LoginReply["scriptData"]!["iAPProducts"]!.AsArray().Where(p => (string?)p!["goodsType"] == "DICE").ToList();
        // Both lists are sorted and compared whole, so a skin present on only one side fails the
        // test.
        Assert.Equal(rows.Keys.Order(), skins.Select(p => (string)p!["productId"]!).Order());
        foreach (var skin in skins)
            Assert.Equal(rows[(string)skin!["productId"]!], _server.Services.LoginScript.Catalogue.Find((string)skin["productId"]!)!.DiceId);
    }
}
