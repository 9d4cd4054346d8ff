using Microsoft.Data.Sqlite;
using Ludo.Server.Data;

namespace Ludo.Server.Economy;

/// <summary>What became of an entry fee asked for at the start of a search.</summary>
public enum FeeHold
{
    /// <summary>Taken from the wallet and held for the search.</summary>
    Held,

    /// <summary>Not taken: the wallet holds fewer coins.</summary>
    CannotPay,

    /// <summary>Not taken: a fee of the player's is held already (its search runs).</summary>
    AlreadyHeld,
}

/// <summary>
/// The entry fees of running searches. A fee leaves the wallet in the transaction that writes its held
/// record; a search dropped without a match gives it back in the transaction that deletes the record,
/// and a match found deletes the record and keeps the fee. A player has one held fee at most (the
/// table's key), so no request, however repeated, takes two. Searches do not outlive the server: the
/// fees still held when it starts are given back.
/// </summary>
public sealed class EntryFeeStore
{
    private readonly Database _db;

    public EntryFeeStore(Database db) => _db = db;

    /// <summary>Takes <paramref name="coins"/> from the player's wallet and holds them for its search of <paramref name="betBlockId"/>.</summary>
    public FeeHold TryHold(string playerId, int betBlockId, long coins, long nowMs)
    {
        if (coins < 0) throw new ArgumentOutOfRangeException(nameof(coins), coins, "A fee is never negative.");
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        using (var hold = c.CreateCommand())
        {
            hold.Transaction = tx;
            hold.CommandText = """
                INSERT INTO held_fees (player_id, bet_block_id, coins, taken_at) VALUES ($p, $b, $c, $t)
                ON CONFLICT (player_id) DO NOTHING
                """;
            hold.Parameters.AddWithValue("$p", playerId);
            hold.Parameters.AddWithValue("$b", betBlockId);
            hold.Parameters.AddWithValue("$c", coins);
            hold.Parameters.AddWithValue("$t", nowMs);
            if (hold.ExecuteNonQuery() == 0) return FeeHold.AlreadyHeld;
        }
        if (!WalletStore.Add(c, tx, playerId, coins: -coins)) return FeeHold.CannotPay;
        tx.Commit();
        return FeeHold.Held;
    }

    /// <summary>The player's held fee, or null when none is held.</summary>
    public long? HeldFor(string playerId)
    {
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT coins FROM held_fees WHERE player_id = $p";
        cmd.Parameters.AddWithValue("$p", playerId);
        return cmd.ExecuteScalar() is long coins ? coins : null;
    }

    /// <summary>Gives the player's held fee back to its wallet; the coins given, or null when none was held.</summary>
    public long? GiveBack(string playerId)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        long? coins = Release(c, tx, playerId);
        if (coins is { } n && !WalletStore.Add(c, tx, playerId, coins: n))
            throw new InvalidOperationException($"The held fee of {playerId} could not be given back.");
        tx.Commit();
        return coins;
    }

    /// <summary>The players' searches found their match: their fees are spent and no longer held.</summary>
    public void Keep(IEnumerable<string> playerIds)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        foreach (string id in playerIds) Release(c, tx, id);
        tx.Commit();
    }

    /// <summary>Gives every held fee back, in one transaction (at start, when no search runs); who got what.</summary>
    public IReadOnlyList<(string PlayerId, long Coins)> GiveAllBack()
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        var held = new List<(string, long)>();
        using (var all = c.CreateCommand())
        {
            all.Transaction = tx;
            all.CommandText = "DELETE FROM held_fees RETURNING player_id, coins";
            using var r = all.ExecuteReader();
            while (r.Read()) held.Add((r.GetString(0), r.GetInt64(1)));
        }
        foreach (var (id, coins) in held)
            if (!WalletStore.Add(c, tx, id, coins: coins))
                throw new InvalidOperationException($"The held fee of {id} could not be given back.");
        tx.Commit();
        return held;
    }

    // Deletes the player's held record within tx; the coins it held, or null when there was none.
    private static long? Release(SqliteConnection c, SqliteTransaction tx, string playerId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "DELETE FROM held_fees WHERE player_id = $p RETURNING coins";
        cmd.Parameters.AddWithValue("$p", playerId);
        return cmd.ExecuteScalar() is long coins ? coins : null;
    }
}
