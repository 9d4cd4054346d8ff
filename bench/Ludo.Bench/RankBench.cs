using System.Diagnostics;
using Ludo.Server.Accounts;
using Ludo.Server.Backend;
using Ludo.Server.Data;
using Ludo.Server.Economy;
using Microsoft.Data.Sqlite;

namespace Ludo.Bench;

/// <summary>
/// The stores on a data folder with many players: four players (two new, two from the board's middle and its first
/// hundredth) play four-seat matches, each seat's settlement
/// timed as the room calls it, while a bystander keeps writing its device (as "SetPlayerData" does) and times each
/// write; then the leaderboard requests, all on the wall clock, in-process, on the server's own stores; then a flood of
/// board requests beside a bystander, on the real server (<see cref="BoardFloodBench"/>).
/// </summary>
internal static class RankBench
{
    private static readonly string[] Countries = ["IN", "US", "BR", "ID", "PK", "NG", "BD", "EG", "MX", "PH"];

    private const int Matches = 10;
    private const int BoardRuns = 7;
    private const int MatchGapMs = 300;
    private const int BystanderGapMs = 10;

    /// <param name="dataDir">A folder to use: filled with <paramref name="players"/> players when it has none yet, kept
    /// as it is (and brought up to date) when it has some; a scratch folder when null.</param>
    public static void Run(int players, string? dataDir)
    {
        dataDir ??= Program.NewScratchDir("ranks");
        var db = new Database(dataDir);
        var sw = Stopwatch.StartNew();
        db.Migrate();
        Console.WriteLine($"ranks: data folder {dataDir}, schema brought up to date in {sw.Elapsed.TotalMilliseconds:0} ms");
        long stored = Count(db);
        if (stored == 0)
        {
            sw.Restart();
            Fill(db, players);
            Console.WriteLine($"  {players} players written in {sw.Elapsed.TotalSeconds:0.0} s");
            stored = Count(db);
        }
        Console.WriteLine($"  {stored} players stored");

        var time = TimeProvider.System;
        var playerStore = new PlayerStore(db, time);
        var profiles = new ProfileStore(db, time);
        var wallets = new WalletStore(db);
        string run = Guid.NewGuid().ToString("N")[..8];
        // Two new players, and two stored ones: from the middle of the board, and from its first hundredth.
        var seats = Enumerable.Range(0, 2).Select(i =>
        {
            var p = playerStore.LoginWithDevice($"bench-{run}-{i}", $"Bench {i}")!.Player;
            profiles.NoteLogin(p.Id, "IN", new Dictionary<string, IReadOnlyList<string>>());
            return p;
        }).Concat([Stored(db, stored / 2), Stored(db, stored / 100)]).ToList();
        long top = Scalar(db, "SELECT COALESCE(MAX(total_earnings), 0) FROM player_profiles");
        var bystander = playerStore.LoginWithDevice($"bench-{run}-bystander", "Bystander")!.Player;
        profiles.NoteLogin(bystander.Id, "IN", new Dictionary<string, IReadOnlyList<string>>());

        // The bystander's writes, 10 ms apart: first alone, for as long as the matches take to end, then while they are paid.
        var alone = Bystander(profiles, bystander.Id, () => Thread.Sleep(Matches * MatchGapMs));
        var seatTimes = seats.Select(_ => new List<double>()).ToList();
        var during = Bystander(profiles, bystander.Id, () =>
        {
            var t = new Stopwatch();
            for (int m = 0; m < Matches; m++)
            {
                // Matches end apart; the seats of one end together.
                Thread.Sleep(MatchGapMs);
                for (int s = 0; s < seats.Count; s++)
                {
                    // The last match lifts the first seat to the top of the board.
                    long coins = m == Matches - 1 && s == 0 ? top + 1000 : 100 * (4 - s);
                    t.Restart();
                    wallets.SettleMatch($"bench-{run}-{m}", seats[s].Id, coins, 1, 10, (_, _) => (0, 0),
                        time.GetUtcNow().ToUnixTimeMilliseconds(), new MatchPlayed(4, s == 0, s == 0));
                    seatTimes[s].Add(t.Elapsed.TotalMilliseconds);
                }
            }
        });
        Console.WriteLine($"  a seat's settlement, {Matches} four-seat matches: {Summary([.. seatTimes.SelectMany(x => x)])}; " +
            $"new players {Summary([.. seatTimes[0], .. seatTimes[1]])}, the middle one {Summary(seatTimes[2])}, " +
            $"the first hundredth's {Summary(seatTimes[3])}");
        Console.WriteLine($"  the bystander's device write alone: {alone}");
        Console.WriteLine($"  the bystander's device write while the matches are paid: {during}");
        Console.WriteLine($"  best global ranks: {profiles.Get(seats[0].Id).BestGlobalRank} (the new player lifted to the top), " +
            $"{profiles.Get(seats[1].Id).BestGlobalRank} (new), {profiles.Get(seats[2].Id).BestGlobalRank} (the middle), " +
            $"{profiles.Get(seats[3].Id).BestGlobalRank} (the first hundredth)");

        var circle = new HashSet<string>(seats.Select(p => p.Id).Append(bystander.Id));
        string[] codes = [LeaderboardRequests.GlobalCode, LeaderboardRequests.CountryPrefix + "IN"];
        Board("the world board, 25 entries", () => LeaderboardRequests.Data(db, LeaderboardRequests.GlobalCode, 25, null));
        Board("a country's board, 25 entries", () => LeaderboardRequests.Data(db, LeaderboardRequests.CountryPrefix + "IN", 25, null));
        Board("the friends' world board", () => LeaderboardRequests.Data(db, LeaderboardRequests.GlobalCode, 25, circle));
        Board("a new player's entries, world and country", () => LeaderboardRequests.Entries(db, seats[1], codes, null));
        Board("the middle player's entries, world and country", () => LeaderboardRequests.Entries(db, seats[2], codes, null));
        Board("the profile request's read", () => profiles.Get(seats[1].Id));
        db.Release();
        BoardFloodBench.RunAsync(dataDir, seats[2].Id).GetAwaiter().GetResult();
    }

