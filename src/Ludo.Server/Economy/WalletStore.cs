using Microsoft.Data.Sqlite;
using Ludo.Server.Data;

namespace Ludo.Server.Economy;

/// <summary>
/// The wallets. Every change is one statement inside the caller's transaction, and a balance can
/// never go below zero (the table refuses it), so a failed change leaves the wallet as it was.
/// </summary>
public sealed class WalletStore
{
    private readonly Database _db;

    public WalletStore(Database db) => _db = db;

    public Wallet Get(string playerId)
    {
        using var c = _db.Open();
        return Get(c, null, playerId);
    }

    /// <summary>Takes <paramref name="coins"/> from the player's wallet in one transaction; false, the wallet unchanged, when it cannot pay.</summary>
    public bool TrySpendCoins(string playerId, long coins)
    {
        if (coins < 0) throw new ArgumentOutOfRangeException(nameof(coins), coins, "A price is never negative.");
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (!Add(c, tx, playerId, coins: -coins)) return false;
        tx.Commit();
        return true;
    }

    internal static Wallet Get(SqliteConnection c, SqliteTransaction? tx, string playerId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT coins, gems, tickets, xp FROM wallets WHERE player_id = $p";
        cmd.Parameters.AddWithValue("$p", playerId);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Wallet(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)) : Wallet.Empty;
    }

    /// <summary>Adds the amounts (which may be negative) within <paramref name="tx"/>; false when a balance would fall below zero.</summary>
    internal static bool Add(SqliteConnection c, SqliteTransaction tx, string playerId, long coins = 0, long gems = 0, long tickets = 0, long xp = 0)
    {
        using var ensure = c.CreateCommand();
        ensure.Transaction = tx;
        ensure.CommandText = "INSERT OR IGNORE INTO wallets (player_id) VALUES ($p)";
        ensure.Parameters.AddWithValue("$p", playerId);
        ensure.ExecuteNonQuery();
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            UPDATE wallets SET coins = coins + $c, gems = gems + $g, tickets = tickets + $t, xp = xp + $x
            WHERE player_id = $p AND coins + $c >= 0 AND gems + $g >= 0 AND tickets + $t >= 0 AND xp + $x >= 0
            """;
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$c", coins);
        cmd.Parameters.AddWithValue("$g", gems);
        cmd.Parameters.AddWithValue("$t", tickets);
        cmd.Parameters.AddWithValue("$x", xp);
        return cmd.ExecuteNonQuery() == 1;
    }
}
