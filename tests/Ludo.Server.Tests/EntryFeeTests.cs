using System.Text.Json.Nodes;
using Ludo.Server.Economy;
using Ludo.Server.Match;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// The entry fee of a search: taken once when it starts, held while it runs, given back when it ends
/// without a match (at the drop, or at the next start of the server) and spent when a match is found.
/// </summary>
public sealed class EntryFeeTests
{
    private const string Updated = "CustomMatchUpdated";
    private const string Found = "CustomMatchFound";
    private static readonly TimeSpan Drop = new MatchmakingSettings().SearchTimeout;

    /// <summary>A server whose searches wait for players only, unless <paramref name="botFill"/> is given.</summary>
    private static Task<TestServer> StartAsync(TimeSpan? botFill = null, int? freeBlock = null) => TestServer.StartAsync(settings: o => o with
    {
        Matchmaking = new MatchmakingSettings
        {
            BotFillDelay = botFill ?? Timeout.InfiniteTimeSpan,
            BetBlocks = [.. BetBlock.Defaults.Select(b => b.BetBlockId == freeBlock ? b with { EntryFee = 0 } : b)],
        },
    });

    private static async Task<SearchClient> PlayerAsync(TestServer server, string device, long coins)
    {
        var player = await SearchClient.LoginAsync(server, device);
        using var c = server.Services.Database.Open();
        using var tx = c.BeginTransaction();
        Assert.True(WalletStore.Add(c, tx, player.Id, coins: coins));
        tx.Commit();
        return player;
    }

    private static long Coins(TestServer server, SearchClient player) => server.Services.Wallets.Get(player.Id).coins;

    private static long? Held(TestServer server, SearchClient player) => server.Services.EntryFees.HeldFor(player.Id);

    [Theory]
    [InlineData("1", 100, null)]
    [InlineData("1", 99, "INSUFFICIENT")]
    [InlineData("4", 500, null)]
    [InlineData("5", 2500, null)]
    [InlineData("6", 1999, "INSUFFICIENT")]
    // A block of the settings without a fee: an empty wallet searches it, and its held fee is nothing.
    [InlineData("3", 0, null, true)]
    public async Task The_fee_is_taken_once_when_the_search_starts_and_a_short_wallet_starts_none(string block, long coins, string? error,
        bool free = false)
    {
        await using var server = await StartAsync(freeBlock: free ? int.Parse(block) : null);
        await using var ann = await PlayerAsync(server, "fee-start-" + block + coins, coins);
        int fee = server.Services.Matchmaking.FindBlock(int.Parse(block))!.EntryFee;

        var reply = await ann.SearchAsync(block, 1);
        Assert.Equal(error, (string?)reply["error"]?["coins"]);
        bool started = error is null;
        Assert.Equal(started, server.Services.Matchmaking.IsSearching(ann.Id));
        Assert.Equal(started ? coins - fee : coins, Coins(server, ann));
        Assert.Equal(started ? fee : null, Held(server, ann));
        if (!started) return;

        // Asked again while it searches, in this block or another: refused, the first search runs on with its one fee.
        await ann.PushAsync(Updated);
        foreach (var again in new[] { block, "2" })
            Assert.Equal("ALREADY_SEARCHING", (string?)(await ann.SearchAsync(again, 0))["error"]!["search"]);
        Assert.Equal(coins - fee, Coins(server, ann));
        Assert.True(server.Services.Matchmaking.IsSearching(ann.Id));
    }

    // The held record is the last guard of one fee a player (a search and a table's seat, or two requests past the
    // search's own check): a second hold takes nothing and keeps the first; each player's fee is its own.
    [Fact]
    public async Task A_second_hold_while_one_is_held_takes_nothing_and_each_players_fee_is_its_own()
    {
        await using var server = await StartAsync();
        await using var bob = await PlayerAsync(server, "fee-hold-bob", 1000);
        await using var ann = await PlayerAsync(server, "fee-hold-ann", 1000);
        await using var cid = await PlayerAsync(server, "fee-hold-cid", 1000);
        var fees = server.Services.EntryFees;
        Assert.Equal(FeeHold.Held, fees.TryHold(bob.Id, 4, 500, 0));
        Assert.Equal(FeeHold.Held, fees.TryHold(ann.Id, 1, 100, 0));
        Assert.Equal(FeeHold.AlreadyHeld, fees.TryHold(ann.Id, 4, 500, 0));
        Assert.Equal((900L, (long?)100, (long?)500, (long?)null), (Coins(server, ann), Held(server, ann), Held(server, bob), Held(server, cid)));
        Assert.Equal(100, fees.GiveBack(ann.Id));
        Assert.Equal((1000L, (long?)null, (long?)500), (Coins(server, ann), Held(server, ann), Held(server, bob)));
    }

