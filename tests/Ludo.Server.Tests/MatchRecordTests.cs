using Ludo.Server.Quests;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Economy;
using Ludo.Server.Match;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// What a match leaves on the server besides its prize: the players' records (matches, wins, streaks,
/// earnings) written with the prize, the entry fee kept exactly when the match was played, and the
/// descriptor that shows each human with its real level, picture and records.
/// </summary>
public sealed class MatchRecordTests
{
    private const string Found = "CustomMatchFound";

    private static Task<TestServer> StartAsync() => TestServer.StartAsync(settings: o => o with
    {
        Matchmaking = new MatchmakingSettings { BotFillDelay = Timeout.InfiniteTimeSpan },
    });

    private static async Task<SearchClient> PlayerAsync(TestServer server, string device, long coins = 0, long xp = 0)
    {
        var player = await SearchClient.LoginAsync(server, device);
        using var c = server.Services.Database.Open();
        using var tx = c.BeginTransaction();
        Assert.True(WalletStore.Add(c, tx, player.Id, coins: coins, xp: xp));
        tx.Commit();
        return player;
    }

    private static readonly BlockReward[] Rewards = [new(1, 1, 300, 50), new(2, 0, 0, 10)];

    // A two-seat match of the two players in which the one named quits: the other wins at once.
    private static void PlayTwoSeats(TestServer server, string a, string b, string quitter)
    {
        var setup = MatchRoomTests.Setup(2, players: [a, b]) with { Rewards = Rewards };
        server.Services.Matches.Open(setup, seed: 1);
        server.Services.Matches.Find(setup.MatchId)!.ForceLeave(quitter);
        Assert.Null(server.Services.Matches.Find(setup.MatchId));
    }

    [Fact]
    public async Task Every_finished_match_counts_in_the_records_the_profile_the_leaderboards_and_the_descriptor_read()
    {
        await using var server = await StartAsync();
        await using var ann = await PlayerAsync(server, "records-ann");
        await using var bob = await PlayerAsync(server, "records-bob");

        // Ann leaves twice (a left match is a loss), then Bob leaves once.
        PlayTwoSeats(server, ann.Id, bob.Id, ann.Id);
        PlayTwoSeats(server, ann.Id, bob.Id, ann.Id);
        PlayTwoSeats(server, ann.Id, bob.Id, bob.Id);

        var a = server.Services.Profiles.Get(ann.Id);
        var b = server.Services.Profiles.Get(bob.Id);
        Assert.Equal((3, 1, 1, 0, 1, 2, 3, 1, 300L),
            (a.TotalMatchesPlayed, a.GamesWon, a.CurrentWinStreak, a.CurrentLoseStreak, a.BestWinStreak, a.BestLoseStreak, a.TotalTwoPlayerMatches, a.TwoPlayerWins, a.TotalEarnings));
        Assert.Equal((3, 2, 0, 1, 2, 1, 3, 2, 600L),
            (b.TotalMatchesPlayed, b.GamesWon, b.CurrentWinStreak, b.CurrentLoseStreak, b.BestWinStreak, b.BestLoseStreak, b.TotalTwoPlayerMatches, b.TwoPlayerWins, b.TotalEarnings));
        Assert.Equal((0, 0), (a.TotalFourPlayerMatches, b.FourPlayerWins));
        // The prize was paid with them (and a day of quests that the matches completed pays its own reward).
        long QuestPaid(string id) =>
            server.Services.Quests.TodaysQuest(id)["DailyQuest"]!["isDayComplete"]!.GetValue<bool>() ? QuestStore.RewardOf(0).Coins : 0;
        Assert.Equal((300L + QuestPaid(ann.Id), 600L + QuestPaid(bob.Id)),
            (server.Services.Wallets.Get(ann.Id).coins, server.Services.Wallets.Get(bob.Id).coins));

        // The login reply carries them, and the world board ranks by the earnings.
        await using var socket = await TestSocket.OpenAsync(server.Url, "/ws");
        var login = await socket.LoginAsync("records-bob");
        var data = login["scriptData"]!["PlayerData"]![0]!;
        Assert.Equal((600L, 2, 3), ((long)data["totalEarnings"]!, (int)data["gamesWon"]!, (int)data["totalMatchesPlayed"]!));
        var board = await socket.RequestAsync(new JsonObject
        {
            ["type"] = "LeaderboardDataRequest", ["authToken"] = (string)login["authToken"]!, ["leaderboardShortCode"] = "HIGH_SCORE.country.Global", ["entryCount"] = 25,
        });
        var top = board["data"]!.AsArray();
        Assert.Equal((bob.Id, 600L), ((string)top[0]!["userId"]!, (long)top[0]!["totalEarnings"]!));
    }

