using Microsoft.Data.Sqlite;

namespace Ludo.Server.Accounts;

/// <summary>
/// The world board's order: total earnings, ties the older account first, then the id, so that a rank never
/// depends on row order. The leaderboards rank by it, and a settled match keeps the best rank it gave the player.
/// Each player's row carries its profile's earnings and country (<c>board_earnings</c>, <c>board_country</c>, kept by
/// the file's triggers), so the order is an index (<c>players_board</c>, and <c>players_country_board</c> for a
/// country's board): a board's top is read from it, and a place is one more than the players counted ahead there.
/// </summary>
internal static class GlobalRank
{
    /// <summary>The order over the players <c>p</c>.</summary>
    public const string Order = "p.board_earnings DESC, p.created_at, p.id";

    /// <summary>Where a player stands: the board's order keys, and the country its country board takes.</summary>
    public sealed record Place(string Id, long Earnings, long CreatedAt, string Country);

    /// <summary>
    /// The players the boards rank: all of them (<c>p</c>), or only those of a friends view (a JSON array of ids in
    /// <c>$circle</c>), looked up one by one.
    /// </summary>
    public static string Source(bool circle) =>
        circle ? "json_each($circle) j CROSS JOIN players p ON p.id = j.value" : "players p";

    /// <summary>The condition of a country's board (its country in <c>$country</c>), or none.</summary>
    public static string CountryFilter(bool country) => country ? "p.board_country = $country AND " : "";

    public static Place? Find(SqliteConnection c, SqliteTransaction? tx, string playerId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT id, board_earnings, created_at, board_country FROM players WHERE id = $p";
        cmd.Parameters.AddWithValue("$p", playerId);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Place(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3)) : null;
    }

    /// <summary>
    /// The statement that counts the players ahead of <c>$e</c>, <c>$t</c>, <c>$id</c> on a board (those with more
    /// earnings, then those with as much and an older account, or as old and a lower id), or with
    /// <paramref name="behind"/> those after it: two ranges of the index. With <paramref name="capped"/>, each range
    /// stops at <c>$cap</c> rows.
    /// </summary>
    public static string CountSql(bool country, bool circle, bool capped, bool behind = false)
    {
        string from = Source(circle), where = CountryFilter(country);
        string more = $"FROM {from} WHERE {where}p.board_earnings {(behind ? "<" : ">")} $e";
        string same = $"FROM {from} WHERE {where}p.board_earnings = $e AND (p.created_at, p.id) {(behind ? ">" : "<")} ($t, $id)";
        return capped
            ? $"SELECT (SELECT COUNT(*) FROM (SELECT 1 {more} LIMIT $cap)) + (SELECT COUNT(*) FROM (SELECT 1 {same} LIMIT $cap))"
            : $"SELECT (SELECT COUNT(*) {more}) + (SELECT COUNT(*) {same})";
    }

    /// <summary>
    /// How many players stand ahead of <paramref name="place"/> (or <paramref name="behind"/> it) on the world board, on
    /// a country's board (<paramref name="country"/>) or in a friends view (<paramref name="circleJson"/>); with
    /// <paramref name="cap"/>, counted no further than that (any answer at least the cap means "not fewer").
    /// </summary>
    public static long Count(SqliteConnection c, SqliteTransaction? tx, Place place, string? country = null,
        string? circleJson = null, long? cap = null, bool behind = false)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = CountSql(country is not null, circleJson is not null, cap is not null, behind);
        cmd.Parameters.AddWithValue("$e", place.Earnings);
        cmd.Parameters.AddWithValue("$t", place.CreatedAt);
        cmd.Parameters.AddWithValue("$id", place.Id);
        if (country is not null) cmd.Parameters.AddWithValue("$country", country);
        if (circleJson is not null) cmd.Parameters.AddWithValue("$circle", circleJson);
        if (cap is { } n) cmd.Parameters.AddWithValue("$cap", n);
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>The best place the player's settled matches gave it (0: none yet).</summary>
    public static long StoredBest(SqliteConnection c, SqliteTransaction? tx, string playerId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT best_global_rank FROM player_profiles WHERE player_id = $p";
        cmd.Parameters.AddWithValue("$p", playerId);
        return cmd.ExecuteScalar() is long b ? b : 0;
    }

    /// <summary>The number of players, all of them on the world board.</summary>
    public static long Size(SqliteConnection c, SqliteTransaction? tx)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT players FROM board_size";
        return cmd.ExecuteScalar() is long n ? n : 0;
    }

    /// <summary>
    /// The place on the world board when it is better than <paramref name="best"/> (0: none yet), else null. Counting
    /// takes a step for each player counted: from the top only as far as the best when that is in the top half (a
    /// place behind it is no better), else as <see cref="Locate"/> counts.
    /// </summary>
    /// <param name="near">The player's last known place (0: none), which tells the end to count from.</param>
    public static int? Better(SqliteConnection c, SqliteTransaction? tx, Place place, long best, long near = 0)
    {
        long size = Size(c, tx);
        if (best > 0 && best <= size / 2)
        {
            long ahead = Count(c, tx, place, cap: best - 1);
            return ahead < best - 1 ? Rank(ahead) : null;
        }
        int rank = Locate(c, tx, place, size, near);
        return best == 0 || rank < best ? rank : null;
    }

    /// <summary>
    /// The place on the world board of <paramref name="size"/> players, counted from the end that its last known place
    /// <paramref name="near"/> is nearer to (the bottom when none is known) as far as half the board, and from the
    /// other end when the place is past that.
    /// </summary>
    public static int Locate(SqliteConnection c, SqliteTransaction? tx, Place place, long size, long near)
    {
        long half = size / 2 + 1;
        bool fromTop = FromTop(size, near);
        long counted = Count(c, tx, place, cap: half, behind: !fromTop);
        if (counted < half) return fromTop ? Rank(counted) : Rank(Math.Max(0, size - counted - 1));
        return fromTop ? Rank(Math.Max(0, size - Count(c, tx, place, behind: true) - 1)) : Rank(Count(c, tx, place));
    }

    /// <summary>Whether a place last known as <paramref name="near"/> (0: not known) is counted from the top of the board.</summary>
    public static bool FromTop(long size, long near) => near > 0 && near <= size / 2;

    public static int Rank(long ahead) => (int)Math.Min(int.MaxValue, ahead + 1);
}