    // A seat's result keeps that seat's fee alone: the others of the match stay theirs, and go back if the server stops.
    [Fact]
    public async Task A_settled_seat_keeps_its_own_fee_and_the_other_seats_fees_still_go_back_when_the_server_stops()
    {
        await using var server = await StartAsync();
        await using var ann = await PlayerAsync(server, "fee-kept-ann", 1000);
        await using var bob = await PlayerAsync(server, "fee-kept-bob", 1000);
        await using var cid = await PlayerAsync(server, "fee-kept-cid", 1000);
        foreach (var p in new[] { ann, bob }) Assert.Equal(FeeHold.Held, server.Services.EntryFees.TryHold(p.Id, 3, 500, 0));
        Assert.True(server.Services.EntryFees.MoveToMatch("kept-match", [ann.Id, bob.Id]));
        Assert.Null(server.Services.EntryFees.InMatch("kept-match", cid.Id));

        // Ann leaves and is settled (a loss pays nothing); Bob plays on.
        server.Services.Wallets.SettleMatch("kept-match", ann.Id, 0, 0, 0, (_, _) => (0, 0), 0);
        Assert.Equal(((long?)null, (long?)500), (server.Services.EntryFees.InMatch("kept-match", ann.Id), server.Services.EntryFees.InMatch("kept-match", bob.Id)));
        await server.RestartAsync();
        Assert.Equal((500L, 1000L, 1000L), (Coins(server, ann), Coins(server, bob), Coins(server, cid)));
    }

    [Fact]
    public async Task A_search_dropped_at_35_seconds_gets_its_fee_back_once()
    {
        await using var server = await StartAsync();
        await using var ann = await PlayerAsync(server, "fee-drop", 150);
        Assert.Null((await ann.SearchAsync("2", 0))["error"]);
        await ann.PushAsync(Updated);
        server.Clock.Advance(Drop - TimeSpan.FromMilliseconds(1));
        Assert.Equal(50, Coins(server, ann));

        server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.False(server.Services.Matchmaking.IsSearching(ann.Id));
        Assert.Equal(150, Coins(server, ann));
        Assert.Null(Held(server, ann));
        Assert.Single(server.Log.Lines, l => l.Contains("given back to player " + ann.Id));

        // Nothing later gives it again: not the time, not a leave, not a restart.
        server.Clock.Advance(Drop);
        Assert.Equal(false, (bool?)(await ann.LogEventAsync("ForceLeaveMatch"))["scriptData"]!["left"]);
        await server.RestartAsync();
        Assert.Equal(150, Coins(server, ann));

        // A search left early gives it back too.
        await using var again = await SearchClient.LoginAsync(server, "fee-drop");
        Assert.Null((await again.SearchAsync("1", 0))["error"]);
        Assert.Equal(50, Coins(server, ann));
        Assert.Equal(true, (bool?)(await again.LogEventAsync("ForceLeaveMatch"))["scriptData"]!["left"]);
        Assert.Equal(150, Coins(server, ann));
    }

    [Fact]
    public async Task Leaving_the_search_ends_it_with_its_fee_back_once_and_answers_the_wallet_after_it()
    {
        await using var server = await StartAsync();
        await using var ann = await PlayerAsync(server, "fee-end", 150);
        Assert.Null((await ann.SearchAsync("2", 0))["error"]);
        await ann.PushAsync(Updated);
        Assert.Equal(50, Coins(server, ann));

        // Held: the search ends and the answer carries the fee given back. Asked again, or after the search's own
        // time: nothing more is given, and the answer is the wallet as it stands.
        foreach (var (ended, advance) in new[] { (true, false), (false, false), (false, true) })
        {
            if (advance) server.Clock.Advance(Drop);
            var reply = (await ann.LogEventAsync("EndMatchSearch"))["scriptData"]!;
            Assert.Equal((ended, 150), ((bool)reply["ended"]!, (int)reply["PlayerProfileData"]!["coins"]!));
            Assert.False(server.Services.Matchmaking.IsSearching(ann.Id));
            Assert.Equal(150, Coins(server, ann));
            Assert.Null(Held(server, ann));
        }
        Assert.Single(server.Log.Lines, l => l.Contains("given back to player " + ann.Id));
    }

