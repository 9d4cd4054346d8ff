using System.Text.Json.Nodes;
using Ludo.Server.Data;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Economy;

/// <summary>
/// The lobby's rewarded videos: the free reward (a run of videos, then locked for a while), the daily ad
/// streak (three slots a day and the day's grand reward) and the store's free gems (a number a day).
/// No request proves a video was watched, so the counts and locks kept here are the only guard; each
/// grant moves its count and the wallet in one transaction, and a refused one changes neither.
/// The reward tables are the login reply's, so what the client shows is what the server pays.
/// </summary>
public sealed class AdRewardStore
{
    private const string Free = "free", Streak = "streak", Store = "store", Card = "card", Deal = "deal";
    private const long DayMs = 86_400_000L;

    private readonly Database _db;
    private readonly JsonObject _free, _streak, _store;
    private readonly TimeSpan _freeLock;
    private JsonObject _card = new(), _cardSwitch = new(), _deal = new();

    public AdRewardStore(Database db, JsonObject? freeAdsRewards, JsonObject? dailyStreakRewards, JsonObject? freeStoreAds,
        TimeSpan freeLock)
    {
        _db = db;
        _free = freeAdsRewards ?? new JsonObject();
        _streak = dailyStreakRewards ?? new JsonObject();
        _store = freeStoreAds ?? new JsonObject();
        _freeLock = freeLock;
    }

    private sealed record Row(long Day, int Granted, int Step, long UntilMs, string Tag = "");

    /// <summary>A grant's outcome: the reply's pieces, or null members when refused.</summary>
    public sealed record Outcome(bool Granted, JsonObject State, JsonObject? CurrentReward, Wallet Wallet,
        bool IsGrandReward = false, JsonArray? GrandReward = null);

    // ---- lobby free reward ----

    /// <summary>The login reply's "freeAdsRewards" for the player ("timesToUnlockInMS" relative).</summary>
    public JsonObject FreeState(string playerId, DateTimeOffset now) => Read(playerId, Free, (c, tx) => FreeState(Get(c, tx, playerId, Free), now));

    private JsonObject FreeState(Row row, DateTimeOffset now)
    {
        var state = _free.DeepClone().AsObject();
        long ms = now.ToUnixTimeMilliseconds();
        bool locked = ms < row.UntilMs;
        state["isUnlocked"] = !locked;
        state["timesToUnlockInMS"] = locked ? row.UntilMs - ms : 0L;
        state["currentAdIndex"] = locked ? 0 : row.Granted;
        return state;
    }

    public Outcome GrantFree(string playerId, DateTimeOffset now) => Write(playerId, Free, (c, tx, row) =>
    {
        long ms = now.ToUnixTimeMilliseconds();
        int count = Count(_free);
        var rewards = _free["rewards"] as JsonArray;
        if (ms < row.UntilMs || row.Granted >= count || rewards?[row.Granted] is not JsonObject reward) return (null, null);
        int coins = Amount(reward["coins"]), gems = Amount(reward["gems"]);
        int granted = row.Granted + 1;
        // The run used up locks the offer; after the lock a new run starts at its first video.
        var next = granted >= count ? new Row(0, 0, 0, ms + (long)_freeLock.TotalMilliseconds) : row with { Granted = granted };
        if (!WalletStore.Add(c, tx, playerId, coins: coins, gems: gems)) return (null, null);
        return (next, new JsonObject { ["coins"] = coins, ["gems"] = gems });
    }, (row, reward, wallet) => new Outcome(reward is not null, FreeState(row, now), reward, wallet));

    // ---- daily ad streak ----

    /// <summary>The login reply's "dailyStreakRewards" for the player (the window ends with the server's day).</summary>
    public JsonObject StreakState(string playerId, DateTimeOffset now) => Read(playerId, Streak, (c, tx) => StreakState(Get(c, tx, playerId, Streak), now));

    // Which day of the streak and how many of its slots are claimed: a day whose three slots were all claimed
    // leads to the next day of the streak the day after; a day missed or left unfinished starts it over.
    private (int dayIndex, int slot) StreakPosition(Row row, DateTimeOffset now)
    {
        long today = now.ToUnixTimeMilliseconds() / DayMs;
        int days = Math.Max(1, (_streak["dailyRewards"] as JsonArray)?.Count ?? 1);
        if (row.Day == today) return (row.Step % days, row.Granted);
        if (row.Day == today - 1 && row.Granted >= SlotsOf(row.Step % days)) return ((row.Step + 1) % days, 0);
        return (0, 0);
    }

