using System.Text.Json.Nodes;
using Ludo.Server.Data;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Economy;

/// <summary>
/// Refer and earn: a player's referral link, the players who arrived through someone's link, and the milestones
/// paid for them. A player is referred at most once, only by an older account and never by one it brought (directly
/// or along a chain), so two accounts cannot refer each other; each milestone pays once, in the same transaction
/// that records its claim, so repeated or concurrent claims cannot pay it twice, and a referrer is paid at most a
/// set number of milestones a server day (UTC).
/// </summary>
public sealed class ReferralStore
{
    /// <summary>The game's own link scheme and the query key that carries the referrer's id.</summary>
    public const string LinkPrefix = "ludo://refer/?";
    public const string ReferIdKey = "referid";
    public const int MaxLinkLength = 512;

    public static IReadOnlyList<ReferralMilestone> DefaultMilestones { get; } =
    [
        new(1, 500, 0),
        new(2, 0, 10),
        new(3, 2000, 0),
        new(5, 0, 25),
    ];

    private readonly Database _db;
    private const long DayMs = 86_400_000L;

    private readonly TimeProvider _time;
    private readonly int _claimsPerDay;

    /// <param name="claimsPerDay">Milestones paid to one referrer per server day.</param>
    public ReferralStore(Database db, TimeProvider time, IReadOnlyList<ReferralMilestone>? milestones = null, int claimsPerDay = int.MaxValue)
    {
        _db = db;
        _time = time;
        _claimsPerDay = claimsPerDay;
        Milestones = milestones ?? DefaultMilestones;
    }

    public IReadOnlyList<ReferralMilestone> Milestones { get; }