    [Fact]
    public async Task The_best_place_on_the_world_board_is_kept_from_each_match_and_a_later_fall_does_not_lower_it()
    {
        await using var server = await StartAsync();
        await using var ann = await PlayerAsync(server, "rank-ann");
        // Ann's account is the older one: a tie on the board goes to her.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await using var bob = await PlayerAsync(server, "rank-bob");
        int Best(string id) => server.Services.Profiles.Get(id).BestGlobalRank;
        Assert.Equal((0, 0), (Best(ann.Id), Best(bob.Id)));

        // Ann wins the first match: first of the world; Bob, who left it, second.
        PlayTwoSeats(server, ann.Id, bob.Id, bob.Id);
        Assert.Equal((1, 2), (Best(ann.Id), Best(bob.Id)));
        // Bob wins the next three and passes her (a tie goes to the older account, Ann).
        for (int i = 0; i < 3; i++) PlayTwoSeats(server, ann.Id, bob.Id, ann.Id);

        await using var socket = await TestSocket.OpenAsync(server.Url, "/ws");
        var login = await socket.LoginAsync("rank-ann");
        var board = await socket.RequestAsync(new JsonObject
        {
            ["type"] = "LeaderboardDataRequest", ["authToken"] = (string)login["authToken"]!, ["leaderboardShortCode"] = "HIGH_SCORE.country.Global", ["entryCount"] = 25,
        });
        Assert.Equal([bob.Id, ann.Id], board["data"]!.AsArray().Select(e => (string)e!["userId"]!));
        // Ann is second now, and her best stays the first place she reached; the login reply and the profile's refresh say so.
        Assert.Equal((1, 1), (Best(ann.Id), Best(bob.Id)));
        Assert.Equal(1, (int)login["scriptData"]!["PlayerData"]![0]!["bestGlobalRank"]!);
        var details = await socket.RequestAsync(new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = (string)login["authToken"]! });
        Assert.Equal(1, (int)details["scriptData"]!["BEST_GLOBAL_RANK"]!);
    }

    [Theory]
    [InlineData(2, true, 1, 0, 1, 0)]
    [InlineData(3, true, 0, 1, 0, 1)]
    [InlineData(4, false, 0, 1, 0, 0)]
    public void A_match_counts_on_the_two_seat_or_the_four_seat_records_by_its_seats(int seats, bool won, int two, int four, int twoWins, int fourWins)
    {
        string root = Directory.CreateTempSubdirectory("ludo-records-").FullName;
        try
        {
            var db = new Ludo.Server.Data.Database(root, TimeProvider.System);
            db.Migrate();
            var players = new PlayerStore(db, TimeProvider.System, TimeSpan.FromDays(30), 0);
            string id = players.LoginWithDevice("device-seats", null)!.Player.Id;
            new WalletStore(db).SettleMatch("m", id, 10, 0, 0, (_, _) => (0, 0), 0, new MatchPlayed(seats, won));
            var p = new ProfileStore(db).Get(id);
            Assert.Equal((two, four, twoWins, fourWins, won ? 1 : 0, won ? 0 : 1), (p.TotalTwoPlayerMatches, p.TotalFourPlayerMatches, p.TwoPlayerWins,
                p.FourPlayerWins, p.CurrentWinStreak, p.CurrentLoseStreak));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public async Task The_descriptor_shows_each_human_with_its_level_from_its_xp_its_picture_and_its_records()
    {
        await using var server = await StartAsync();
        await using var ann = await PlayerAsync(server, "descriptor-ann", coins: 1000, xp: 1600);
        await using var bob = await PlayerAsync(server, "descriptor-bob", coins: 1000);
        server.Services.Profiles.SetSocialImage(ann.Id, "iVBORw0KGgo=");
        PlayTwoSeats(server, ann.Id, bob.Id, bob.Id);

        await ann.SearchAsync("1", 1);
        await bob.SearchAsync("1", 1);
        var found = await ann.PushSkippingAsync(Found);
        var seats = found["matchData"]!["participants"]!.AsArray().ToDictionary(p => (string)p!["id"]!, p => p!["scriptData"]!);
        Assert.Equal((3, "iVBORw0KGgo=", ProfileStore.DefaultProfileImageId, 1, 1, 300L),
            ((int)seats[ann.Id]["LEVEL"]!, (string?)seats[ann.Id]["PROFILE_IMAGE_DATA"], (string?)seats[ann.Id]["PROFILE_IMAGE_ID"],
                (int)seats[ann.Id]["GAMES_WON"]!, (int)seats[ann.Id]["TOTAL_MATCHES_PLAYED"]!, (long)seats[ann.Id]["TOTAL_EARNINGS"]!));
        Assert.Equal(Levels.Of(1600 + 50).level, (int)seats[ann.Id]["LEVEL"]!);
        Assert.Equal((1, "", 0, 1), ((int)seats[bob.Id]["LEVEL"]!, (string?)seats[bob.Id]["PROFILE_IMAGE_DATA"], (int)seats[bob.Id]["GAMES_WON"]!,
            (int)seats[bob.Id]["CURRENT_WIN_STREAK"]! + (int)seats[bob.Id]["TOTAL_MATCHES_PLAYED"]!));
    }

    [Fact]
    public async Task A_played_match_keeps_its_fees_and_a_match_whose_fees_cannot_be_moved_to_it_is_not_made()
    {
        await using var server = await StartAsync();
        await using var ann = await PlayerAsync(server, "kept-ann", coins: 150);
        await using var bob = await PlayerAsync(server, "kept-bob", coins: 150);
        int fee = server.Services.Matchmaking.FindBlock(1)!.EntryFee;
        await ann.SearchAsync("1", 1);
        await bob.SearchAsync("1", 1);
        string matchId = (string)(await bob.PushSkippingAsync(Found))["matchId"]!;
        var room = server.Services.Matches.Find(matchId)!;
        room.ForceLeave(ann.Id);
        Assert.True(room.IsOver);
        long bobAfter = server.Services.Wallets.Get(bob.Id).coins;
        Assert.Equal(150 - fee, server.Services.Wallets.Get(ann.Id).coins);
        // Played to its end: the fees stay spent however often the server starts again, and nobody is told of a refund.
        await server.RestartAsync();
        await server.RestartAsync();
        Assert.Equal((150L - fee, bobAfter), (server.Services.Wallets.Get(ann.Id).coins, server.Services.Wallets.Get(bob.Id).coins));
        Assert.Empty(server.Services.Matchmaking.EndedByServer(ann.Id));

        // A write that fails as the match is made: no match, each fee back at once and nothing left held.
        using (var c = server.Services.Database.Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "CREATE TRIGGER match_fees_fail BEFORE INSERT ON match_fees BEGIN SELECT RAISE(ABORT, 'disk fault'); END";
            cmd.ExecuteNonQuery();
        }
        await using var cid = await PlayerAsync(server, "kept-cid", coins: 100);
        await using var dan = await PlayerAsync(server, "kept-dan", coins: 100);
        await cid.SearchAsync("1", 1);
        await dan.SearchAsync("1", 1);
        Assert.Equal((100L, 100L), (server.Services.Wallets.Get(cid.Id).coins, server.Services.Wallets.Get(dan.Id).coins));
        Assert.Equal((null, null), (server.Services.EntryFees.HeldFor(cid.Id), server.Services.EntryFees.HeldFor(dan.Id)));
        Assert.Null(server.Services.Matchmaking.RunningMatch(cid.Id));
        Assert.False(server.Services.Matchmaking.IsSearching(dan.Id));
        await server.RestartAsync();
        Assert.Equal((100L, 100L), (server.Services.Wallets.Get(cid.Id).coins, server.Services.Wallets.Get(dan.Id).coins));
    }
}
