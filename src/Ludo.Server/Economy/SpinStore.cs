using System.Text.Json.Nodes;
using Ludo.Server.Data;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Economy;

/// <summary>
/// The daily spin wheel of each player. The server picks the segment and credits its prize in the same
/// transaction that uses up the spin, so a repeated request never pays twice: a free spin is allowed once
/// per period, an ad spin once per watched video ("adWatched") and at most a set number a server day (UTC),
/// counted in the player's "spin" row of the ad rewards.
/// </summary>
public sealed class SpinStore
{
    public const int FreeSpin = 1;
    public const int AdSpin = 2;

    /// <summary>Why an ad spin was refused once the day's ad spins are used.</summary>
    public const string DailyLimitReason = "AD_SPIN_DAILY_LIMIT";

    private const string AdFeature = "spin";
    private const long DayMs = 86_400_000L;

    private readonly Database _db;
    private readonly TimeProvider _time;
    private readonly TimeSpan _period;
    private readonly IReadOnlyList<SpinPrize> _free;
    private readonly IReadOnlyList<SpinPrize> _ad;
    private readonly Func<int, int> _pick;
    private readonly int _adSpinsPerDay;

    /// <param name="wheel">The wheel table of the login reply (its "FreeSpinRewardValue" and "AdSpinRewardValue").</param>
    /// <param name="pick">Picks a segment below the given count; random unless a test fixes it.</param>
    /// <param name="adSpinsPerDay">Ad spins paid per player and server day.</param>
    public SpinStore(Database db, TimeProvider time, TimeSpan period, JsonObject? wheel, Func<int, int>? pick = null, int adSpinsPerDay = 5)
    {
        _adSpinsPerDay = adSpinsPerDay;
        _db = db;
        _time = time;
        _period = period;
        _free = Prizes(wheel?["FreeSpinRewardValue"]);
        _ad = Prizes(wheel?["AdSpinRewardValue"]);
        _pick = pick ?? Random.Shared.Next;
    }

    /// <summary>Milliseconds until the player's next free spin is due; 0 when it is due now.</summary>
    public long MsToFreeSpin(string playerId)
    {
        using var c = _db.Open();
        var (next, _) = Read(c, null, playerId);
        return Math.Max(0, next - NowMs());
    }

