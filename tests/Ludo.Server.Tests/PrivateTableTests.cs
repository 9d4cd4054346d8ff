/*
 * Plays private tables from the client's side against a test server: logged-in clients send PM_
 * events, and the tests compare the replies, the pushed player lists, the wallets and the log. The
 * server's services are read directly for coins and matches, while its clock is moved by hand so
 * that auto-start, expiry and waits come due without real waiting. Pushes queue per client, so a
 * test has to read the lists it caused before a later read can show the next change. Two smaller
 * classes at the end cover lobby records and the passing of a table to a new owner.
 */
using System.Net;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Economy;
using Ludo.Server.Match;
using Ludo.Server.PrivateTables;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class PrivateTableTests
{
    /// <summary>
    /// The countdowns the tests expect in a player list and the steps by which they move the clock.
    /// They restate the server's own settings, so a change of those has to be repeated here.
    /// </summary>
    private static readonly TimeSpan AutoStart = TimeSpan.FromSeconds(60), Expiry = TimeSpan.FromSeconds(300);

    /// <summary>
    /// With an infinite bot delay a lone search is not filled up by bots, so a player stays
    /// searching for as long as a test needs. The with expression leaves the other settings as the
    /// test server gives them.
    /// </summary>
    private static Task<TestServer> StartAsync() => TestServer.StartAsync(settings: o => o with
    {
        Matchmaking = new MatchmakingSettings { BotFillDelay = Timeout.InfiniteTimeSpan },
    });

    /// <summary>A logged-in player whose wallet holds <paramref name="coins"/> more.</summary>
    private static async Task<SearchClient> PlayerAsync(TestServer server, string device, string? name = null, long coins = 500,
        IPAddress? from = null)
    {
        // The default device-only login is enough here; the address matters to the tests that
        // count wrong codes per address.
        var player = await SearchClient.LoginAsync(server, device, name, from);
        using var c = server.Services.Database.Open();
        using var tx = c.BeginTransaction();
        // The coins come on top of what the login gave. Under these settings a new account starts
        // at zero, which is why the tests can expect exactly 500 after the default call.
        Assert.True(WalletStore.Add(c, tx, player.Id, coins: coins));
        // Without the commit the added coins would be rolled back when the transaction is
        // disposed, and the later wallet checks would start from zero.
        tx.Commit();
        return player;
    }

    /// <summary>
    /// Reads the stored wallet and not a client message, so a check of coins uses up no push.
    /// </summary>
    private static long Coins(TestServer server, SearchClient p) => server.Services.Wallets.Get(p.Id).coins;

    /// <summary>
    /// Creates a table and returns its code; the defaults name the 100-coin entry. The creation
    /// also pushes a PM_PlayerList to the owner, which is left unread here, so a test that follows
    /// the owner's lists has to take that one first.
    /// </summary>
    private static async Task<string> CreateAsync(SearchClient owner, int location = 0, int entry = 0)
    {
        var reply = await owner.LogEventAsync("PM_CreateTable", new JsonObject { ["LocationID"] = location, ["EntryCostID"] = entry });
        // The whole reply is the failure message, so a refused creation shows its reason in the
        // test output.
        Assert.True(reply["error"] is null, reply.ToJsonString());
        string token = (string)reply["scriptData"]!["TokenID"]!;
        Assert.Matches("^[0-9]{6}$", token);
        return token;
    }

    /// <summary>
    /// Join, start, status and leave all take the code alone, so they share this call. It returns
    /// the reply unchecked, because many tests expect an error in it.
    /// </summary>
    private static Task<JsonObject> Tokened(SearchClient p, string key, string token) =>
        p.LogEventAsync(key, new JsonObject { ["TokenID"] = token });

    /// <summary>
    /// The owner is reported in the list's Owner field and not among the participants, so a table
    /// with its owner alone gives an empty list.
    /// </summary>
    private static List<string> Participants(JsonObject list) =>
        [.. ((JsonArray)list["Participants"]!).Select(x => (string)x!["ParticipantID"]!)];

    /// <summary>
    /// The random draw is passed in as a function, which lets the test fix the number: 42 has to
    /// come out as 000042, not as 42.
    /// </summary>
    [Theory]
    [InlineData(0, "000000")]
    [InlineData(42, "000042")]
    [InlineData(999_999, "999999")]
    public void A_table_code_is_six_digits_with_its_leading_zeros(int drawn, string code)
    {
        // Collects the bounds of each draw. Comparing the whole list with one pair also shows that
        // a code costs a single draw, with 1,000,000 as the exclusive upper bound.
        var asked = new List<(int, int)>();
        string token = TableTokens.New((low, high) =>
        {
            asked.Add((low, high));
            return drawn;
        });
        Assert.Equal(code, token);
        Assert.True(TableTokens.IsWellFormed(token));
        // Every code from 000000 to 999999 can be drawn.
        Assert.Equal([(0, 1_000_000)], asked);
    }

    /// <summary>
    /// The pairs sit on both sides of each edge: location 2 and entry 3 are one past the last, and
    /// -1 is one before the first. An index outside the range has to give null and not throw.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100)]
    [InlineData(1, 2, 2000)]
    [InlineData(-1, 0, -1)]
    [InlineData(2, 0, -1)]
    [InlineData(0, -1, -1)]
    [InlineData(0, 3, -1)]
    public void A_create_names_a_two_seat_boards_location_and_entry_cost_and_nothing_past_them(long location, long entry, int coins)
    {
        // Two locations of three entry costs each; -1 stands for a refused pair.
        var stake = PrivateTableConfig.Load().Stake(location, entry);
        // A refused pair is a null stake, mapped to -1 because no entry costs that; one number per
        // row then covers both outcomes.
        Assert.Equal(coins, stake?.Coins ?? -1);
        // An accepted stake has to carry the indexes it was asked for, so that a lookup which
        // found the right price on the wrong row would still fail.
        if (stake is not null) Assert.Equal(((int)location, (int)entry, (int)location), (stake.LocationId, stake.EntryCostId, stake.Location));
    }

    /// <summary>
    /// Each prize is written as rank:coins:xp. For three seats, "1:1050:25 2:300:10" gives the
    /// winner 1050 coins and 25 XP and the second 300 and 10, while the third has no entry.
    /// </summary>
    [Theory]
    [InlineData(2, "1:900:20")]
    [InlineData(3, "1:1050:25 2:300:10")]
    [InlineData(4, "1:1200:30 2:600:15")]
    public void The_prizes_of_a_table_come_from_the_board_of_its_seat_count(int seats, string prizes)
    {
        var config = PrivateTableConfig.Load();
        // The stake is the same in all rows, so the differing prizes can come only from the seat
        // count.
        var rewards = config.RewardsFor(config.Stake(1, 1)!, seats);
        Assert.Equal(prizes, string.Join(" ", rewards.Select(r => $"{r.Rank}:{r.Coins}:{r.Xp}")));
        Assert.All(rewards, r => Assert.Equal(0, r.Gems));
    }

    [Fact]
    public async Task The_config_lists_two_three_and_four_seat_boards_each_with_entry_costs_and_prizes()
    {
        await using var server = await StartAsync();
        await using var ann = await SearchClient.LoginAsync(server, "pt-config");
        var boards = (JsonArray)(await ann.LogEventAsync("PM_CONFIG"))["scriptData"]!["boards"]!;
        // Several boards may share a seat count, hence Distinct; Order keeps the check free of the
        // sequence in which the config lists them.
        Assert.Equal([2, 3, 4], boards.Select(b => (int)b!["maxPlayer"]!).Distinct().Order());
        Assert.All(boards, b =>
        {
            var offers = (JsonArray)b!["PM_MultiEntryReward"]!;
            Assert.NotEmpty(offers);
            // An offer without prizes would let players pay an entry for a match that pays nobody,
            // so the reward list has to hold something for each offer.
            Assert.All(offers, o => Assert.NotEmpty((JsonArray)o!["reward"]!));
        });
    }

    /// <summary>
    /// Follows one table of a 100-coin entry from creation to the match room. Both wallets stay at
    /// 500 through joining, leaving and rejoining, drop to 400 at the start, and stay there through
    /// the repeated requests.
    /// </summary>
    [Fact]
    public async Task Friends_join_by_the_token_leave_and_rejoin_and_the_owners_start_seats_both_in_one_private_match()
    {
        await using var server = await StartAsync();
        await using var ann = await PlayerAsync(server, "pt-ann", "Ann");
        await using var bob = await PlayerAsync(server, "pt-bob", "Bob");
        string token = await CreateAsync(ann);
        // Takes the list pushed by the creation itself; left unread, it would be mistaken for the
        // one that Bob's join causes.
        var alone = await ann.PushAsync("PM_PlayerList");
        Assert.Equal((ann.Id, "Ann", token), ((string)alone["Owner"]!, (string)alone["OwnerDisplayName"]!, (string)alone["TokenID"]!));
        Assert.Empty(Participants(alone));
        Assert.Equal(((float)AutoStart.TotalSeconds, (float)Expiry.TotalSeconds),
            ((float)alone["AutoStartTimerInSec"]!, (float)alone["TableExpiryTimerInSec"]!));

        // Ten seconds pass so that the two cases differ: a countdown still running from the
        // creation would show 50 in the next list, a restarted one shows 60.
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Null((await Tokened(bob, "PM_JoinTable", token))["error"]);
        foreach (var p in new[] { ann, bob })
        {
            var list = await p.PushAsync("PM_PlayerList");
            Assert.Equal([bob.Id], Participants(list));
            Assert.Equal((float)AutoStart.TotalSeconds, (float)list["AutoStartTimerInSec"]!);
            // What the table screen shows of it: the stake, each one's name and level, the wait before the match screen.
            var bobSeat = list["Participants"]![0]!;
            // Neither player has earned XP yet, so both levels have to equal the level that Levels
            // gives for zero XP.
            Assert.Equal(("Bob", Levels.Of(0).level, Levels.Of(0).level), ((string?)bobSeat["ParticipantDisplayName"],
                (int)bobSeat["ScriptData"]!["LEVEL"]!, (int)list["OwnerScriptData"]!["LEVEL"]!));
            Assert.Equal((0, 0, 6f), ((int)list["LocationID"]!, (int)list["EntryCostID"]!, (float)list["DelayToMatchScreen"]!));
        }

        // A repeated join changes nothing: Bob sits once.
        Assert.Null((await Tokened(bob, "PM_JoinTable", token))["error"]);
        // Even a join that changes nothing pushes a list to both players. Both are read here, so
        // that the next list Ann receives is the one for Bob's leaving.
        Assert.Equal([bob.Id], Participants(await ann.PushAsync("PM_PlayerList")));
        await bob.PushAsync("PM_PlayerList");

        Assert.Null((await Tokened(bob, "PM_RemoveRecord", token))["error"]);
        Assert.Empty(Participants(await ann.PushAsync("PM_PlayerList")));
        Assert.Null((await Tokened(bob, "PM_JoinTable", token))["error"]);
        await ann.PushAsync("PM_PlayerList");
        await bob.PushAsync("PM_PlayerList");

        // Only the owner starts; nothing is paid before the start.
        Assert.Equal("retry", (string?)(await Tokened(bob, "PM_StartMatch", token))["error"]!["error"]!["status"]);
        Assert.Equal((500, 500), (Coins(server, ann), Coins(server, bob)));
        Assert.Equal("retry", (string?)(await Tokened(ann, "PM_TableStatus", token))["scriptData"]!["response"]!["status"]);

        Assert.Null((await Tokened(ann, "PM_StartMatch", token))["error"]);
        var found = new List<JsonObject>();
        foreach (var p in new[] { ann, bob })
        {
            // The update is pushed before the found message, so it is read first, in that order.
            await p.PushAsync(Matchmaker.MatchUpdatedCode);
            var match = await p.PushAsync(Matchmaker.MatchFoundCode);
            Assert.Equal(2, (int)match["matchData"]!["MatchType"]!);
            Assert.Equal(token, (string)match["matchData"]!["privateModeTokenId"]!);
            Assert.Equal(2, (int)match["matchData"]!["TotalPlayer"]!);
            // A table's match is a classic one, on the first block's board, in the seat and in the room.
            Assert.Equal("1_classic", (string?)match["matchData"]!["LayoutID"]);
            // The client's match id has to lead to the room on the server, and the room's setup is
            // checked there because the layout shown to the client does not prove it.
            Assert.True(server.Services.Matches.Find((string)match["matchId"]!)!.Setup.IsClassic);
            found.Add(match);
        }
        // The entry of 100 is taken once from each seat at the start: 500 - 100 = 400.
        Assert.Equal((400, 400), (Coins(server, ann), Coins(server, bob)));

        // A second start, a late leave and the status poll all answer the running match and take nothing more.
        var again = (JsonObject)(await Tokened(ann, "PM_StartMatch", token))["error"]!["error"]!;
        Assert.Equal("running", (string?)again["status"]);
        Assert.Equal((string?)found[0]["matchId"], (string?)again["matchData"]!["matchId"]);
        Assert.Equal("running", (string?)(await Tokened(bob, "PM_RemoveRecord", token))["error"]!["error"]!["status"]);
        var status = (JsonObject)(await Tokened(bob, "PM_TableStatus", token))["scriptData"]!["response"]!;
        // The matches were stored in the order Ann, Bob, so index 1 is Bob's. The poll has to
        // return the access token of his own seat, the same one that was pushed to him.
        Assert.Equal(("running", (string?)found[1]["accessToken"]), ((string?)status["status"], (string?)status["matchData"]!["accessToken"]));
        Assert.Equal((400, 400), (Coins(server, ann), Coins(server, bob)));

        var peers = new List<int>();
        foreach (var m in found)
        {
            // Connects with the address and token exactly as pushed. Each socket closes at the end
            // of its turn, so Ann is gone when Bob connects, and his different peer id shows that
            // her seat was not handed to him.
            await using var seat = await MatchClient.ConnectAsync($"http://{(string)m["host"]!}:{(int)m["port"]!}", (string)m["accessToken"]!);
            peers.Add(seat.PeerId);
        }
        Assert.Equal([1, 2], peers.Order());
    }

    /// <summary>
    /// On the test's clock Bob joins at 290 s, Cid at 345 s, and the match starts at 405 s, which
    /// is 60 s after the last join and well past the first expiry at 300 s.
    /// </summary>
    [Fact]
    public async Task Each_join_restarts_the_auto_start_so_late_friends_are_neither_rushed_nor_shut_out_by_the_expiry()
    {
        await using var server = await StartAsync();
        await using var ann = await PlayerAsync(server, "pt-late-ann");
        await using var bob = await PlayerAsync(server, "pt-late-bob");
        await using var cid = await PlayerAsync(server, "pt-late-cid");
        string token = await CreateAsync(ann);
        await ann.PushAsync("PM_PlayerList");

        // Bob comes long after the creation's auto-start time, just before the table would expire.
        server.Clock.Advance(Expiry - TimeSpan.FromSeconds(10));
        Assert.Null((await Tokened(bob, "PM_JoinTable", token))["error"]);
        var list = await bob.PushAsync("PM_PlayerList");
        Assert.Equal((float)AutoStart.TotalSeconds, (float)list["AutoStartTimerInSec"]!);
        // Bob's auto-start is due at 350 s, later than the old expiry at 300 s. The join therefore
        // has to push the expiry out too, or the table would close under the two players.
        Assert.True((float)list["TableExpiryTimerInSec"]! > (float)AutoStart.TotalSeconds);

        // Past the old expiry and most of the way to the auto-start: still open, and Cid's join restarts it again.
        server.Clock.Advance(AutoStart - TimeSpan.FromSeconds(5));
        Assert.Equal("retry", (string?)(await Tokened(ann, "PM_TableStatus", token))["scriptData"]!["response"]!["status"]);
        Assert.Null((await Tokened(cid, "PM_JoinTable", token))["error"]);
        Assert.Equal((float)AutoStart.TotalSeconds, (float)(await cid.PushAsync("PM_PlayerList"))["AutoStartTimerInSec"]!);
        // 345 + 59 = 404 s: one second before the restarted countdown ends, and already past the
        // 350 s that Bob's join had set.
        server.Clock.Advance(AutoStart - TimeSpan.FromSeconds(1));
        Assert.Equal("retry", (string?)(await Tokened(cid, "PM_TableStatus", token))["scriptData"]!["response"]!["status"]);

        // The last second brings the auto-start at 405 s. Nobody sends PM_StartMatch here, so the
        // match has to come from the timer, with all three seated.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await cid.PushAsync(Matchmaker.MatchUpdatedCode);
        var match = await cid.PushAsync(Matchmaker.MatchFoundCode);
        Assert.Equal(3, (int)match["matchData"]!["TotalPlayer"]!);
    }

    /// <summary>
    /// One digit short, one too many, a letter inside, quoted text and nothing at all: each has to
    /// fail the form check and get an ordinary refusal.
    /// </summary>
    [Theory]
    [InlineData("12345")]
    [InlineData("1234567")]
    [InlineData("12a456")]
    [InlineData("1' OR '1'='1")]
    [InlineData("")]
    public async Task A_malformed_token_is_answered_as_an_unknown_table_without_echoing_it(string typed)
    {
        await using var server = await StartAsync();
        await using var bob = await SearchClient.LoginAsync(server, "pt-bad-token");
        // The errorResponse field is a string that itself holds JSON, so it is parsed a second
        // time. Its tokenID stays blank for a malformed code, whereas a well-formed unknown code
        // is repeated there.
        var error = JsonNode.Parse((string)(await Tokened(bob, "PM_JoinTable", typed))["error"]!["errorResponse"]!)!;
        Assert.Equal(("key_pm_table_not_found", ""), ((string?)error["localizekey"], (string?)error["tokenID"]));
    }

    [Fact]
    public async Task Joining_a_table_unknown_full_or_expired_or_without_the_coins_gives_the_joins_error_forms()
    {
        await using var server = await StartAsync();
        var players = new List<SearchClient>();
        // The players live in a list, which await using cannot cover, so the finally block
        // disposes those already logged in even when a later login or check fails.
        try
        {
            // Four players fill the largest table, and the fifth stays outside to be refused.
            for (int i = 0; i < 5; i++) players.Add(await PlayerAsync(server, "pt-full-" + i));
            string cheap = await CreateAsync(players[0]);
            for (int i = 1; i < 4; i++) Assert.Null((await Tokened(players[i], "PM_JoinTable", cheap))["error"]);
            // The code of the one table open at this point is random, so the unknown code steps
            // aside if that table happened to draw 000000.
            string unknown = cheap == "000000" ? "000001" : "000000";

            async Task<(string?, string?)> Refusal(string token)
            {
                // Asks as the fifth player and returns the message key with the code that the
                // answer names, so each case below is one comparison.
                var e = JsonNode.Parse((string)(await Tokened(players[4], "PM_JoinTable", token))["error"]!["errorResponse"]!)!;
                return ((string?)e["localizekey"], (string?)e["tokenID"]);
            }
            Assert.Equal(("key_pm_table_full", cheap), await Refusal(cheap));
            Assert.Equal(("key_pm_table_not_found", unknown), await Refusal(unknown));
            // A table its last member left is gone: its code is as free as any other.
            string gone = await CreateAsync(players[4]);
            Assert.Null((await Tokened(players[4], "PM_RemoveRecord", gone))["error"]);
            Assert.Equal(("key_pm_table_not_found", gone), await Refusal(gone));

            // The dear table: 2000 coins a seat, the new player holds 500.
            Assert.Equal(2000, (long)(await players[4].LogEventAsync("PM_CreateTable",
                new JsonObject { ["LocationID"] = 0, ["EntryCostID"] = 2 }))["error"]!["missing"]!);
            await using var rich = await PlayerAsync(server, "pt-rich", coins: 2500);
            string dear = await CreateAsync(rich, entry: 2);
            Assert.Equal(2000, (long)(await Tokened(players[4], "PM_JoinTable", dear))["error"]!["missing"]!);

            // Location 99 lies outside the config, so the creation fails. The rich player keeps
            // the earlier table through it: had that one been left, its code would answer as not
            // found below and not as expired.
            Assert.True((await rich.LogEventAsync("PM_CreateTable", new JsonObject { ["LocationID"] = 99, ["EntryCostID"] = 0 }))["error"] is not null);

            // The four-seat table started itself at the auto-start; the dear one waited alone and expired.
            server.Clock.Advance(Expiry);
            // An expired table answers differently from one that was left by its last member:
            // expired here, not found for the code that was given up above.
            Assert.Equal(("key_pm_table_expired", dear), await Refusal(dear));
            Assert.Equal(("key_pm_table_full", cheap), await Refusal(cheap));
            // This player was seated by the auto-start and paid 500 - 100 = 400; the owner of the
            // expired table below paid nothing.
            Assert.Equal(400, Coins(server, players[3]));
            Assert.Equal(2500, Coins(server, rich));
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    /// <summary>
    /// Bob can afford the entry when he joins and falls one coin short by the start. Without him
    /// Ann would play alone, so the start is refused.
    /// </summary>
    [Fact]
    public async Task A_start_that_one_member_cannot_pay_takes_nothing_from_anyone_and_the_table_stays_open()
    {
        await using var server = await StartAsync();
        await using var ann = await PlayerAsync(server, "pt-pay-ann");
        await using var bob = await PlayerAsync(server, "pt-pay-bob");
        string token = await CreateAsync(ann, entry: 1);
        Assert.Null((await Tokened(bob, "PM_JoinTable", token))["error"]);
        // Takes Bob from 500 to 499. This entry costs exactly 500, so a single coin decides
        // whether he can be seated.
        Assert.True(server.Services.Wallets.TrySpendCoins(bob.Id, 1));

        Assert.Equal("retry", (string?)(await Tokened(ann, "PM_StartMatch", token))["error"]!["error"]!["status"]);
        Assert.Equal((500, 499), (Coins(server, ann), Coins(server, bob)));
        // The balances alone would not show an entry still set aside for Ann, so the held fees are
        // checked as well.
        Assert.Null(server.Services.EntryFees.HeldFor(ann.Id));
        Assert.Equal("retry", (string?)(await Tokened(ann, "PM_TableStatus", token))["scriptData"]!["response"]!["status"]);
    }

    [Fact]
    public async Task Wrong_codes_past_a_few_make_each_next_try_wait_longer_for_the_player_and_its_address()
    {
        // Small limits keep the count short: three free misses for a player, five for an address,
        // and a first wait of 2 s.
        await using var server = await TestServer.StartAsync(settings: o => o with
        {
            TableCodeMissesPerPlayer = 3, TableCodeMissesPerAddress = 5, TableCodeFirstWait = TimeSpan.FromSeconds(2),
        });
        await using var ann = await PlayerAsync(server, "pt-guess-ann");
        await using var eve = await PlayerAsync(server, "pt-guess-eve");
        await using var mal = await PlayerAsync(server, "pt-guess-mal");
        string token = await CreateAsync(ann);
        string wrong = token == "000000" ? "000001" : "000000";

        // Reduces an answer to its key and tokenID, with "seated" for success. In a wait answer
        // the tokenID field holds the seconds to wait, not a code.
        async Task<(string?, string?)> Join(SearchClient p, string code)
        {
            var reply = await Tokened(p, "PM_JoinTable", code);
            if (reply["error"] is null) return ("seated", code);
            var e = JsonNode.Parse((string)reply["error"]!["errorResponse"]!)!;
            return ((string?)e["localizekey"], (string?)e["tokenID"]);
        }

        // Three wrong codes are free; the fourth (a malformed one counts too) brings a wait of 2 s, during which even the right code is refused.
        for (int i = 0; i < 3; i++) Assert.Equal(("key_pm_table_not_found", wrong), await Join(eve, wrong));
        Assert.Equal(("key_pm_table_not_found", ""), await Join(eve, "12ab56"));
        // The refused try during the wait is not itself a miss: the next wrong code brings 4 s,
        // one doubling of 2 s, and not two.
        Assert.Equal(("key_pm_table_wait", "2"), await Join(eve, token));
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        // Each further wrong code doubles the wait.
        Assert.Equal(("key_pm_table_not_found", wrong), await Join(eve, wrong));
        Assert.Equal(("key_pm_table_wait", "4"), await Join(eve, token));
        server.Clock.Advance(TimeSpan.FromSeconds(4));
        // The right code is accepted as soon as the 4 s have passed, so the earlier misses delay a
        // player but do not lock it out.
        Assert.Equal(("seated", token), await Join(eve, token));

        // The address counts all its players: Eve's five wrong codes and one of Mal's make Mal wait too.
        Assert.Equal(("key_pm_table_not_found", wrong), await Join(mal, wrong));
        // Mal has one miss of three free ones, so this wait can come only from the address: Eve's
        // 5 and Mal's 1 make 6, above the limit of 5.
        Assert.Equal("key_pm_table_wait", (await Join(mal, token)).Item1);
        // A player of another address has a count of its own.
        await using var ola = await PlayerAsync(server, "pt-guess-ola", from: IPAddress.Parse("127.0.0.5"));
        Assert.Equal(("key_pm_table_not_found", wrong), await Join(ola, wrong));

        // Logged, but a line a minute for a player's flood, not a line a try.
        var lines = server.Log.Lines.Where(l => l.Contains("Refused table code for player " + eve.Id, StringComparison.Ordinal)).ToList();
        // Eve was refused seven times within six seconds of the test clock, and that has to leave
        // one or two lines.
        Assert.InRange(lines.Count, 1, 2);
        // The limit on log lines is kept per player: Eve's refusals must not silence the line for
        // Mal.
        Assert.Contains(server.Log.Lines, l => l.Contains("Refused table code for player " + mal.Id, StringComparison.Ordinal));
    }

    /// <summary>
    /// If one of these requests answered a stranger differently for an existing table, it could be
    /// used to look for open codes and to bypass the limit on joins.
    /// </summary>
    [Theory]
    [InlineData("PM_StartMatch")]
    [InlineData("PM_TableStatus")]
    [InlineData("PM_RemoveRecord")]
    public async Task Every_request_that_names_a_code_answers_a_stranger_alike_for_an_open_and_a_missing_table_and_counts_the_miss(string key)
    {
        // The address limit is set far out of reach, so the waits in this test come from the
        // player's own count.
        await using var server = await TestServer.StartAsync(settings: o => o with
        {
            TableCodeMissesPerPlayer = 3, TableCodeMissesPerAddress = 100, TableCodeFirstWait = TimeSpan.FromSeconds(2),
        });
        await using var ann = await PlayerAsync(server, "pt-stranger-ann");
        await using var eve = await PlayerAsync(server, "pt-stranger-eve");
        string open = await CreateAsync(ann);
        string missing = open == "000000" ? "000001" : "000000";

        // Compares just the parts that carry the answer, so other fields of the reply cannot make
        // two alike answers differ. The nodes are cloned because a JsonNode can have one parent
        // only.
        async Task<string> Answer(string token)
        {
            var reply = await Tokened(eve, key, token);
            return new JsonObject { ["error"] = reply["error"]?.DeepClone(), ["scriptData"] = reply["scriptData"]?.DeepClone() }.ToJsonString();
        }

        // Nothing tells the open table's code from a free one, and each try is a wrong code of the join's guard.
        Assert.Equal(await Answer(missing), await Answer(open));
        Assert.Equal(await Answer("12ab56"), await Answer(open));
        Assert.Equal(await Answer(missing), await Answer(open));
        var join = JsonNode.Parse((string)(await Tokened(eve, "PM_JoinTable", open))["error"]!["errorResponse"]!)!;
        Assert.Equal("key_pm_table_wait", (string?)join["localizekey"]);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(await Answer(missing), await Answer(open));
        // Those tries were refused unseen, not counted: the wait ends when it said it would.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // Two seconds after the fourth miss the join succeeds. If the requests sent during the
        // wait had counted, it would now be longer and this would be refused.
        Assert.Null((await Tokened(eve, "PM_JoinTable", open))["error"]);

        // The owner, of the same address, is not held up, and its table is there.
        Assert.Equal("retry", (string?)(await Tokened(ann, "PM_TableStatus", open))["scriptData"]!["response"]!["status"]);
        // Ann's oldest unread push is the list from the creation, which names the table that Eve
        // was told nothing about.
        Assert.Equal(open, (string)(await ann.PushAsync("PM_PlayerList"))["TokenID"]!);
        Assert.Null((await Tokened(ann, "PM_RemoveRecord", open))["error"]);
    }

    /// <summary>
    /// Being a member does not guarantee a seat: each member is looked at again when the owner
    /// starts, and those who are searching or short of coins are left out while the rest play.
    /// </summary>
    [Fact]
    public async Task Joining_ends_a_search_and_a_start_seats_who_can_play_naming_why_the_others_cannot()
    {
        await using var server = await StartAsync();
        await using var ann = await PlayerAsync(server, "pt-seat-ann", "Ann");
        await using var bob = await PlayerAsync(server, "pt-seat-bob", "Bob");
        await using var cid = await PlayerAsync(server, "pt-seat-cid", "Cid");
        await using var dan = await PlayerAsync(server, "pt-seat-dan", "Dan", coins: 0);

        // Bob searches, then joins: his search ends and its fee comes back.
        Assert.Null((await bob.SearchAsync("1", 0))["error"]);
        // The search takes its fee of 100 at once, so Bob's 400 here and his 500 after the join
        // show the fee being held and then returned.
        Assert.Equal(400, Coins(server, bob));
        string token = await CreateAsync(ann);
        Assert.Null((await Tokened(bob, "PM_JoinTable", token))["error"]);
        Assert.False(server.Services.Matchmaking.IsSearching(bob.Id));
        Assert.Equal(500, Coins(server, bob));
        // Creating a table ends one as well.
        Assert.Null((await cid.SearchAsync("1", 0))["error"]);
        await CreateAsync(cid);
        Assert.False(server.Services.Matchmaking.IsSearching(cid.Id));
        Assert.Equal(500, Coins(server, cid));

        // Dan joins with coins and spends them; Bob starts a new search from the table.
        using (var c = server.Services.Database.Open())
        using (var tx = c.BeginTransaction())
        {
            // Dan needs the entry of 100 to be let in, so he gets 150 first. Spending 100
            // afterwards leaves him seated with 50.
            Assert.True(WalletStore.Add(c, tx, dan.Id, coins: 150));
            tx.Commit();
        }
        Assert.Null((await Tokened(dan, "PM_JoinTable", token))["error"]);
        Assert.True(server.Services.Wallets.TrySpendCoins(dan.Id, 100));
        // A search from a table is accepted and takes its 100, yet Bob stays a member, as the
        // refusal below names him.
        Assert.Null((await bob.SearchAsync("1", 0))["error"]);

        // Ann alone can play: the start is refused and says who cannot play and why.
        var refused = (JsonObject)(await Tokened(ann, "PM_StartMatch", token))["error"]!["error"]!;
        Assert.Equal("retry", (string?)refused["status"]);
        Assert.Contains("Bob is searching for a match", (string?)refused["message"]);
        Assert.Contains("Dan holds 50 coins, fewer than the entry of 100", (string?)refused["message"]);
        // Ann's coins are untouched. Bob's 400 is the fee of his search and not the table's entry,
        // and Dan still has his 50.
        Assert.Equal((500, 400, 50), (Coins(server, ann), Coins(server, bob), Coins(server, dan)));
        Assert.Contains(server.Log.Lines, l => l.Contains($"Refused table seat for player {bob.Id} at table {token}: cannot be seated: the player is searching", StringComparison.Ordinal));

        // With Cid the owner starts with the two who can play; Bob keeps his search and its fee, Dan his coins.
        Assert.Null((await Tokened(cid, "PM_JoinTable", token))["error"]);
        Assert.Null((await Tokened(ann, "PM_StartMatch", token))["error"]);
        // Ann has several lists from the joins waiting, and their number does not matter here, so
        // pushes are read one after another, at most eight, until the match turns up.
        for (int i = 0; i < 8; i++)
        {
            var message = await ann.NextPushAsync();
            if ((string?)message["extCode"] == Matchmaker.MatchFoundCode)
            {
                Assert.Equal(2, (int)message["data"]!["matchData"]!["TotalPlayer"]!);
                break;
            }
        }
        Assert.Equal((400, 400, 400, 50), (Coins(server, ann), Coins(server, bob), Coins(server, cid), Coins(server, dan)));
        Assert.True(server.Services.Matchmaking.IsSearching(bob.Id));
        Assert.True(server.Services.Matchmaking.IsInRunningMatch(cid.Id));
        Assert.Equal("running", (string?)(await Tokened(cid, "PM_TableStatus", token))["scriptData"]!["response"]!["status"]);
        // Dan is a member of a table that has started, but he has no seat in its match, so his
        // poll says "retry" while Cid's says "running".
        Assert.Equal("retry", (string?)(await Tokened(dan, "PM_TableStatus", token))["scriptData"]!["response"]!["status"]);
    }

    /// <summary>
    /// The prize has to follow the seats that play. With four members and three playing, the winner
    /// gets the first prize for three seats, 1050 coins and 25 XP, not the 1200 and 30 for four.
    /// </summary>
    [Theory]
    // the table's members, how many of them can pay the entry at the start
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(4, 2)]
    public async Task A_table_started_with_fewer_players_than_members_pays_the_prizes_of_the_seats_it_plays(int members, int playing)
    {
        await using var server = await StartAsync();
        var config = PrivateTableConfig.Load();
        var stake = config.Stake(1, 1)!;
        var players = new List<SearchClient>();
        try
        {
            // Each player gets exactly one entry, enough to join and to be seated once.
            for (int i = 0; i < members; i++) players.Add(await PlayerAsync(server, $"pt-size-{members}-{playing}-{i}", coins: stake.Coins));
            string token = await CreateAsync(players[0], location: 1, entry: 1);
            foreach (var p in players.Skip(1)) Assert.Null((await Tokened(p, "PM_JoinTable", token))["error"]);
            // The last members spend their coins before the start, and are left out of it.
            foreach (var p in players.Skip(playing)) Assert.True(server.Services.Wallets.TrySpendCoins(p.Id, Coins(server, p)));
            Assert.Null((await Tokened(players[0], "PM_StartMatch", token))["error"]);

            // Returns the match together with its seat count, which has to be the number playing
            // and not the number of members.
            var (matchId, seats) = server.Services.Matchmaking.RunningMatch(players[0].Id)!.Value;
            Assert.Equal(playing, seats);
            // The others leave: the owner wins, paid the first prize of a table of the seats that played.
            foreach (var p in players.Skip(1).Take(playing - 1)) server.Services.Matches.Find(matchId)?.ForceLeave(p.Id);
            var won = server.Services.Wallets.Settled(matchId, players[0].Id)!;
            var first = config.RewardsFor(stake, playing).Single(r => r.Rank == 1);
            // The XP of the win can raise the level, which pays coins of its own. Those are taken
            // off, so that the difference is the prize alone.
            Assert.Equal((first.Coins, (long)first.Xp), (won.After.coins - won.Before.coins - won.LevelRewardCoins, won.After.xp - won.Before.xp));
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    /// <summary>
    /// A running match blocks a new search and a seat in another match, but not creating or joining
    /// a table: the check for tables comes at the start.
    /// </summary>
    [Fact]
    public async Task A_player_in_a_running_match_is_refused_a_second_search_and_a_seat_at_a_tables_start_until_it_leaves()
    {
        await using var server = await StartAsync();
        await using var ann = await PlayerAsync(server, "pt-busy-ann", "Ann");
        await using var bob = await PlayerAsync(server, "pt-busy-bob", "Bob");
        await using var cid = await PlayerAsync(server, "pt-busy-cid", "Cid");
        await using var dan = await PlayerAsync(server, "pt-busy-dan", "Dan");
        // The two searches of the same kind are matched with each other, which puts Ann and Bob in
        // a running match and costs each 100.
        Assert.Null((await ann.SearchAsync("1", 0))["error"]);
        Assert.Null((await bob.SearchAsync("1", 0))["error"]);
        Assert.True(server.Services.Matchmaking.IsInRunningMatch(ann.Id));

        // A second search is refused with its reason, and takes nothing; the running match comes back ahead of
        // the refusal, with a new token for the seat that the room takes.
        Assert.Equal("IN_MATCH", (string?)(await ann.SearchAsync("2", 0))["error"]!["search"]);
        Assert.Equal(400, Coins(server, ann));
        Assert.False(server.Services.Matchmaking.IsSearching(ann.Id));
        var found = await ann.PushSkippingAsync(Matchmaker.MatchFoundCode);
        // The first message is from the original pairing, the second from the refused search. They
        // name the same match but carry different access tokens.
        var again = await ann.PushSkippingAsync(Matchmaker.MatchFoundCode);
        Assert.Equal((string?)found["matchId"], (string?)again["matchId"]);
        Assert.NotEqual((string?)found["accessToken"], (string?)again["accessToken"]);
        await using (var seat = await TestSocket.OpenAsync(server.Url, "/rt"))
        {
            // Connects with the newer token, because a token that merely differs proves nothing
            // unless the room lets the player in with it.
            await seat.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = (string?)again["accessToken"] });
            Assert.Equal("ready", (string?)(await seat.ReceiveAsync())["type"]);
        }

        // A table whose owner plays a match does not start; one with a member in a match starts without it.
        string annTable = await CreateAsync(ann);
        Assert.Null((await Tokened(cid, "PM_JoinTable", annTable))["error"]);
        // With the owner unable to play the start is refused outright, although Cid is free; a
        // busy member, in contrast, is simply left out.
        var refused = (JsonObject)(await Tokened(ann, "PM_StartMatch", annTable))["error"]!["error"]!;
        Assert.Equal(("retry", "the table's owner is playing another match"), ((string?)refused["status"], (string?)refused["message"]));
        string cidTable = await CreateAsync(cid);
        Assert.Null((await Tokened(dan, "PM_JoinTable", cidTable))["error"]);
        Assert.Null((await Tokened(bob, "PM_JoinTable", cidTable))["error"]);
        Assert.Null((await Tokened(cid, "PM_StartMatch", cidTable))["error"]);
        // Bob's 400 comes from his search alone: he was not charged at this table. Cid and Dan
        // each paid 100 for the match that the two of them play.
        Assert.Equal((400, 400, 400), (Coins(server, bob), Coins(server, cid), Coins(server, dan)));

        // Once out of its match (a quit), the player searches again.
        Assert.Equal(true, (bool?)(await ann.LogEventAsync("ForceLeaveMatch"))["scriptData"]!["left"]);
        Assert.False(server.Services.Matchmaking.IsInRunningMatch(ann.Id));
        // The new search is paid from the 400 left after the first match.
        Assert.Null((await ann.SearchAsync("2", 0))["error"]);
    }
}

/// <summary>
/// Checks the lobby's read-only answers against results written straight into the wallets, so no
/// match has to be played. The same clock reading dates both results, which fixes the day each
/// belongs to.
/// </summary>
public sealed class LobbyRecordTests
{
    [Fact]
    public async Task A_seated_players_detail_the_high_stakes_records_and_the_days_pot_come_from_the_stored_players_and_results()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await SearchClient.LoginAsync(server, "lr-ann", "Ann");
        await using var bob = await SearchClient.LoginAsync(server, "lr-bob", "Bob");
        long now = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Dated now, so it counts for today's pot; the 1200 is the XP that the player detail has
        // to report.
        server.Services.Wallets.SettleMatch("m-today", bob.Id, 300, 0, 1200, (_, _) => (0, 0), now);
        // 86,400,000 ms is exactly one day, so this result falls on the day before, whatever the
        // time is now. Its 999 would show up in the pot if the day were ignored.
        server.Services.Wallets.SettleMatch("m-yesterday", bob.Id, 999, 0, 0, (_, _) => (0, 0), now - 86_400_000);

        var detail = (JsonObject)(await ann.LogEventAsync("GET_MATCH_PLAYER_DETAIL", new JsonObject { ["ID"] = bob.Id }))["scriptData"]!;
        Assert.Equal((1200, "Bob"), ((int)detail["XP"]!, (string)detail["PlayerName"]!));
        // Unknown, hostile-looking and blank ids all have to come back as an error reply, not as a
        // detail with made-up values.
        foreach (string id in new[] { "no-such-player", "bot-x' OR 1=1 --", "" })
            Assert.NotNull((await ann.LogEventAsync("GET_MATCH_PLAYER_DETAIL", new JsonObject { ["ID"] = id }))["error"]);

        var record = (await ann.LogEventAsync("PlayerHighStakeData"))["scriptData"]!["HighStackData"]!;
        Assert.Equal(0, (int)record["totalHSMatchWon"]!);
        Assert.Empty((JsonArray)(await ann.LogEventAsync("CurrentHighStack"))["scriptData"]!["HighStackEvent"]!);

        var pot = (await ann.LogEventAsync("GetCurrentJackPot"))["scriptData"]!["jackPot"]!;
        // Today's result alone makes the pot: 300 coins from 1 match. Counting yesterday's as well
        // would give two matches.
        Assert.Equal((300L, 1L), ((long)pot["prize"]!, (long)pot["matches"]!));
        // The rest of the day depends on the clock's time, so only its bounds are checked: at
        // least a second and at most the 86,400 of a full day.
        Assert.InRange((long)pot["remainingTimeInSec"]!, 1, 86_400);
    }
}

