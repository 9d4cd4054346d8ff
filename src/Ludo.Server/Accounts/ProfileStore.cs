using Ludo.Server.Data;
using Ludo.Server.Economy;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Accounts;

/// <summary>
/// The players' profiles (records, country, pictures, days played) and the goods they own. A player
/// without a profile row reads as a fresh one; the row is made by the first write.
/// </summary>
public sealed class ProfileStore
{
    /// <summary>The game's built-in guest picture.</summary>
    public const string DefaultProfileImageId = "guest_image";

    /// <summary>Base64 text of a stored social picture at most (a 128 by 128 PNG needs far less).</summary>
    public const int MaxSocialImageChars = 48 * 1024;

    private readonly Database _db;
    private readonly TimeProvider _time;

    public ProfileStore(Database db, TimeProvider? time = null)
    {
        _db = db;
        _time = time ?? TimeProvider.System;
    }

    public PlayerProfile Get(string playerId)
    {
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT country, city, profile_image_id, social_image, fb_reward, device_os, total_earnings, best_global_rank,
                   games_won, total_matches_played, current_win_streak, best_win_streak, current_lose_streak, best_lose_streak,
                   twoplayer_wins, total_two_player_matches, fourplayer_wins, total_four_player_matches, days_played
            FROM player_profiles WHERE player_id = $p
            """;
        cmd.Parameters.AddWithValue("$p", playerId);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return new PlayerProfile();
        return new PlayerProfile
        {
            Country = r.GetString(0), City = r.GetString(1), ProfileImageId = r.GetString(2), SocialImage = r.GetString(3),
            FbReward = r.GetInt32(4), DeviceOs = r.GetString(5), TotalEarnings = r.GetInt64(6), BestGlobalRank = r.GetInt32(7),
            GamesWon = r.GetInt32(8), TotalMatchesPlayed = r.GetInt32(9), CurrentWinStreak = r.GetInt32(10),
            BestWinStreak = r.GetInt32(11), CurrentLoseStreak = r.GetInt32(12), BestLoseStreak = r.GetInt32(13),
            TwoPlayerWins = r.GetInt32(14), TotalTwoPlayerMatches = r.GetInt32(15), FourPlayerWins = r.GetInt32(16),
            TotalFourPlayerMatches = r.GetInt32(17), DaysPlayed = r.GetInt32(18),
        };
    }

    /// <summary>
    /// Counts today (a day of the server's clock, UTC) as a day played when it is not counted yet, and
    /// gives a new profile its country and starting goods. Returns the days played.
    /// </summary>
    public int NoteLogin(string playerId, string defaultCountry, IReadOnlyDictionary<string, IReadOnlyList<string>> startingGoods)
    {
        long today = _time.GetUtcNow().ToUnixTimeSeconds() / 86400;
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        bool created = Execute(c, tx, "INSERT OR IGNORE INTO player_profiles (player_id, country) VALUES ($p, $c)",
            ("$p", playerId), ("$c", defaultCountry)) == 1;
        if (created)
            foreach (var (kind, ids) in startingGoods)
                foreach (string id in ids)
                    Execute(c, tx, "INSERT OR IGNORE INTO owned_goods (player_id, kind, good_id) VALUES ($p, $k, $g)",
                        ("$p", playerId), ("$k", kind), ("$g", id));
        Execute(c, tx, """
            UPDATE player_profiles SET days_played = days_played + 1, last_day_played = $d
            WHERE player_id = $p AND last_day_played < $d
            """, ("$p", playerId), ("$d", today));
        using var read = c.CreateCommand();
        read.Transaction = tx;
        read.CommandText = "SELECT days_played FROM player_profiles WHERE player_id = $p";
        read.Parameters.AddWithValue("$p", playerId);
        int days = Convert.ToInt32(read.ExecuteScalar());
        tx.Commit();
        return days;
    }

    /// <summary>
    /// Credits the social sign-up reward and marks it given, in one transaction; false (nothing paid)
    /// when it was given before.
    /// </summary>
    public bool PaySocialSignUpReward(string playerId, int coins, int gems)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        bool first = Execute(c, tx, "UPDATE player_profiles SET fb_reward = 1 WHERE player_id = $p AND fb_reward = 0", ("$p", playerId)) == 1;
        if (first && !WalletStore.Add(c, tx, playerId, coins: coins, gems: gems))
            throw new InvalidOperationException("The social sign-up reward could not be credited");
        tx.Commit();
        return first;
    }

    /// <summary>
    /// Counts a finished match in the player's records within the settlement's transaction: one more match
    /// (of two seats, or of the four-seat boards), the coins won added to the earnings, and a win (the wins,
    /// the win streak and its best, the lose streak ended) or a loss (the win streak ended, the lose streak
    /// and its best). The player's place on the world board after it is kept when it is the best yet (a later fall
    /// leaves the best as it was): <see cref="KeepBestRank"/>, once the settlement is committed.
    /// </summary>
    internal static void CountMatch(SqliteConnection c, SqliteTransaction tx, string playerId, MatchPlayed played, long coinsWon)
    {
        Execute(c, tx, "INSERT OR IGNORE INTO player_profiles (player_id) VALUES ($p)", ("$p", playerId));
        int won = played.Won ? 1 : 0, two = played.Seats <= 2 ? 1 : 0;
        Execute(c, tx, """
            UPDATE player_profiles SET
                total_matches_played = total_matches_played + 1,
                total_two_player_matches = total_two_player_matches + $two,
                total_four_player_matches = total_four_player_matches + (1 - $two),
                total_earnings = total_earnings + $coins,
                games_won = games_won + $won,
                twoplayer_wins = twoplayer_wins + $won * $two,
                fourplayer_wins = fourplayer_wins + $won * (1 - $two),
                current_win_streak = CASE WHEN $won = 1 THEN current_win_streak + 1 ELSE 0 END,
                best_win_streak = CASE WHEN $won = 1 THEN MAX(best_win_streak, current_win_streak + 1) ELSE best_win_streak END,
                current_lose_streak = CASE WHEN $won = 1 THEN 0 ELSE current_lose_streak + 1 END,
                best_lose_streak = CASE WHEN $won = 1 THEN best_lose_streak ELSE MAX(best_lose_streak, current_lose_streak + 1) END
            WHERE player_id = $p
            """, ("$p", playerId), ("$two", two), ("$won", won), ("$coins", coinsWon));
    }

    /// <summary>
    /// After a counted match is committed: the player's place on the world board, with that match's earnings, kept as
    /// its best when it is better than the best so far (a later fall leaves the best as it was). The place is counted
    /// from the board's index in a read of its own, which holds up no write (<see cref="GlobalRank.Better"/>); the
    /// write that keeps it is one row's, and keeps the lower of the two, so that two settlements of one player at once
    /// lose nothing.
    /// </summary>
    internal static void KeepBestRank(SqliteConnection c, string playerId, BoardCache board)
    {
        int rank;
        long moves = board.MovesNow;
        using (var read = c.BeginTransaction(deferred: true))
        {
            long best = GlobalRank.StoredBest(c, read, playerId);
            if (best == 1 || GlobalRank.Find(c, read, playerId) is not { } place) return;
            // The place last counted, if any, tells the end of the board to count from.
            board.TryPlace(place, null, out _, out long near);
            if (GlobalRank.Better(c, read, place, best, near) is not { } better) return;
            rank = better;
            board.KnowPlace(place, null, rank, moves);
        }
        Execute(c, null, """
            UPDATE player_profiles SET best_global_rank = $r
            WHERE player_id = $p AND (best_global_rank = 0 OR $r < best_global_rank)
            """, ("$p", playerId), ("$r", rank));
    }

    /// <summary>Stores the player's social picture (empty text clears it).</summary>
    public void SetSocialImage(string playerId, string base64Png)
    {
        if (base64Png.Length > MaxSocialImageChars) throw new ArgumentOutOfRangeException(nameof(base64Png));
        Upsert(playerId, "social_image", base64Png);
    }

    public void SetDeviceOs(string playerId, string deviceOs) => Upsert(playerId, "device_os", deviceOs);

    public void SetCountry(string playerId, string country)
    {
        if (!SafeIds.IsSafe(country)) throw new ArgumentException("Not a safe id", nameof(country));
        Upsert(playerId, "country", country);
    }

    /// <summary>The ids of one kind of goods the player owns ("DICE", "EMOJI", "TEXT"), in id order.</summary>
    public List<string> Owned(string playerId, string kind)
    {
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT good_id FROM owned_goods WHERE player_id = $p AND kind = $k ORDER BY good_id";
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$k", kind);
        using var r = cmd.ExecuteReader();
        var ids = new List<string>();
        while (r.Read()) ids.Add(r.GetString(0));
        return ids;
    }

    // The column comes from the setters above, never from a request.
    private void Upsert(string playerId, string column, string value)
    {
        using var c = _db.Open();
        Execute(c, null, $"""
            INSERT INTO player_profiles (player_id, {column}) VALUES ($p, $v)
            ON CONFLICT(player_id) DO UPDATE SET {column} = excluded.{column}
            """, ("$p", playerId), ("$v", value));
    }

    private static int Execute(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteNonQuery();
    }
}