    /// <summary>The bystander's writes, one every 10 ms for as long as <paramref name="meanwhile"/> runs.</summary>
    private static string Bystander(ProfileStore profiles, string id, Action meanwhile)
    {
        var waits = new List<double>();
        int failed = 0;
        using var stop = new CancellationTokenSource();
        var writer = new Thread(() =>
        {
            var t = new Stopwatch();
            for (int i = 0; !stop.IsCancellationRequested && i < 1_000_000; i++)
            {
                t.Restart();
                try
                {
                    profiles.SetDeviceOs(id, i % 2 == 0 ? "android" : "ios");
                }
                catch (SqliteException)
                {
                    failed++;
                }
                waits.Add(t.Elapsed.TotalMilliseconds);
                Thread.Sleep(BystanderGapMs);
            }
        });
        writer.Start();
        meanwhile();
        stop.Cancel();
        writer.Join();
        return $"{Summary(waits)} ({waits.Count} writes, {failed} refused as locked)";
    }

    private static void Board(string what, Func<object> request)
    {
        var times = new List<double>();
        var t = new Stopwatch();
        for (int i = 0; i < BoardRuns; i++)
        {
            t.Restart();
            request();
            times.Add(t.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"  {what}: {Summary(times)}");
    }

    private static string Summary(List<double> ms)
    {
        var s = ms.Order().ToList();
        return $"median {s[s.Count / 2]:0.0} ms, max {s[^1]:0.0} ms";
    }

    private static long Count(Database db) => Scalar(db, "SELECT COUNT(*) FROM players");

    private static long Scalar(Database db, string sql)
    {
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return (long)cmd.ExecuteScalar()!;
    }

    // The stored player at that place on the world board (counted from 0), read the way any schema has it.
    private static PlayerRecord Stored(Database db, long place)
    {
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT p.id, p.display_name, p.created_at FROM players p LEFT JOIN player_profiles f ON f.player_id = p.id
            ORDER BY COALESCE(f.total_earnings, 0) DESC, p.created_at, p.id LIMIT 1 OFFSET $n
            """;
        cmd.Parameters.AddWithValue("$n", place);
        using var r = cmd.ExecuteReader();
        r.Read();
        return new PlayerRecord(r.GetString(0), r.GetString(1), r.GetInt64(2));
    }

    // Players as the server writes them (a wallet, a profile), made over a year, with random earnings in steps of 50
    // coins, so that many share their earnings and the board's ties count.
    private static void Fill(Database db, int players)
    {
        var random = new Random(1);
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        using var player = Command(c, tx, "INSERT INTO players (id, display_name, created_at) VALUES ($id, $name, $t)", "$id", "$name", "$t");
        using var wallet = Command(c, tx, "INSERT INTO wallets (player_id, coins, xp) VALUES ($id, $coins, $xp)", "$id", "$coins", "$xp");
        using var profile = Command(c, tx, """
            INSERT INTO player_profiles (player_id, country, total_earnings, total_matches_played) VALUES ($id, $country, $e, $n)
            """, "$id", "$country", "$e", "$n");
        long start = new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        var id = new byte[16];
        for (int i = 0; i < players; i++)
        {
            random.NextBytes(id);
            string pid = Convert.ToHexStringLower(id);
            Exec(player, pid, "Player " + i, start + random.Next(365 * 86400));
            Exec(wallet, pid, random.Next(100_000), random.Next(50_000));
            Exec(profile, pid, Countries[random.Next(Countries.Length)], 50L * random.Next(40_000), random.Next(500));
        }
        tx.Commit();
    }

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction tx, string sql, params string[] names)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (string n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
        cmd.Prepare();
        return cmd;
    }

    private static void Exec(SqliteCommand cmd, params object[] values)
    {
        for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
        cmd.ExecuteNonQuery();
    }
}