/// <summary>
/// Covers how a table passes on when its owner goes: the first to have joined takes over, moves out
/// of the participant list and can start the match.
/// </summary>
public sealed class PrivateTableOwnerTests
{
    [Fact]
    public async Task When_the_owner_leaves_or_sits_down_elsewhere_the_first_who_joined_owns_the_table_and_is_told()
    {
        // The starting coins cover the 100-coin entry, so these players need no separate top-up.
        await using var server = await TestServer.StartAsync(settings: o => o with { StartingCoins = 500 });
        await using var ann = await SearchClient.LoginAsync(server, "po-ann");
        await using var bob = await SearchClient.LoginAsync(server, "po-bob");
        await using var cid = await SearchClient.LoginAsync(server, "po-cid");
        var created = await ann.LogEventAsync("PM_CreateTable", new JsonObject { ["LocationID"] = 0, ["EntryCostID"] = 0 });
        string token = (string)created["scriptData"]!["TokenID"]!;
        await ann.PushAsync("PM_PlayerList");
        foreach (var p in new[] { bob, cid }) Assert.Null((await p.LogEventAsync("PM_JoinTable", new JsonObject { ["TokenID"] = token }))["error"]);
        // Empties the queues. Ann has a list for each of the two joins, Bob one for his own and
        // one for Cid's, Cid just his own. The next list that Bob and Cid read is then the one for
        // the change of owner.
        for (int i = 0; i < 2; i++) await ann.PushAsync("PM_PlayerList");
        for (int i = 0; i < 2; i++) await bob.PushAsync("PM_PlayerList");
        await cid.PushAsync("PM_PlayerList");

        // Ann opens a table of her own: she leaves the first, which Bob now owns, with Cid still seated.
        await ann.LogEventAsync("PM_CreateTable", new JsonObject { ["LocationID"] = 0, ["EntryCostID"] = 0 });
        foreach (var p in new[] { bob, cid })
        {
            var list = await p.PushAsync("PM_PlayerList");
            Assert.Equal(bob.Id, (string)list["Owner"]!);
            // Bob moves from the participants to Owner, which leaves Cid alone in the list.
            Assert.Equal([cid.Id], ((JsonArray)list["Participants"]!).Select(x => (string)x!["ParticipantID"]!));
        }
        // A start is refused to anyone but the owner, so its success shows that the server treats
        // Bob as the owner and does not merely display him so.
        Assert.Null((await bob.LogEventAsync("PM_StartMatch", new JsonObject { ["TokenID"] = token }))["error"]);
    }
}
