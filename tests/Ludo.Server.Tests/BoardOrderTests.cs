using Ludo.Server.Accounts;
using Ludo.Server.Backend;
using Ludo.Server.Data;
using Ludo.Server.Economy;
using Ludo.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>
/// The world board's order as the boards, the entries and the best rank of a settled match read it from its index, on a
/// data file written by the schema before the index.
/// </summary>
public sealed class BoardOrderTests : IDisposable
{
    private const string Global = LeaderboardRequests.GlobalCode;
    private readonly string _root = Directory.CreateTempSubdirectory("ludo-board-").FullName;
    private readonly FakeTimeProvider _clock = new();

    public void Dispose() => Directory.Delete(_root, true);

    // Ties of earnings go to the older account, ties of both to the lower id; a player without a profile has earned
    // nothing, and ties with those who earned nothing.
    private static readonly (string Id, long CreatedAt, long? Earnings, string Country)[] Players =
    [
        ("p07", 100, 500, "IN"), ("p03", 100, 500, "IN"), ("p05", 90, 500, "US"), ("p01", 300, 900, "US"),
        ("p02", 50, null, ""), ("p04", 60, 0, "IN"), ("p06", 50, 0, "IN"), ("p08", 400, 20, "US"),
        ("p09", 10, 20, "IN"), ("p10", 500, 1200, "IN"), ("p11", 20, 0, "US"), ("p12", 700, 20, "IN"),
    ];

