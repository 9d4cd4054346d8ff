using Ludo.Server.Data;

namespace Ludo.Server.Economy;

/// <summary>
/// Pays the low-coins popup's rewarded video into the wallet, at most a set number of times per player
/// and server day (UTC); the count and the coins move in one transaction.
/// </summary>
public sealed class MissingResourceAdStore
{
    private readonly Database _db;

    public MissingResourceAdStore(Database db) => _db = db;

    /// <summary>The coins after the grant, or null (nothing changed) when the day's grants are used up.</summary>
    public long? Grant(string playerId, DateTimeOffset now, int coins, int perDay)
    {
        long day = now.ToUnixTimeMilliseconds() / 86_400_000L;
        using var c = _db.Open();
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.Serializable);
        using (var count = c.CreateCommand())
        {
            count.Transaction = tx;
            count.CommandText = """
                INSERT INTO missing_resource_ads (player_id, day, paid) VALUES ($p, $d, 1)
                ON CONFLICT (player_id, day) DO UPDATE SET paid = paid + 1 WHERE paid < $max
                """;
            count.Parameters.AddWithValue("$p", playerId);
            count.Parameters.AddWithValue("$d", day);
            count.Parameters.AddWithValue("$max", perDay);
            if (perDay <= 0 || count.ExecuteNonQuery() != 1) return null;
        }
        if (!WalletStore.Add(c, tx, playerId, coins: Math.Max(0, coins)))
            throw new InvalidOperationException("The low-coins video could not be credited");
        long after = WalletStore.Get(c, tx, playerId).coins;
        tx.Commit();
        return after;
    }
}
