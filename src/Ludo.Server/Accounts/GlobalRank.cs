using Microsoft.Data.Sqlite;

namespace Ludo.Server.Accounts;

/// <summary>
/// The world board's order: total earnings, ties the older account first, then the id, so that a rank never
/// depends on row order. The leaderboards rank by it, and a settled match keeps the best rank it gave the player.
/// </summary>
internal static class GlobalRank
{
    /// <summary>The order over the players <c>p</c> joined (left) with their profiles <c>f</c>.</summary>
    public const string Order = "COALESCE(f.total_earnings, 0) DESC, p.created_at, p.id";

    /// <summary>The player's place on the world board (1 first); 0 for a player the server does not know.</summary>
    public static int Of(SqliteConnection c, SqliteTransaction? tx, string playerId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = $"""
            SELECT rank FROM (
                SELECT p.id, ROW_NUMBER() OVER (ORDER BY {Order}) AS rank
                FROM players p LEFT JOIN player_profiles f ON f.player_id = p.id)
            WHERE id = $p
            """;
        cmd.Parameters.AddWithValue("$p", playerId);
        return cmd.ExecuteScalar() is long rank ? (int)rank : 0;
    }
}