    private int SlotsOf(int dayIndex) =>
        Math.Min(3, ((_streak["dailyRewards"] as JsonArray)?[dayIndex]?["rewardStreak"]?["slots"] as JsonArray)?.Count ?? 0);

    private JsonObject StreakState(Row row, DateTimeOffset now)
    {
        var (dayIndex, slot) = StreakPosition(row, now);
        var state = _streak.DeepClone().AsObject();
        state["currentDayIndex"] = dayIndex;
        state["currentSlotIndex"] = slot;
        state["isCompleteCurrentDayStreak"] = slot >= SlotsOf(dayIndex);
        state["remainingTimeToUnlock"] = (long)(now.UtcDateTime.Date.AddDays(1) - now.UtcDateTime).TotalMilliseconds;
        return state;
    }

    public Outcome GrantStreak(string playerId, DateTimeOffset now)
    {
        bool grand = false;
        JsonArray? grandReward = null;
        return Write(playerId, Streak, (c, tx, row) =>
        {
            var (dayIndex, slot) = StreakPosition(row, now);
            int slots = SlotsOf(dayIndex);
            var day = (_streak["dailyRewards"] as JsonArray)?[dayIndex] as JsonObject;
            if (slot >= slots || day?["rewardStreak"]?["slots"]?[slot] is not JsonObject paid) return (null, null);
            var pay = new Dictionary<string, long>();
            Tally(pay, paid);
            if (slot + 1 >= slots)
            {
                grand = true;
                grandReward = day["grandReward"] is JsonArray g ? g.DeepClone().AsArray() : new JsonArray();
                foreach (var entry in grandReward) if (entry is JsonObject e) Tally(pay, e);
            }
            if (!WalletStore.Add(c, tx, playerId, coins: pay.GetValueOrDefault("coins"), gems: pay.GetValueOrDefault("gems"),
                    tickets: pay.GetValueOrDefault("tickets"))) return (null, null);
            long today = now.ToUnixTimeMilliseconds() / DayMs;
            return (new Row(today, slot + 1, dayIndex, 0), paid.DeepClone().AsObject());
        }, (row, reward, wallet) => new Outcome(reward is not null, StreakState(row, now), reward, wallet, grand, grandReward ?? new JsonArray()));
    }

    private static void Tally(Dictionary<string, long> pay, JsonObject entry)
    {
        string type = (string?)entry["type"] ?? "";
        if (type is "coins" or "gems" or "tickets")
            pay[type] = pay.GetValueOrDefault(type) + Amount(entry["reward"]?["value"]);
    }

    // ---- store free gems ----

    /// <summary>The login reply's "freeStoreAds" for the player: a number of videos a server day (UTC).</summary>
    public JsonObject StoreState(string playerId, DateTimeOffset now) => Read(playerId, Store, (c, tx) => StoreState(Get(c, tx, playerId, Store), now));

    private JsonObject StoreState(Row row, DateTimeOffset now)
    {
        long ms = now.ToUnixTimeMilliseconds();
        int granted = row.Day == ms / DayMs ? row.Granted : 0;
        bool unlocked = granted < Count(_store);
        var state = _store.DeepClone().AsObject();
        state["isUnlocked"] = unlocked;
        state["currentAdIndex"] = granted;
        state["remainingTimeToUnlock"] = unlocked ? 0L : DayMs - ms % DayMs;
        return state;
    }

    public Outcome GrantStore(string playerId, DateTimeOffset now) => Write(playerId, Store, (c, tx, row) =>
    {
        long today = now.ToUnixTimeMilliseconds() / DayMs;
        int granted = row.Day == today ? row.Granted : 0;
        if (granted >= Count(_store) || _store["rewards"]?[granted] is not JsonObject reward) return (null, null);
        int gems = Amount(reward["gems"]);
        if (!WalletStore.Add(c, tx, playerId, gems: gems)) return (null, null);
        return (new Row(today, granted + 1, 0, 0), new JsonObject { ["gems"] = gems });
    }, (row, reward, wallet) => new Outcome(reward is not null, StoreState(row, now), reward, wallet));

    // ---- in-match reward card ----

    /// <summary>
    /// The in-match reward card's settings: the login reply's switch and pacing ("isInGameStaticAdRewardAvailable")
    /// and the server's own cards per match and their table.
    /// </summary>
    public void SetCards(JsonObject? available, JsonObject? cards)
    {
        _cardSwitch = available ?? new JsonObject();
        _card = cards ?? new JsonObject();
    }