    /// <summary>A file at the schema before the board's index, with the players above in it.</summary>
    private Database OlderFile()
    {
        using (var c = new SqliteConnection($"Data Source={Path.Combine(_root, "ludo.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = string.Concat(Migrations.All.Take(16)) + "PRAGMA user_version = 16;";
            cmd.ExecuteNonQuery();
            foreach (var (id, createdAt, earnings, country) in Players)
            {
                cmd.CommandText = """
                    INSERT INTO players (id, display_name, created_at) VALUES ($id, $id, $t);
                    INSERT INTO player_profiles (player_id, country, total_earnings) SELECT $id, $c, $e WHERE $e IS NOT NULL;
                    """;
                cmd.Parameters.Clear();
                cmd.Parameters.AddWithValue("$id", id);
                cmd.Parameters.AddWithValue("$t", createdAt);
                cmd.Parameters.AddWithValue("$c", country);
                cmd.Parameters.AddWithValue("$e", (object?)earnings ?? DBNull.Value);
                cmd.ExecuteNonQuery();
            }
        }
        var db = new Database(_root, _clock);
        db.Migrate();
        return db;
    }

    /// <summary>A write as another program makes it, on a connection of its own.</summary>
    private void Raw(string sql)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(_root, "ludo.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static int RankOf(Database db, string id) =>
        (int)LeaderboardRequests.Entries(db, new PlayerRecord(id, id, 0), [Global], null)[Global]!["rank"]!;

    /// <summary>Every player's place as the board's order puts them, ranked over all the stored rows at once.</summary>
    private static List<string> Expected(Database db, string? country = null)
    {
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT p.id FROM players p LEFT JOIN player_profiles f ON f.player_id = p.id
            WHERE $c IS NULL OR f.country = $c
            ORDER BY COALESCE(f.total_earnings, 0) DESC, p.created_at, p.id
            """;
        cmd.Parameters.AddWithValue("$c", (object?)country ?? DBNull.Value);
        using var r = cmd.ExecuteReader();
        var ids = new List<string>();
        while (r.Read()) ids.Add(r.GetString(0));
        return ids;
    }

    private static void AssertBoardsAgree(Database db)
    {
        foreach (string? country in new[] { null, "IN", "US" })
        {
            var expected = Expected(db, country);
            string code = country is null ? Global : LeaderboardRequests.CountryPrefix + country;
            var top = LeaderboardRequests.Data(db, code, LeaderboardRequests.MaxEntries, null)["data"]!.AsArray();
            Assert.Equal(expected, top.Select(e => (string)e!["userId"]!));
            Assert.Equal(Enumerable.Range(1, expected.Count), top.Select(e => (int)e!["rank"]!));
            var shown = top.Take(5).ToList();
            Assert.Equal(shown.Select(e => (string)e!["userId"]!),
                LeaderboardRequests.Data(db, code, 5, null)["data"]!.AsArray().Select(e => (string)e!["userId"]!));
            foreach (var (id, i) in expected.Select((id, i) => (id, i)))
            {
                var entry = LeaderboardRequests.Entries(db, new PlayerRecord(id, id, 0), [code], null)[code];
                Assert.Equal((id, i + 1), ((string)entry!["userId"]!, (int)entry["rank"]!));
            }
        }
        // A friends view: every third player, in the board's order among them.
        var circle = Expected(db).Where((_, i) => i % 3 == 0).ToHashSet();
        var friends = LeaderboardRequests.Data(db, Global, LeaderboardRequests.MaxEntries, circle)["data"]!.AsArray();
        Assert.Equal(Expected(db).Where(circle.Contains), friends.Select(e => (string)e!["userId"]!));
        foreach (string id in circle)
            Assert.Equal(Expected(db).Where(circle.Contains).ToList().IndexOf(id) + 1,
                (int)LeaderboardRequests.Entries(db, new PlayerRecord(id, id, 0), [Global], circle)[Global]!["rank"]!);

        // The place a settlement keeps, counted from either end, as far as tells it from a best rank.
        var world = Expected(db);
        using var c = db.Open();
        foreach (var (id, i) in world.Select((id, i) => (id, i)))
        {
            var place = GlobalRank.Find(c, null, id)!;
            int rank = i + 1;
            Assert.Equal(rank, GlobalRank.Rank(GlobalRank.Count(c, null, place)));
            foreach (int best in new[] { 0, 1, 2, rank - 1, rank, rank + 1, world.Count, world.Count + 3 }.Where(b => b >= 0).Distinct())
                Assert.True((best == 0 || rank < best ? rank : (int?)null) == GlobalRank.Better(c, null, place, best), $"{id} at {rank}, best {best}");
        }
    }

    [Fact]
    public void An_older_file_gets_the_index_and_every_board_every_entry_and_every_place_keep_the_order_and_its_ties()
    {
        var db = OlderFile();
        AssertBoardsAgree(db);

        // Profiles written afterwards, however they are written, move their players on the board: a new player, earnings
        // and countries changed, a profile made for a player that had none.
        var players = new PlayerStore(db);
        string fresh = players.LoginWithDevice("device-fresh", "Fresh")!.Player.Id;
        using (var c = db.Open())
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                UPDATE player_profiles SET total_earnings = 500 WHERE player_id = 'p12';
                UPDATE player_profiles SET country = 'US' WHERE player_id = 'p03';
                INSERT INTO player_profiles (player_id, country, total_earnings) VALUES ('p02', 'IN', 20);
                """;
            cmd.ExecuteNonQuery();
        }
        new ProfileStore(db).NoteLogin(fresh, "IN", new Dictionary<string, IReadOnlyList<string>>());
        // What was counted before these writes stands for its span.
        _clock.Advance(BoardCache.Span);
        AssertBoardsAgree(db);
    }

    [Fact]
    public void Counted_places_and_tops_stand_for_a_span_a_settlement_shows_at_once_and_a_place_is_counted_from_its_nearer_end()
    {
        var db = OlderFile();
        string Top() => (string)LeaderboardRequests.Data(db, Global, 3, null)["data"]![0]!["userId"]!;
        Assert.Equal((1, 2, "p10"), (RankOf(db, "p10"), RankOf(db, "p01"), Top()));

        // Another program takes the first player's earnings: the places and the top counted stand for their span.
        Raw("UPDATE player_profiles SET total_earnings = 0 WHERE player_id = 'p10'");
        Assert.Equal((2, "p10"), (RankOf(db, "p01"), Top()));
        _clock.Advance(BoardCache.Span);
        Assert.Equal((1, "p01"), (RankOf(db, "p01"), Top()));

        // A settlement lifts the last player to first: its row, its best rank, the top and another's place show it at once,
        // and its row is the place the settlement counted.
        string last = Expected(db)[^1];
        Assert.Equal(Players.Length, RankOf(db, last));
        new WalletStore(db).SettleMatch("m1", last, 5000, 0, 0, (_, _) => (0, 0), 0, new MatchPlayed(2, true, true));
        Assert.Equal((1, 1, last, 2), (RankOf(db, last), new ProfileStore(db).Get(last).BestGlobalRank, Top(), RankOf(db, "p01")));

        // With the count of players three too high, as another program's write leaves it until the next start, a place
        // counted from the top is still right and one counted from the bottom is three down: the fifth player, last known
        // fifth, is counted from the top; the eleventh, known nowhere, from the bottom.
        var world = Expected(db);
        Assert.Equal(5, RankOf(db, world[4]));
        Raw("UPDATE board_size SET players = players + 3");
        _clock.Advance(BoardCache.Span);
        Assert.Equal((5, 14), (RankOf(db, world[4]), RankOf(db, world[10])));
    }

    // A player last known second, in the top half, is passed by others until it stands at a place of the lower half:
    // counted from the top as far as half the board, then from the bottom. Twelve players: 7 is still counted from the
    // top, 8 to 11 from the bottom, 12 is the last.
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    public void A_player_fallen_from_the_top_half_to_the_lower_half_has_its_place_counted_from_the_bottom(int fallenTo)
    {
        var db = OlderFile();
        Assert.Equal(2, RankOf(db, "p01"));
        var wallets = new WalletStore(db);
        foreach (string id in new[] { "p03", "p05", "p07", "p08", "p09", "p12", "p04", "p06", "p11", "p02" }.Take(fallenTo - 2))
            wallets.SettleMatch("lift-" + id, id, 1000, 0, 0, (_, _) => (0, 0), 0, new MatchPlayed(2, true, true));
        _clock.Advance(BoardCache.Span);
        Assert.Equal((fallenTo, fallenTo), (Expected(db).IndexOf("p01") + 1, RankOf(db, "p01")));
    }

    // Raw writes to the players, as another program makes them: each changes the number of players by its own rule (a
    // REPLACE deletes the row it replaces), which the count of the board must follow.
    public static TheoryData<string, bool> RawWrites()
    {
        string[] writes =
        [
            "INSERT INTO players (id, display_name, created_at) VALUES ('p13', 'p13', 5)",
            "INSERT OR REPLACE INTO players SELECT * FROM players WHERE id = 'p01'",
            "INSERT OR REPLACE INTO players (id, display_name, created_at) VALUES ('p14', 'p14', 5)",
            "UPDATE players SET id = 'p00' WHERE id = 'p08'; UPDATE player_profiles SET player_id = 'p00' WHERE player_id = 'p08'",
            // p07 and p03 stand alike but for the id: the row left is p03's, with p03's profile.
            "UPDATE OR REPLACE players SET id = 'p03' WHERE id = 'p07'; DELETE FROM player_profiles WHERE player_id = 'p07'",
            "DELETE FROM player_profiles WHERE player_id = 'p05'; DELETE FROM players WHERE id = 'p05'",
        ];
        var data = new TheoryData<string, bool>();
        foreach (string write in writes)
            foreach (bool byTheServer in new[] { false, true })
                data.Add(write, byTheServer);
        return data;
    }

    [Theory]
    [MemberData(nameof(RawWrites))]
    public void A_raw_write_of_the_players_by_another_program_is_counted_at_the_next_start_and_by_the_servers_own_connection_at_once(
        string write, bool byTheServer)
    {
        var db = OlderFile();
        using (var c = byTheServer ? db.Open() : new SqliteConnection($"Data Source={db.FilePath};Pooling=False"))
        {
            if (!byTheServer) c.Open();
            using var cmd = c.CreateCommand();
            // Checked as a whole, so that an id can move with its profile.
            cmd.CommandText = $"BEGIN; PRAGMA defer_foreign_keys = ON; {write}; COMMIT;";
            cmd.ExecuteNonQuery();
        }
        if (!byTheServer) db.Migrate();
        using (var c = db.Open())
            Assert.Equal(Expected(db).Count, GlobalRank.Size(c, null));
        AssertBoardsAgree(db);
    }

    [Fact]
    public void A_match_that_lifts_a_player_to_first_keeps_best_rank_1_when_it_is_paid_and_a_match_lower_down_its_place()
    {
        var db = OlderFile();
        var wallets = new WalletStore(db);
        var profiles = new ProfileStore(db);
        int Best(string id) => profiles.Get(id).BestGlobalRank;

        // The last player wins 100 coins: 20 + 100 puts it behind the five with 500 and more, ahead of the rest.
        wallets.SettleMatch("m1", "p12", 100, 0, 0, (_, _) => (0, 0), 0, new MatchPlayed(2, true, true));
        Assert.Equal((6, 6), (Best("p12"), Expected(db).IndexOf("p12") + 1));
        // Then it wins enough to pass the first: first at once. A later loss, in a match that puts another player ahead of it, leaves it first.
        wallets.SettleMatch("m2", "p12", 2000, 0, 0, (_, _) => (0, 0), 0, new MatchPlayed(2, true, true));
        Assert.Equal(1, Best("p12"));
        Assert.Equal("p12", (string)LeaderboardRequests.Data(db, Global, 1, null)["data"]![0]!["userId"]!);
        wallets.SettleMatch("m3", "p10", 5000, 0, 0, (_, _) => (0, 0), 0, new MatchPlayed(2, true, true));
        wallets.SettleMatch("m3", "p12", 0, 0, 0, (_, _) => (0, 0), 0, new MatchPlayed(2, false));
        Assert.Equal((1, 1, 2), (Best("p10"), Best("p12"), Expected(db).IndexOf("p12") + 1));
    }

    // The first two of nine players tie on earnings (the older first): counted from the bottom, the first finds half the
    // board behind it on lower earnings and its tie besides, past the count's cap, and must count from the top.
    [Theory]
    [InlineData("t1", false, 1)]
    [InlineData("t1", true, 1)]
    [InlineData("t2", false, 2)]
    [InlineData("t2", true, 2)]
    public void A_top_player_with_a_tie_behind_it_has_its_place_in_its_row_and_as_its_best_rank(string id, bool best, int place)
    {
        var db = new Database(_root);
        db.Migrate();
        using (var c = db.Open())
        {
            using var cmd = c.CreateCommand();
            var players = new List<(string Id, long CreatedAt, long Earnings)> { ("t1", 10, 900), ("t2", 20, 900) };
            players.AddRange(Enumerable.Range(3, 7).Select(i => ($"t{i}", 30L + i, 100L * (i - 2))));
            foreach (var (pid, createdAt, earnings) in players)
            {
                cmd.CommandText = """
                    INSERT INTO players (id, display_name, created_at) VALUES ($id, $id, $t);
                    INSERT INTO player_profiles (player_id, country, total_earnings) VALUES ($id, 'IN', $e);
                    """;
                cmd.Parameters.Clear();
                cmd.Parameters.AddWithValue("$id", pid);
                cmd.Parameters.AddWithValue("$t", createdAt);
                cmd.Parameters.AddWithValue("$e", earnings);
                cmd.ExecuteNonQuery();
            }
        }

        if (best)
        {
            new WalletStore(db).SettleMatch("m1", id, 0, 0, 0, (_, _) => (0, 0), 0, new MatchPlayed(2, false));
            Assert.Equal(place, new ProfileStore(db).Get(id).BestGlobalRank);
        }
        else
        {
            Assert.Equal(place, (int)LeaderboardRequests.Entries(db, new PlayerRecord(id, id, 0), [Global], null)[Global]!["rank"]!);
        }
    }

    [Fact]
    public void A_place_that_cannot_be_counted_after_the_settlement_leaves_the_match_paid_and_is_logged()
    {
        var db = OlderFile();
        using var log = new LogCapture();
        var wallets = new WalletStore(db, log.CreateLogger("wallets"));
        using (var c = db.Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "DROP TABLE board_size";
            cmd.ExecuteNonQuery();
        }

        var paid = wallets.SettleMatch("m1", "p12", 100, 0, 0, (_, _) => (0, 0), 0, new MatchPlayed(2, true, true));
        Assert.Equal((0L, 100L), (paid.Before.coins, paid.After.coins));
        Assert.Equal((120L, 0), (new ProfileStore(db).Get("p12").TotalEarnings, new ProfileStore(db).Get("p12").BestGlobalRank));
        Assert.Equal(paid, wallets.Settled("m1", "p12"));
        Assert.Contains(log.Lines, l => l.Contains("best world rank of p12 was not kept"));
    }

    [Fact]
    public void The_boards_the_places_and_a_logins_refunds_are_read_from_indexes_without_going_over_every_row()
    {
        var db = OlderFile();
        using var c = db.Open();
        List<string> Plan(string sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "EXPLAIN QUERY PLAN " + sql;
            foreach (string name in new[] { "$e", "$t", "$id", "$cap", "$country", "$circle", "$limit", "$p" })
                cmd.Parameters.AddWithValue(name, name == "$circle" ? "[\"p01\",\"p02\"]" : "1");
            using var r = cmd.ExecuteReader();
            var rows = new List<string>();
            while (r.Read()) rows.Add(r.GetString(3));
            return rows;
        }

        foreach (bool country in new[] { false, true })
        {
            string index = country ? "players_country_board" : "players_board";
            foreach (bool capped in new[] { false, true })
                foreach (bool behind in new[] { false, true })
                {
                    var plan = Plan(GlobalRank.CountSql(country, circle: false, capped, behind));
                    var onPlayers = plan.Where(s => s.Contains(" p ")).ToList();
                    Assert.True(onPlayers.Count == 2 && onPlayers.All(s => s.StartsWith($"SEARCH p USING COVERING INDEX {index} (")),
                        string.Join("; ", plan));
                }
            // The top is the index read in order, as far as the limit.
            var top = Plan(LeaderboardRequests.TopSql(country, circle: false));
            Assert.True(top.Any(s => s.Contains($"USING INDEX {index}")) && !top.Any(s => s.Contains("TEMP B-TREE")), string.Join("; ", top));
            // A friends view looks its players up one by one.
            var friends = Plan(LeaderboardRequests.TopSql(country, circle: true)).Concat(Plan(GlobalRank.CountSql(country, circle: true, false)));
            Assert.DoesNotContain(friends, s => s.StartsWith("SCAN p"));
        }
        // Every login takes the player's untold refunds in a write.
        var refunds = Plan(EntryFeeStore.TakeUntoldSql);
        Assert.True(refunds is [var only] && only.StartsWith("SEARCH match_refunds USING") && only.EndsWith("INDEX match_refunds_untold (player_id=?)"),
            string.Join("; ", refunds));
    }
}