    [Fact]
    public async Task A_found_match_keeps_the_fees_of_its_players_and_its_room_pays_by_the_blocks_rewards()
    {
        var botFill = TimeSpan.FromSeconds(5);
        await using var server = await StartAsync(botFill);
        await using var ann = await PlayerAsync(server, "fee-match-ann", 1200);
        await using var bob = await PlayerAsync(server, "fee-match-bob", 500);
        await using var cid = await PlayerAsync(server, "fee-match-cid", 600);

        // Two players fill block 3 at once; a lone player of block 4 gets bots. Bots pay nothing.
        await ann.SearchAsync("3", 1);
        await ann.PushAsync(Updated);
        await bob.SearchAsync("3", 1);
        await ann.PushAsync(Updated);
        var match = await ann.PushAsync(Found);
        await cid.SearchAsync("4", 0);
        await cid.PushAsync(Updated);
        server.Clock.Advance(botFill);
        await cid.PushAsync(Updated);
        var botMatch = await cid.PushAsync(Found);
        // Their rooms pay each rank what the block's reward list says.
        var blocks = server.Services.Matchmaking.BetBlocks;
        Assert.Equal(2, match["matchData"]!["participants"]!.AsArray().Count);
        foreach (var (found, block) in new[] { (match, blocks[2]), (botMatch, blocks[3]) })
            Assert.Equal(block.Rewards, server.Services.Matches.Find((string)found["matchId"]!)!.Setup.Rewards);

        server.Clock.Advance(Drop + Drop);
        Assert.Equal((700, 0, 100), (Coins(server, ann), Coins(server, bob), Coins(server, cid)));
        Assert.All(new[] { ann, bob, cid }, p => Assert.Null(Held(server, p)));
        string matchId = (string)match["matchId"]!, botMatchId = (string)botMatch["matchId"]!;
        Assert.Equal((500L, 500L, 500L), (server.Services.EntryFees.InMatch(matchId, ann.Id), server.Services.EntryFees.InMatch(matchId, bob.Id),
            server.Services.EntryFees.InMatch(botMatchId, cid.Id)));

        // The server stops with both matches running: every seat's fee goes back, once, and each player is told at
        // its next login, once.
        await server.RestartAsync();
        Assert.Equal((1200, 500, 600), (Coins(server, ann), Coins(server, bob), Coins(server, cid)));
        await server.RestartAsync();
        Assert.Equal((1200, 500, 600), (Coins(server, ann), Coins(server, bob), Coins(server, cid)));
        await using var socket = await TestSocket.OpenAsync(server.Url, "/ws");
        JsonNode? Ended(JsonObject login) => login["scriptData"]!["PlayerData"]![0]!["lastmatchDetail"]!["endedByServer"];
        var told = Ended(await socket.LoginAsync("fee-match-ann"))!.AsArray();
        Assert.Equal([(matchId, 500L)], told.Select(e => ((string)e!["matchId"]!, (long)e["coins"]!)));
        Assert.Empty(Ended(await socket.LoginAsync("fee-match-ann"))!.AsArray());
        Assert.Single(Ended(await socket.LoginAsync("fee-match-cid"))!.AsArray());
    }

    [Fact]
    public async Task A_player_whose_match_was_refunded_is_paid_for_its_next_match_as_ever()
    {
        await using var server = await StartAsync();
        var ann = await PlayerAsync(server, "fee-refunded-ann", 1000);
        var bob = await PlayerAsync(server, "fee-refunded-bob", 1000);
        async Task<string> MatchAsync()
        {
            await ann.SearchAsync("1", 1);
            await bob.SearchAsync("1", 1);
            return (string)(await bob.PushSkippingAsync(Found))["matchId"]!;
        }
        // The server stops with their first match running: its fees come back, as a refund of that match.
        string refunded = await MatchAsync();
        await server.RestartAsync();
        Assert.Equal((1000, 1000), (Coins(server, ann), Coins(server, bob)));
        await ann.DisposeAsync();
        await bob.DisposeAsync();
        await using var annAgain = ann = await SearchClient.LoginAsync(server, "fee-refunded-ann");
        await using var bobAgain = bob = await SearchClient.LoginAsync(server, "fee-refunded-bob");

        // Their next match is theirs to win or lose: its fees are spent and Bob's win is paid and counted.
        int fee = server.Services.Matchmaking.FindBlock(1)!.EntryFee;
        string next = await MatchAsync();
        server.Services.Matches.Find(next)!.ForceLeave(ann.Id);
        var won = server.Services.Wallets.Settled(next, bob.Id);
        Assert.NotNull(won);
        Assert.True(won.After.coins > won.Before.coins, "the win paid nothing");
        Assert.Equal((1000L - fee, won.After.coins), (Coins(server, ann), Coins(server, bob)));
        Assert.Equal((1, 1), (server.Services.Profiles.Get(bob.Id).GamesWon, server.Services.Profiles.Get(ann.Id).TotalMatchesPlayed));
        // The refunded match itself still pays nothing, however late its result comes.
        var late = server.Services.Wallets.SettleMatch(refunded, bob.Id, 190, 2, 40, (_, _) => (50, 1), 0);
        Assert.Equal(late.Before, late.After);
        await server.RestartAsync();
        Assert.Equal((1000L - fee, won.After.coins), (Coins(server, ann), Coins(server, bob)));
    }

