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
/// The entry fees of running searches and matches. A fee leaves the wallet in the transaction that writes its
/// held record; a search dropped without a match gives it back in the transaction that deletes the record,
/// and a match found moves it to the match, where the transaction that pays the seat's result keeps it. A
/// player has one held fee at most (the table's key), so no request, however repeated, takes two. Searches
/// and matches do not outlive the server: what is still held when it stops or starts is given back, and a
/// match's fee is recorded as a refund (once, and told to the player once).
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

    /// <summary>
    /// The players' searches found match <paramref name="matchId"/>: their held fees move to the match, in one
    /// transaction. False, nothing moved, when a player's fee is not held (no match is made then).
    /// </summary>
    public bool MoveToMatch(string matchId, IEnumerable<string> playerIds)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        foreach (string id in playerIds)
        {
            if (Release(c, tx, id) is not { } coins) return false;
            Execute(c, tx, "INSERT INTO match_fees (match_id, player_id, coins) VALUES ($m, $p, $c)", ("$m", matchId), ("$p", id), ("$c", coins));
        }
        tx.Commit();
        return true;
    }

    /// <summary>The fee the player paid for match <paramref name="matchId"/> while it runs, or null.</summary>
    public long? InMatch(string matchId, string playerId)
    {
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT coins FROM match_fees WHERE match_id = $m AND player_id = $p";
        cmd.Parameters.AddWithValue("$m", matchId);
        cmd.Parameters.AddWithValue("$p", playerId);
        return cmd.ExecuteScalar() is long coins ? coins : null;
    }

    /// <summary>Gives back the fees of a match that never started (its room did not open), in one transaction; who got what.</summary>
    public IReadOnlyList<(string PlayerId, long Coins)> GiveBackMatch(string matchId)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        var fees = Returning(c, tx, "DELETE FROM match_fees WHERE match_id = $m RETURNING player_id, coins, match_id", ("$m", matchId));
        foreach (var f in fees)
            if (!WalletStore.Add(c, tx, f.PlayerId, coins: f.Coins))
                throw new InvalidOperationException($"The fee of {f.PlayerId} for match {matchId} could not be given back.");
        tx.Commit();
        return [.. fees.Select(f => (f.PlayerId, f.Coins))];
    }

    /// <summary>
    /// Gives back, in one transaction, every fee held for a search and every fee of a match that never ended for its
    /// seat (the server stopped, or starts after it stopped without ending them); a match's fee is recorded as a
    /// refund, paid once and told to the player at its next login. Who got what, and for which match.
    /// </summary>
    public IReadOnlyList<ReturnedFee> GiveAllBack(long nowMs)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        var returned = new List<ReturnedFee>();
        returned.AddRange(Returning(c, tx, "DELETE FROM held_fees RETURNING player_id, coins, NULL"));
        returned.AddRange(Returning(c, tx, "DELETE FROM match_fees RETURNING player_id, coins, match_id"));
        foreach (var f in returned)
        {
            if (!WalletStore.Add(c, tx, f.PlayerId, coins: f.Coins))
                throw new InvalidOperationException($"The held fee of {f.PlayerId} could not be given back.");
            if (f.MatchId is { } match)
                Execute(c, tx, "INSERT OR IGNORE INTO match_refunds (match_id, player_id, coins, refunded_at) VALUES ($m, $p, $c, $t)",
                    ("$m", match), ("$p", f.PlayerId), ("$c", f.Coins), ("$t", nowMs));
        }
        tx.Commit();
        return returned;
    }

    internal const string TakeUntoldSql = "UPDATE match_refunds SET told = 1 WHERE player_id = $p AND told = 0 RETURNING player_id, coins, match_id";

    /// <summary>The player's matches that the server ended and paid back, not told before; they count as told from now.</summary>
    public IReadOnlyList<(string MatchId, long Coins)> TakeUntoldRefunds(string playerId)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        var told = Returning(c, tx, TakeUntoldSql, ("$p", playerId));
        tx.Commit();
        return [.. told.OrderBy(f => f.MatchId, StringComparer.Ordinal).Select(f => (f.MatchId!, f.Coins))];
    }

    // Within the settlement's transaction: the seat's fee for the match is spent (its row goes); false when the server
    // gave it back already, so the fee was not kept and the seat's result pays nothing.
    internal static bool KeepForMatch(SqliteConnection c, SqliteTransaction tx, string matchId, string playerId)
    {
        Execute(c, tx, "DELETE FROM match_fees WHERE match_id = $m AND player_id = $p", ("$m", matchId), ("$p", playerId));
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT 1 FROM match_refunds WHERE match_id = $m AND player_id = $p";
        cmd.Parameters.AddWithValue("$m", matchId);
        cmd.Parameters.AddWithValue("$p", playerId);
        return cmd.ExecuteScalar() is null;
    }

    private static List<ReturnedFee> Returning(SqliteConnection c, SqliteTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        using var r = cmd.ExecuteReader();
        var rows = new List<ReturnedFee>();
        while (r.Read()) rows.Add(new ReturnedFee(r.GetString(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2)));
        return rows;
    }

    private static void Execute(SqliteConnection c, SqliteTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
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