    /// <summary>Ad spins the player may still be paid today.</summary>
    public int AdSpinsLeft(string playerId)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        return (int)Math.Max(0, _adSpinsPerDay - AdSpinsToday(c, tx, playerId, NowMs()));
    }

    /// <summary>
    /// The login reply's "freeDailySpin" for the player: <paramref name="template"/> with the time to the next free
    /// spin (relative) and the ad spins left today ("adSpinsLeft"), so that the wheel offers no video it would refuse.
    /// </summary>
    public JsonObject FreeSpinState(string playerId, JsonObject? template)
    {
        var state = template ?? new JsonObject();
        state["timeToFreeSpinInMS"] = MsToFreeSpin(playerId);
        state["adSpinsLeft"] = AdSpinsLeft(playerId);
        return state;
    }

    /// <summary>
    /// Notes a watched video for the wheel: it earns one ad spin, however often it is reported, while the day's ad
    /// spins are not used up; false when they are (nothing is owed then).
    /// </summary>
    public bool NoteAdWatched(string playerId)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.Serializable);
        if (AdSpinsToday(c, tx, playerId, NowMs()) >= _adSpinsPerDay) return false;
        Ensure(c, tx, playerId);
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "UPDATE spin_state SET ad_spin_owed = 1 WHERE player_id = $p";
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.ExecuteNonQuery();
        tx.Commit();
        return true;
    }

    /// <summary>Spins the wheel of the given kind when the player has that spin, and credits the prize.</summary>
    public SpinOutcome Spin(string playerId, int spinType)
    {
        var table = spinType == FreeSpin ? _free : _ad;
        if (table.Count == 0) return SpinOutcome.Refused("NO_WHEEL", 0);
        long now = NowMs();
        using var c = _db.Open();
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.Serializable);
        Ensure(c, tx, playerId);
        var (next, adOwed) = Read(c, tx, playerId);
        if (spinType == FreeSpin && now < next) return SpinOutcome.Refused("FREE_SPIN_NOT_DUE", next - now);
        if (spinType == AdSpin && AdSpinsToday(c, tx, playerId, now) >= _adSpinsPerDay)
            return SpinOutcome.Refused(DailyLimitReason, Math.Max(0, next - now));
        if (spinType == AdSpin && !adOwed) return SpinOutcome.Refused("NO_AD_WATCHED", Math.Max(0, next - now));
        if (spinType == AdSpin) CountAdSpin(c, tx, playerId, now);
        if (spinType == FreeSpin) next = now + (long)_period.TotalMilliseconds;
        using (var write = c.CreateCommand())
        {
            write.Transaction = tx;
            write.CommandText = "UPDATE spin_state SET next_free_ms = $n, ad_spin_owed = $a WHERE player_id = $p";
            write.Parameters.AddWithValue("$p", playerId);
            write.Parameters.AddWithValue("$n", next);
            write.Parameters.AddWithValue("$a", spinType == AdSpin ? 0 : adOwed ? 1 : 0);
            write.ExecuteNonQuery();
        }
        int num = Math.Clamp(_pick(table.Count), 0, table.Count - 1);
        var prize = table[num];
        bool credited = prize.type switch
        {
            "coins" => WalletStore.Add(c, tx, playerId, coins: prize.value),
            "gems" => WalletStore.Add(c, tx, playerId, gems: prize.value),
            "xp" => WalletStore.Add(c, tx, playerId, xp: prize.value),
            "undo" => WalletStore.Add(c, tx, playerId, tickets: prize.value),
            _ => true, // the client adds nothing for an unknown kind either
        };
        if (!credited) throw new InvalidOperationException("The spin prize could not be credited");
        tx.Commit();
        return new SpinOutcome(true, "", num, prize, next - now);
    }

    private long NowMs() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private static long AdSpinsToday(SqliteConnection c, SqliteTransaction tx, string playerId, long nowMs)
    {
        using var read = c.CreateCommand();
        read.Transaction = tx;
        read.CommandText = "SELECT granted FROM ad_rewards WHERE player_id = $p AND feature = $f AND day = $d";
        read.Parameters.AddWithValue("$p", playerId);
        read.Parameters.AddWithValue("$f", AdFeature);
        read.Parameters.AddWithValue("$d", nowMs / DayMs);
        return read.ExecuteScalar() is long n ? n : 0;
    }

    // One more ad spin today; a row of an earlier day starts the count over.
    private static void CountAdSpin(SqliteConnection c, SqliteTransaction tx, string playerId, long nowMs)
    {
        using var write = c.CreateCommand();
        write.Transaction = tx;
        write.CommandText = """
            INSERT INTO ad_rewards (player_id, feature, day, granted) VALUES ($p, $f, $d, 1)
            ON CONFLICT (player_id, feature) DO UPDATE SET granted = CASE WHEN day = $d THEN granted + 1 ELSE 1 END, day = $d
            """;
        write.Parameters.AddWithValue("$p", playerId);
        write.Parameters.AddWithValue("$f", AdFeature);
        write.Parameters.AddWithValue("$d", nowMs / DayMs);
        write.ExecuteNonQuery();
    }

    private static void Ensure(SqliteConnection c, SqliteTransaction tx, string playerId)
    {
        using var ensure = c.CreateCommand();
        ensure.Transaction = tx;
        ensure.CommandText = "INSERT OR IGNORE INTO spin_state (player_id) VALUES ($p)";
        ensure.Parameters.AddWithValue("$p", playerId);
        ensure.ExecuteNonQuery();
    }

    private static (long next, bool adOwed) Read(SqliteConnection c, SqliteTransaction? tx, string playerId)
    {
        using var read = c.CreateCommand();
        read.Transaction = tx;
        read.CommandText = "SELECT next_free_ms, ad_spin_owed FROM spin_state WHERE player_id = $p";
        read.Parameters.AddWithValue("$p", playerId);
        using var r = read.ExecuteReader();
        return r.Read() ? (r.GetInt64(0), r.GetInt64(1) != 0) : (0, false);
    }

    // Negative amounts would take from the wallet; a table that holds one is refused where it is read.
    private static IReadOnlyList<SpinPrize> Prizes(JsonNode? node) =>
        node is JsonArray a
            ? a.Select(n => new SpinPrize((string?)n?["type"] ?? "", Math.Max(0, (int?)n?["value"] ?? 0))).ToList()
            : [];
}