    private int CardsPerMatch => (bool?)_cardSwitch["isEnable"] == true && (_card["cards"] as JsonArray)?.Count > 0
        ? Math.Max(0, (int?)_card["cardsPerMatch"] ?? 0) : 0;

    /// <summary>
    /// The cards left to the player in <paramref name="matchId"/>, which must be its running match; asking for
    /// a new match starts that match's count.
    /// </summary>
    public int CardsLeft(string playerId, string matchId)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.Serializable);
        var row = Get(c, tx, playerId, Card);
        if (row.Tag != matchId)
        {
            row = new Row(0, 0, 0, 0, matchId);
            Put(c, tx, playerId, Card, row);
        }
        tx.Commit();
        return Math.Max(0, CardsPerMatch - row.Granted);
    }

    /// <summary>
    /// Draws the next card of the player's match and pays it; null (nothing changed) when no card of that
    /// match is left, its pacing has not passed, or <paramref name="runningMatchId"/> is not the match asked about.
    /// </summary>
    public (JsonObject card, Wallet wallet)? GrantCard(string playerId, string? runningMatchId, DateTimeOffset now)
    {
        long ms = now.ToUnixTimeMilliseconds();
        using var c = _db.Open();
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.Serializable);
        var row = Get(c, tx, playerId, Card);
        var cards = _card["cards"] as JsonArray;
        if (runningMatchId is null || row.Tag != runningMatchId || row.Granted >= CardsPerMatch || ms < row.UntilMs
            || cards?[row.Granted % cards.Count] is not JsonObject card) return null;
        string type = (string?)card["type"] ?? "";
        int value = Amount(card["value"]);
        bool paid = WalletStore.Add(c, tx, playerId, coins: type == "coins" ? value : 0, gems: type == "gems" ? value : 0,
            tickets: type == "undo" ? value : 0);
        if (!paid) return null;
        long pacing = Math.Max(0, (long?)_cardSwitch["adPacingInSec"] ?? 0) * 1000;
        Put(c, tx, playerId, Card, row with { Granted = row.Granted + 1, UntilMs = ms + pacing });
        var wallet = WalletStore.Get(c, tx, playerId);
        tx.Commit();
        return (new JsonObject { ["type"] = type, ["value"] = value }, wallet);
    }

    // ---- match-complete deal ----

    /// <summary>The match-complete deal: its rewards and how long it stays open after the match ("endTimeMs").</summary>
    public void SetDeal(JsonObject? deal) => _deal = deal ?? new JsonObject();

    private long DealMs => Math.Max(0, (long?)_deal["endTimeMs"] ?? 0);

    /// <summary>
    /// How long after a deal's end the report of its video is still paid. A video pays as the player closes it,
    /// and a finished one may be left open past the end (as may one started in the deal's last seconds); the
    /// offer itself, and what the panel counts down, still ends at the end time.
    /// </summary>
    public const long DealReportAllowanceMs = 600_000L;

    /// <summary>
    /// The deal of <paramref name="matchId"/> as it stands for the player, as its game-over record carries it (null
    /// when none is open to it). A match's deal is made once, at its first offer, with the end time it keeps from then
    /// on, and only for a match the player's seat was settled in (one whose fee came back paid nothing); it becomes the
    /// player's last deal only when that seat ended after the last one's, so an older match's seat opened again
    /// finds its deal gone and never makes another.
    /// </summary>
    public JsonObject? OfferDeal(string playerId, string matchId, DateTimeOffset now)
    {
        if (DealMs <= 0 || _deal["totalRewards"] is not JsonArray { Count: > 0 } rewards) return null;
        long ms = now.ToUnixTimeMilliseconds();
        using var c = _db.Open();
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.Serializable);
        var row = Get(c, tx, playerId, Deal);
        if (row.Tag != matchId)
        {
            // The row's day is when the last deal's seat ended (0 in a row an older server wrote).
            if (SettledAt(c, tx, matchId, playerId) is not { } endedAt
                || endedAt < row.Day || (endedAt == row.Day && string.CompareOrdinal(matchId, row.Tag) <= 0)) return null;
            row = new Row(endedAt, 0, 0, ms + DealMs, matchId);
            Put(c, tx, playerId, Deal, row);
            tx.Commit();
        }
        long left = row.UntilMs - ms;
        if (row.Granted > 0 || left <= 0) return null;
        return new JsonObject
        {
            ["endTime"] = (int)Math.Min(left, int.MaxValue),
            ["totalRewards"] = rewards.DeepClone(),
            ["isEnable"] = true,
        };
    }

    // When the match paid the player's seat; null when it did not (not ended for it, or its fee was given back instead).
    private static long? SettledAt(SqliteConnection c, SqliteTransaction tx, string matchId, string playerId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT ended_at FROM match_results WHERE match_id = $m AND player_id = $p";
        cmd.Parameters.AddWithValue("$m", matchId);
        cmd.Parameters.AddWithValue("$p", playerId);
        return cmd.ExecuteScalar() is long endedAt ? endedAt : null;
    }

    /// <summary>
    /// Pays the player's last deal once, before its end time and the report's allowance after it; null (nothing
    /// changed) otherwise.
    /// </summary>
    public (JsonArray rewards, Wallet wallet)? GrantDeal(string playerId, DateTimeOffset now)
    {
        long ms = now.ToUnixTimeMilliseconds();
        using var c = _db.Open();
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.Serializable);
        var row = Get(c, tx, playerId, Deal);
        if (row.Tag.Length == 0 || row.Granted > 0 || ms >= row.UntilMs + DealReportAllowanceMs
            || _deal["totalRewards"] is not JsonArray rewards) return null;
        long coins = 0, gems = 0, tickets = 0, xp = 0;
        foreach (var entry in rewards)
        {
            int value = Amount(entry?["reward"]?["value"]);
            switch ((string?)entry?["type"])
            {
                case "coins": coins += value; break;
                case "gems": gems += value; break;
                case "undo": tickets += value; break;
                case "xp": xp += value; break;
            }
        }
        if (!WalletStore.Add(c, tx, playerId, coins, gems, tickets, xp)) return null;
        Put(c, tx, playerId, Deal, row with { Granted = 1 });
        var wallet = WalletStore.Get(c, tx, playerId);
        tx.Commit();
        return (rewards.DeepClone().AsArray(), wallet);
    }

    // ---- storage ----

    // The number of videos an offer pays: its "adsCount", never more than its table has rewards.
    private static int Count(JsonObject offer) =>
        Math.Max(0, Math.Min((int?)offer["adsCount"] ?? 0, (offer["rewards"] as JsonArray)?.Count ?? 0));

    private static int Amount(JsonNode? n) => Math.Max(0, n is JsonValue v && v.TryGetValue(out int i) ? i : 0);

    private T Read<T>(string playerId, string feature, Func<SqliteConnection, SqliteTransaction?, T> read)
    {
        using var c = _db.Open();
        return read(c, null);
    }

    private Outcome Write(string playerId, string feature,
        Func<SqliteConnection, SqliteTransaction, Row, (Row? next, JsonObject? reward)> grant,
        Func<Row, JsonObject?, Wallet, Outcome> reply)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.Serializable);
        var row = Get(c, tx, playerId, feature);
        var (next, reward) = grant(c, tx, row);
        if (next is null || reward is null)
        {
            // Refused: nothing of this transaction is kept.
            var wallet = WalletStore.Get(c, tx, playerId);
            tx.Rollback();
            return reply(row, null, wallet);
        }
        Put(c, tx, playerId, feature, next);
        var after = WalletStore.Get(c, tx, playerId);
        tx.Commit();
        return reply(next, reward, after);
    }

    private static void Put(SqliteConnection c, SqliteTransaction tx, string playerId, string feature, Row next)
    {
        using var put = c.CreateCommand();
        put.Transaction = tx;
        put.CommandText = """
            INSERT INTO ad_rewards (player_id, feature, day, tag, granted, step, until_ms) VALUES ($p, $f, $d, $t, $g, $s, $u)
            ON CONFLICT (player_id, feature) DO UPDATE SET day = $d, tag = $t, granted = $g, step = $s, until_ms = $u
            """;
        put.Parameters.AddWithValue("$p", playerId);
        put.Parameters.AddWithValue("$f", feature);
        put.Parameters.AddWithValue("$d", next.Day);
        put.Parameters.AddWithValue("$t", next.Tag);
        put.Parameters.AddWithValue("$g", next.Granted);
        put.Parameters.AddWithValue("$s", next.Step);
        put.Parameters.AddWithValue("$u", next.UntilMs);
        put.ExecuteNonQuery();
    }

    private static Row Get(SqliteConnection c, SqliteTransaction? tx, string playerId, string feature)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT day, granted, step, until_ms, tag FROM ad_rewards WHERE player_id = $p AND feature = $f";
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$f", feature);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Row(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3), r.GetString(4)) : new Row(-1, 0, 0, 0);
    }
}