    [Fact]
    public async Task A_fee_held_when_the_server_stops_is_given_back_then_and_one_left_by_a_killed_server_at_the_next_start()
    {
        await using var server = await StartAsync();
        await using var ann = await PlayerAsync(server, "fee-restart", 2000);
        await using var bob = await PlayerAsync(server, "fee-killed", 300);
        Assert.Null((await ann.SearchAsync("5", 1))["error"]);
        Assert.Equal(0, Coins(server, ann));

        await server.StopAsync();
        Assert.Equal(2000, Coins(server, ann));
        Assert.Null(Held(server, ann));
        Assert.Contains(server.Log.Lines, l => l.Contains("given back to player " + ann.Id) && l.Contains("ended with the server"));

        // What a server killed mid-match leaves: a search's fee and a running match's fee still held.
        using (var c = server.Services.Database.Open())
        using (var tx = c.BeginTransaction())
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = """
                UPDATE wallets SET coins = coins - 2000 WHERE player_id = $a;
                UPDATE wallets SET coins = coins - 100 WHERE player_id = $b;
                INSERT INTO held_fees (player_id, bet_block_id, coins, taken_at) VALUES ($a, 5, 2000, 0);
                INSERT INTO match_fees (match_id, player_id, coins) VALUES ('killed-match', $b, 100);
                """;
            cmd.Parameters.AddWithValue("$a", ann.Id);
            cmd.Parameters.AddWithValue("$b", bob.Id);
            cmd.ExecuteNonQuery();
            tx.Commit();
        }
        await server.RestartAsync();
        Assert.Equal((2000, 300), (Coins(server, ann), Coins(server, bob)));
        Assert.Null(Held(server, ann));
        Assert.Null(server.Services.EntryFees.InMatch("killed-match", bob.Id));
        Assert.False(server.Services.Matchmaking.IsSearching(ann.Id));
        Assert.Contains(server.Log.Lines, l => l.Contains("given back to player " + bob.Id) && l.Contains("match killed-match ended with the server"));

        // Given once: a second start finds nothing held; the match's refund is told once.
        await server.RestartAsync();
        Assert.Equal((2000, 300), (Coins(server, ann), Coins(server, bob)));
        Assert.Equal([("killed-match", 100L)], server.Services.Matchmaking.EndedByServer(bob.Id));
        Assert.Empty(server.Services.Matchmaking.EndedByServer(bob.Id));
        Assert.Empty(server.Services.Matchmaking.EndedByServer(ann.Id));

        // A result of the match that still arrives pays nothing more: its fee came back instead.
        var late = server.Services.Wallets.SettleMatch("killed-match", bob.Id, 190, 2, 40, (_, _) => (50, 1), 0);
        Assert.Equal(late.Before, late.After);
        Assert.Equal(300, Coins(server, bob));
    }

    // A block whose board no room can play (size 7): every match made in it fails to open.
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public async Task A_match_whose_room_cannot_open_gives_every_held_fee_back_at_once(int blockId, bool withBots)
    {
        var botFill = TimeSpan.FromSeconds(5);
        await using var server = await TestServer.StartAsync(settings: o => o with
        {
            Matchmaking = new MatchmakingSettings
            {
                BotFillDelay = withBots ? botFill : Timeout.InfiniteTimeSpan,
                BetBlocks = [.. BetBlock.Defaults.Select(b => b.BetBlockId == blockId ? b with { BoardSize = 7 } : b)],
            },
        });
        var block = server.Services.Matchmaking.FindBlock(blockId)!;
        var players = new List<SearchClient>();
        int searching = withBots ? 1 : block.MaxPlayers;
        for (int i = 0; i < searching; i++)
        {
            var player = await PlayerAsync(server, $"fee-no-room-{blockId}-{i}", block.EntryFee + 7);
            players.Add(player);
            Assert.Null((await player.SearchAsync(blockId.ToString(), 0))["error"]);
            // The last player of a full queue makes the match at once.
            if (withBots || i < searching - 1) Assert.Equal(7, Coins(server, player));
        }
        if (withBots) server.Clock.Advance(botFill);

        // Given back when the room fails, not at the search's drop.
        foreach (var player in players)
        {
            Assert.Equal(block.EntryFee + 7, Coins(server, player));
            Assert.Null(Held(server, player));
            Assert.False(server.Services.Matchmaking.IsSearching(player.Id));
        }
        server.Clock.Advance(Drop + Drop);
        await server.RestartAsync();
        foreach (var player in players)
        {
            Assert.Equal(block.EntryFee + 7, Coins(server, player));
            await player.DisposeAsync();
        }
    }
}