    /// <summary>The referrer's id named by a link in the game's scheme, or null when the text is no such link.</summary>
    public static string? ReferrerOf(string? link)
    {
        if (link is null || link.Length > MaxLinkLength || !link.StartsWith(LinkPrefix, StringComparison.Ordinal)) return null;
        foreach (var pair in link[LinkPrefix.Length..].Split('&'))
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0 || pair[..eq] != ReferIdKey) continue;
            var id = Uri.UnescapeDataString(pair[(eq + 1)..]);
            return id.Length is > 0 and <= 64 && id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_') ? id : null;
        }
        return null;
    }

    public static string LinkOf(string playerId) => LinkPrefix + ReferIdKey + "=" + Uri.EscapeDataString(playerId);

    /// <summary>The config the client reads: referrals so far, one entry per claimed milestone, and the milestones.</summary>
    public JsonObject Config(string playerId)
    {
        using var c = _db.Open();
        return Config(c, null, playerId);
    }

    private JsonObject Config(SqliteConnection c, SqliteTransaction? tx, string playerId)
    {
        var claimed = new JsonArray();
        foreach (long m in Claimed(c, tx, playerId)) claimed.Add(m);
        var rewards = new JsonArray();
        foreach (var m in Milestones)
            rewards.Add(new JsonObject
            {
                ["reward"] = new JsonObject { ["gems"] = m.Gems, ["coins"] = m.Coins },
                ["targetReferralCount"] = m.TargetReferralCount,
            });
        return new JsonObject
        {
            ["totalreferrals"] = Count(c, tx, playerId),
            ["claimedMilestones"] = claimed,
            ["rewardConfig"] = rewards,
        };
    }

    /// <summary>
    /// Claims the next milestone when the referrals reach it, paying it into the wallet: its index, or -1 when none is
    /// due or the day's paid milestones are used (<paramref name="dailyLimit"/> true then); and the config after the claim.
    /// </summary>
    public (int claimed, JsonObject config) Claim(string playerId) => Claim(playerId, out _);

    public (int claimed, JsonObject config) Claim(string playerId, out bool dailyLimit)
    {
        dailyLimit = false;
        long now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        var done = Claimed(c, tx, playerId);
        int next = done.Count;
        long needed = Milestones.Take(next + 1).Sum(m => (long)m.TargetReferralCount);
        if (next >= Milestones.Count || Count(c, tx, playerId) < needed) return (-1, Config(c, tx, playerId));
        if (ClaimsOnDay(c, tx, playerId, now / DayMs) >= _claimsPerDay)
        {
            dailyLimit = true;
            return (-1, Config(c, tx, playerId));
        }

        var milestone = Milestones[next];
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT OR IGNORE INTO referral_claims (player_id, milestone, claimed_at) VALUES ($p, $m, $t)";
            cmd.Parameters.AddWithValue("$p", playerId);
            cmd.Parameters.AddWithValue("$m", next);
            cmd.Parameters.AddWithValue("$t", now);
            if (cmd.ExecuteNonQuery() != 1) return (-1, Config(c, tx, playerId));
        }
        WalletStore.Add(c, tx, playerId, coins: milestone.Coins, gems: milestone.Gems);
        var config = Config(c, tx, playerId);
        tx.Commit();
        return (next, config);
    }

    /// <summary>The players <paramref name="playerId"/> brought, oldest first, with their display names.</summary>
    public List<(string id, string name)> Referred(string playerId)
    {
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT p.id, p.display_name FROM referrals r JOIN players p ON p.id = r.referred_id
            WHERE r.referrer_id = $p ORDER BY r.referred_at, r.rowid
            """;
        cmd.Parameters.AddWithValue("$p", playerId);
        using var r = cmd.ExecuteReader();
        var list = new List<(string, string)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetString(1)));
        return list;
    }

    /// <summary>Keeps the player's own link; false when it is not a link in the game's scheme naming the player.</summary>
    public bool SaveLink(string playerId, string? url)
    {
        if (ReferrerOf(url) != playerId) return false;
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO referral_links (player_id, url) VALUES ($p, $u) ON CONFLICT(player_id) DO UPDATE SET url = $u";
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$u", url);
        cmd.ExecuteNonQuery();
        return true;
    }

    public enum LinkOutcome { Added, AlreadyReferred, NotALink, UnknownReferrer, Self, NotOlder, ReferredByPlayer, TooMany }

    /// <summary>
    /// Records that <paramref name="playerId"/> arrived through <paramref name="url"/>, once per player, when the
    /// link's player is an older account that the player did not bring itself (directly or through others).
    /// <paramref name="mayAdd"/> is asked last, only for a referral that would be added (the per-address limit).
    /// </summary>
    public LinkOutcome Validate(string playerId, string? url, Func<bool>? mayAdd = null)
    {
        if (ReferrerOf(url) is not { } referrer) return LinkOutcome.NotALink;
        if (referrer == playerId) return LinkOutcome.Self;
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        using (var known = c.CreateCommand())
        {
            known.Transaction = tx;
            known.CommandText = "SELECT 1 FROM players WHERE id = $r";
            known.Parameters.AddWithValue("$r", referrer);
            if (known.ExecuteScalar() is null) return LinkOutcome.UnknownReferrer;
        }
        if (IsReferred(c, tx, playerId)) return LinkOutcome.AlreadyReferred;
        // Older: created earlier, or in the same millisecond but stored first.
        using (var older = c.CreateCommand())
        {
            older.Transaction = tx;
            older.CommandText = """
                SELECT 1 FROM players r, players p WHERE r.id = $r AND p.id = $p
                AND (r.created_at < p.created_at OR (r.created_at = p.created_at AND r.rowid < p.rowid))
                """;
            older.Parameters.AddWithValue("$r", referrer);
            older.Parameters.AddWithValue("$p", playerId);
            if (older.ExecuteScalar() is null) return LinkOutcome.NotOlder;
        }
        using (var chain = c.CreateCommand())
        {
            // The referrer's own referrers, up the chain: the player must not be among them.
            chain.Transaction = tx;
            chain.CommandText = """
                WITH RECURSIVE up(id) AS (
                    SELECT referrer_id FROM referrals WHERE referred_id = $r
                    UNION SELECT r.referrer_id FROM referrals r JOIN up ON r.referred_id = up.id)
                SELECT 1 FROM up WHERE id = $p
                """;
            chain.Parameters.AddWithValue("$r", referrer);
            chain.Parameters.AddWithValue("$p", playerId);
            if (chain.ExecuteScalar() is not null) return LinkOutcome.ReferredByPlayer;
        }
        if (mayAdd is not null && !mayAdd()) return LinkOutcome.TooMany;
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT OR IGNORE INTO referrals (referred_id, referrer_id, referred_at) VALUES ($p, $r, $t)";
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$r", referrer);
        cmd.Parameters.AddWithValue("$t", _time.GetUtcNow().ToUnixTimeMilliseconds());
        bool added = cmd.ExecuteNonQuery() == 1;
        tx.Commit();
        return added ? LinkOutcome.Added : LinkOutcome.AlreadyReferred;
    }

    private static bool IsReferred(SqliteConnection c, SqliteTransaction tx, string playerId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT 1 FROM referrals WHERE referred_id = $p";
        cmd.Parameters.AddWithValue("$p", playerId);
        return cmd.ExecuteScalar() is not null;
    }

    private static long ClaimsOnDay(SqliteConnection c, SqliteTransaction tx, string playerId, long day)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT COUNT(*) FROM referral_claims WHERE player_id = $p AND claimed_at >= $from AND claimed_at < $to";
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$from", day * DayMs);
        cmd.Parameters.AddWithValue("$to", (day + 1) * DayMs);
        return (long)cmd.ExecuteScalar()!;
    }

    private static long Count(SqliteConnection c, SqliteTransaction? tx, string playerId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT COUNT(*) FROM referrals WHERE referrer_id = $p";
        cmd.Parameters.AddWithValue("$p", playerId);
        return (long)cmd.ExecuteScalar()!;
    }

    private static List<long> Claimed(SqliteConnection c, SqliteTransaction? tx, string playerId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT milestone FROM referral_claims WHERE player_id = $p ORDER BY milestone";
        cmd.Parameters.AddWithValue("$p", playerId);
        using var r = cmd.ExecuteReader();
        var list = new List<long>();
        while (r.Read()) list.Add(r.GetInt64(0));
        return list;
    }
}
