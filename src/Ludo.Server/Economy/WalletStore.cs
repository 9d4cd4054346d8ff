using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Ludo.Server.Accounts;
using Ludo.Server.Data;
using Ludo.Server.Quests;

namespace Ludo.Server.Economy;

/// <summary>
/// The wallets. Every change is one statement inside the caller's transaction, and a balance can
/// never go below zero (the table refuses it), so a failed change leaves the wallet as it was.
/// </summary>
public sealed class WalletStore
{
    private readonly Database _db;
    private readonly ILogger _log;

    public WalletStore(Database db, ILogger? log = null)
    {
        _db = db;
        _log = log ?? NullLogger.Instance;
    }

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

    /// <summary>
    /// Takes an undo's price from the player's undo tickets (<paramref name="inTickets"/>) or gems in one
    /// transaction; false, the wallet unchanged, when they do not cover it.
    /// </summary>
    public bool TrySpendUndo(string playerId, bool inTickets, long price)
    {
        if (price < 0) throw new ArgumentOutOfRangeException(nameof(price), price, "A price is never negative.");
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (!(inTickets ? Add(c, tx, playerId, tickets: -price) : Add(c, tx, playerId, gems: -price))) return false;
        tx.Commit();
        return true;
    }

    /// <summary>
    /// Raised once a settlement that moved the player's daily quests is committed (player id, what moved), so
    /// that the player is told at once.
    /// </summary>
    public event Action<string, QuestAdvance>? QuestsAdvanced;

    /// <summary>
    /// Ends the match for the player and pays it, in one transaction: the prize, then the level-up
    /// reward of the XP it brings (<paramref name="levelUp"/> prices a rise from one level to another),
    /// the entry fee it paid kept, and the match counted in its records (<paramref name="played"/>: matches,
    /// wins, streaks, earnings) and in today's quests, whose day, when the
    /// match completes it, is paid before the prize: the balances before and after are the prize's, and the
    /// after-balances (the figures the game shows) hold the day too. The player's place on the world board after it is
    /// kept as the best when it is, once that is committed and before the call returns. Only the first call for a match and
    /// player pays; every later one returns what that call wrote. A match whose fee the server gave back
    /// (it lost the match) pays nothing more.
    /// </summary>
    public MatchSettlement SettleMatch(string matchId, string playerId, long coins, long gems, long xp,
        Func<int, int, (long Coins, long Gems)> levelUp, long nowMs, MatchPlayed? played = null)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (Settled(c, tx, matchId, playerId) is { } done) return done;
        if (!EntryFeeStore.KeepForMatch(c, tx, matchId, playerId))
        {
            var unchanged = Get(c, tx, playerId);
            return new MatchSettlement(unchanged, unchanged, 0, 0);
        }
        QuestAdvance? quests = null;
        if (played is not null)
        {
            ProfileStore.CountMatch(c, tx, playerId, played, Math.Max(0, coins));
            quests = QuestStore.CountMatch(c, tx, playerId, matchId, played.FirstPlace, nowMs);
        }
        var before = Get(c, tx, playerId);
        var (rewardCoins, rewardGems) = levelUp(Levels.Of(before.xp).level, Levels.Of(before.xp + Math.Max(0, xp)).level);
        if (!Add(c, tx, playerId, coins: coins + rewardCoins, gems: gems + rewardGems, xp: xp))
            throw new InvalidOperationException($"The match {matchId} would take the wallet of {playerId} below zero.");
        var after = Get(c, tx, playerId);
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO match_results (match_id, player_id, coins_before, coins_after, gems_before, gems_after, xp_before, xp_after,
                level_reward_coins, level_reward_gems, ended_at)
            VALUES ($m, $p, $cb, $ca, $gb, $ga, $xb, $xa, $lc, $lg, $t)
            """;
        cmd.Parameters.AddWithValue("$m", matchId);
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$cb", before.coins);
        cmd.Parameters.AddWithValue("$ca", after.coins);
        cmd.Parameters.AddWithValue("$gb", before.gems);
        cmd.Parameters.AddWithValue("$ga", after.gems);
        cmd.Parameters.AddWithValue("$xb", before.xp);
        cmd.Parameters.AddWithValue("$xa", after.xp);
        cmd.Parameters.AddWithValue("$lc", rewardCoins);
        cmd.Parameters.AddWithValue("$lg", rewardGems);
        cmd.Parameters.AddWithValue("$t", nowMs);
        cmd.ExecuteNonQuery();
        tx.Commit();
        if (played is not null)
        {
            // The player's earnings moved it on the boards, and others with it.
            _db.Board.Moved();
            KeepBestRank(c, matchId, playerId);
        }
        if (quests is { } moved && (moved.CompletedQuests.Count > 0 || moved.DayCompleted)) QuestsAdvanced?.Invoke(playerId, moved);
        return new MatchSettlement(before, after, rewardCoins, rewardGems);
    }

    // The place is counted outside the settlement's transaction, which holds up every other write while it lasts. The
    // match is paid by now: a failure here leaves the best rank as it was, and is logged, not taken for the settlement's.
    private void KeepBestRank(SqliteConnection c, string matchId, string playerId)
    {
        try
        {
            ProfileStore.KeepBestRank(c, playerId, _db.Board);
        }
        catch (SqliteException e)
        {
            _db.NoteFailure(e);
            _log.LogError(e, "Match {Match}: the best world rank of {Player} was not kept", matchId, playerId);
        }
    }

    /// <summary>What the match paid the player, or null before it ended for them.</summary>
    public MatchSettlement? Settled(string matchId, string playerId)
    {
        using var c = _db.Open();
        return Settled(c, null, matchId, playerId);
    }

    // A match pays no undo tickets, so the tickets of a settlement read again are the wallet's as it stands.
    private static MatchSettlement? Settled(SqliteConnection c, SqliteTransaction? tx, string matchId, string playerId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            SELECT m.coins_before, m.coins_after, m.gems_before, m.gems_after, m.xp_before, m.xp_after, m.level_reward_coins,
                   m.level_reward_gems, COALESCE(w.tickets, 0)
            FROM match_results m LEFT JOIN wallets w ON w.player_id = m.player_id
            WHERE m.match_id = $m AND m.player_id = $p
            """;
        cmd.Parameters.AddWithValue("$m", matchId);
        cmd.Parameters.AddWithValue("$p", playerId);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        long tickets = r.GetInt64(8);
        return new MatchSettlement(new Wallet(r.GetInt64(0), r.GetInt64(2), tickets, r.GetInt64(4)),
            new Wallet(r.GetInt64(1), r.GetInt64(3), tickets, r.GetInt64(5)), r.GetInt64(6), r.GetInt64(7));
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
