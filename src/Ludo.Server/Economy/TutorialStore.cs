using Ludo.Server.Data;

namespace Ludo.Server.Economy;

/// <summary>
/// How far each player is through the first-time tutorial, and whether its reward was paid. The
/// reward is paid with the first report of the finished board tutorial, in the same transaction that
/// marks it paid, so no number of repeated reports pays it twice.
/// </summary>
public sealed class TutorialStore
{
    /// <summary>Progress once the board tutorial is done (the client reports it).</summary>
    public const int BoardTutorialDone = Ludo.Protocol.TutorialProgress.BoardTutorialDone;

    /// <summary>The highest progress there is (the tutorial matches done).</summary>
    public const int MaxProgress = Ludo.Protocol.TutorialProgress.Max;

    private readonly Database _db;

    public TutorialStore(Database db) => _db = db;

    public int GetProgress(string playerId)
    {
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT progress FROM tutorial_progress WHERE player_id = $p";
        cmd.Parameters.AddWithValue("$p", playerId);
        return cmd.ExecuteScalar() is long n ? (int)n : 0;
    }

    /// <summary>Keeps the higher of the stored and the reported progress; pays the reward when the board tutorial is first reported done.</summary>
    public TutorialOutcome Report(string playerId, int progress, int rewardCoins, int rewardGems)
    {
        if (progress is < 0 or > MaxProgress) throw new ArgumentOutOfRangeException(nameof(progress));
        using var c = _db.Open();
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.Serializable);
        using (var ensure = c.CreateCommand())
        {
            ensure.Transaction = tx;
            ensure.CommandText = "INSERT OR IGNORE INTO tutorial_progress (player_id) VALUES ($p)";
            ensure.Parameters.AddWithValue("$p", playerId);
            ensure.ExecuteNonQuery();
        }
        int stored;
        bool rewarded;
        using (var read = c.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT progress, rewarded FROM tutorial_progress WHERE player_id = $p";
            read.Parameters.AddWithValue("$p", playerId);
            using var r = read.ExecuteReader();
            r.Read();
            stored = r.GetInt32(0);
            rewarded = r.GetInt32(1) != 0;
        }
        int kept = Math.Max(stored, progress);
        bool pay = !rewarded && progress >= BoardTutorialDone;
        using (var write = c.CreateCommand())
        {
            write.Transaction = tx;
            write.CommandText = "UPDATE tutorial_progress SET progress = $g, rewarded = $r WHERE player_id = $p";
            write.Parameters.AddWithValue("$p", playerId);
            write.Parameters.AddWithValue("$g", kept);
            write.Parameters.AddWithValue("$r", rewarded || pay ? 1 : 0);
            write.ExecuteNonQuery();
        }
        if (pay && !WalletStore.Add(c, tx, playerId, coins: rewardCoins, gems: rewardGems))
            throw new InvalidOperationException("The tutorial reward could not be credited");
        tx.Commit();
        return new TutorialOutcome(kept, pay, pay ? rewardCoins : 0, pay ? rewardGems : 0);
    }
}
