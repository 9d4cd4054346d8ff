using System.Text.Json.Nodes;
using Ludo.Server.Data;
using Ludo.Server.Economy;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Quests;

/// <summary>What one match did to a player's quests: the positions of the quests it completed, and whether it completed the day.</summary>
public sealed record QuestAdvance(IReadOnlyList<int> CompletedQuests, bool DayCompleted);

/// <summary>
/// Today's quests of each player. A day is a UTC calendar day of the server's clock, and a new day starts every
/// quest from nothing. The reply's "Day_ID" is the player's own day: 0 on the day the account was made, one more
/// each calendar day since, so a newcomer starts at the first day of the five-day cycle of rewards and the
/// client shows and reports the same day the server counts. Progress comes only from the matches the server itself settled, each
/// counted once, and the day's reward goes into the wallet once, in the transaction that completes the day.
/// </summary>
public sealed class QuestStore
{
    public const int CycleDays = 5;

    // Condition codes the client knows: WIN 0, PLAYED 1.
    public const int ConditionWin = 0;
    public const int ConditionPlayed = 1;

    /// <summary>One quest of a day: its text key, its game-type code and the one condition it counts.</summary>
    public sealed record QuestTemplate(int QuestId, string TextId, int Type, int Condition, int Value);

    private readonly Database _db;
    private readonly TimeProvider _time;

    public QuestStore(Database db, TimeProvider time)
    {
        _db = db;
        _time = time;
    }

    /// <summary>The quests of a day of the cycle (0 to 4): one match to play, then two or more wins and a few plays that grow with the cycle.</summary>
    public static IReadOnlyList<QuestTemplate> QuestsOf(int cycleDay) =>
    [
        new(100 + cycleDay * 10, "key_quest_play_match", -1, ConditionPlayed, 1),
        new(101 + cycleDay * 10, "key_quest_win_matches", -1, ConditionWin, 2 + cycleDay / 2),
        new(102 + cycleDay * 10, "key_quest_play_matches", -1, ConditionPlayed, 3 + cycleDay),
    ];

    /// <summary>The reward for finishing every quest of a day of the cycle.</summary>
    public static (int Coins, int Gems, int Undo) RewardOf(int cycleDay) =>
        (250 * (cycleDay + 1), cycleDay >= 2 ? 2 * (cycleDay - 1) : 0, cycleDay == CycleDays - 1 ? 1 : 0);

    public long Today => _time.GetUtcNow().ToUnixTimeMilliseconds() / 86_400_000L;

    private static int CycleDay(long day) => (int)(day % CycleDays);

    /// <summary>The player's quest day: calendar days since the day its account was made (0 on that day).</summary>
    public long PlayerDay(string playerId)
    {
        using var c = _db.Open();
        return PlayerDay(c, null, playerId, Today);
    }

    private static long PlayerDay(SqliteConnection c, SqliteTransaction? tx, string playerId, long today)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT created_at FROM players WHERE id = $p";
        cmd.Parameters.AddWithValue("$p", playerId);
        // created_at is in epoch seconds; a player without a row counts from today.
        long firstDay = cmd.ExecuteScalar() is long seconds ? seconds / 86_400L : today;
        return Math.Max(0, today - firstDay);
    }

    /// <summary>The "GetDailyTask" script data: today's quests with the player's progress, and the cycle's rewards.</summary>
    public JsonObject TodaysQuest(string playerId)
    {
        var now = _time.GetUtcNow();
        long day = Today;
        long untilMidnight = (day + 1) * 86_400_000L - now.ToUnixTimeMilliseconds();
        using var c = _db.Open();
        long playerDay = PlayerDay(c, null, playerId, day);
        var templates = QuestsOf(CycleDay(playerDay));
        var progress = Progress(c, null, playerId, day);
        var quests = new JsonArray();
        for (int i = 0; i < templates.Count; i++)
        {
            var t = templates[i];
            var (count, notified) = progress.GetValueOrDefault(i);
            bool done = count >= t.Value;
            quests.Add(new JsonObject
            {
                ["QUESTS_ID"] = t.QuestId,
                ["isQuestComplete"] = done,
                ["isInOneMatch"] = false,
                ["isLocation"] = false,
                ["isMode"] = false,
                ["isNotified"] = notified,
                ["Type"] = t.Type,
                ["TextID"] = t.TextId,
                ["CONDITIONS"] = new JsonArray(new JsonObject
                {
                    ["isConditionComplete"] = done,
                    ["progression"] = Math.Min(count, t.Value),
                    ["completedCount"] = Math.Min(count, t.Value),
                    ["condition"] = t.Condition,
                    ["value"] = t.Value,
                }),
            });
        }
        return new JsonObject
        {
            ["DailyQuest"] = new JsonObject
            {
                ["Day_ID"] = playerDay,
                ["isDayComplete"] = DayPaid(c, null, playerId, day),
                ["remainingTimeToComplete"] = untilMidnight,
                ["REWARD"] = Reward(CycleDay(playerDay)),
                ["QUESTS"] = quests,
            },
            ["DailyQuestMeta"] = new JsonArray([.. Enumerable.Range(0, CycleDays).Select(d => (JsonNode)new JsonObject
            {
                ["Day_ID"] = d,
                ["REWARD"] = Reward(d),
            })]),
        };
    }

    /// <summary>
    /// Marks today's quest at <paramref name="position"/> as seen completed; false when there is no such quest
    /// or it is not complete (nothing changes).
    /// </summary>
    public bool MarkNotified(string playerId, long position)
    {
        long day = Today;
        using var c = _db.Open();
        var templates = QuestsOf(CycleDay(PlayerDay(c, null, playerId, day)));
        if (position < 0 || position >= templates.Count) return false;
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            UPDATE quest_progress SET notified = 1
            WHERE player_id = $p AND day = $d AND quest_index = $i AND completed_count >= $v
            """;
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$d", day);
        cmd.Parameters.AddWithValue("$i", position);
        cmd.Parameters.AddWithValue("$v", templates[(int)position].Value);
        return cmd.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Counts a settled match towards today's quests, once per match and player: a play for every seat that
    /// finished or left, a win for first place. When the last quest completes, the day's reward is credited.
    /// </summary>
    public QuestAdvance RecordMatch(string playerId, string matchId, bool won)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        var advance = CountMatch(c, tx, playerId, matchId, won, _time.GetUtcNow().ToUnixTimeMilliseconds());
        tx.Commit();
        return advance;
    }

    /// <summary>
    /// <see cref="RecordMatch"/> within the caller's transaction (the match's settlement), on the day of
    /// <paramref name="nowMs"/> (epoch milliseconds of the server's clock).
    /// </summary>
    internal static QuestAdvance CountMatch(SqliteConnection c, SqliteTransaction tx, string playerId, string matchId, bool won, long nowMs)
    {
        long day = nowMs / 86_400_000L;
        int cycleDay = CycleDay(PlayerDay(c, tx, playerId, day));
        var templates = QuestsOf(cycleDay);
        using (var once = c.CreateCommand())
        {
            once.Transaction = tx;
            once.CommandText = "INSERT OR IGNORE INTO quest_matches (player_id, match_id) VALUES ($p, $m)";
            once.Parameters.AddWithValue("$p", playerId);
            once.Parameters.AddWithValue("$m", matchId);
            if (once.ExecuteNonQuery() == 0) return new QuestAdvance([], false);
        }
        var before = Progress(c, tx, playerId, day);
        var completed = new List<int>();
        for (int i = 0; i < templates.Count; i++)
        {
            var t = templates[i];
            if (t.Condition == ConditionWin && !won) continue;
            int was = before.GetValueOrDefault(i).Count;
            if (was >= t.Value) continue;
            using var add = c.CreateCommand();
            add.Transaction = tx;
            add.CommandText = """
                INSERT INTO quest_progress (player_id, day, quest_index, completed_count) VALUES ($p, $d, $i, 1)
                ON CONFLICT(player_id, day, quest_index) DO UPDATE SET completed_count = completed_count + 1
                """;
            add.Parameters.AddWithValue("$p", playerId);
            add.Parameters.AddWithValue("$d", day);
            add.Parameters.AddWithValue("$i", i);
            add.ExecuteNonQuery();
            if (was + 1 >= t.Value) completed.Add(i);
        }
        bool dayDone = false;
        if (completed.Count > 0 && !DayPaid(c, tx, playerId, day))
        {
            var after = Progress(c, tx, playerId, day);
            if (Enumerable.Range(0, templates.Count).All(i => after.GetValueOrDefault(i).Count >= templates[i].Value))
            {
                using var paid = c.CreateCommand();
                paid.Transaction = tx;
                paid.CommandText = "INSERT INTO quest_days (player_id, day, paid_at) VALUES ($p, $d, $t)";
                paid.Parameters.AddWithValue("$p", playerId);
                paid.Parameters.AddWithValue("$d", day);
                paid.Parameters.AddWithValue("$t", nowMs);
                paid.ExecuteNonQuery();
                // Paid here, and only here: the client's quest popup shows the claim but adds nothing, since the
                // wallet it shows takes the server's figures (the match's game-over record carries them).
                var (coins, gems, undo) = RewardOf(cycleDay);
                if (!WalletStore.Add(c, tx, playerId, coins: coins, gems: gems, tickets: undo))
                    throw new InvalidOperationException($"The quest day's reward could not be credited to {playerId}");
                dayDone = true;
            }
        }
        return new QuestAdvance(completed, dayDone);
    }

    private static JsonObject Reward(int cycleDay)
    {
        var (coins, gems, undo) = RewardOf(cycleDay);
        return new JsonObject { ["COINS"] = coins, ["GEMS"] = gems, ["UNDO"] = undo };
    }

    private static Dictionary<int, (int Count, bool Notified)> Progress(SqliteConnection c, SqliteTransaction? tx, string playerId, long day)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT quest_index, completed_count, notified FROM quest_progress WHERE player_id = $p AND day = $d";
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$d", day);
        using var r = cmd.ExecuteReader();
        var result = new Dictionary<int, (int, bool)>();
        while (r.Read()) result[r.GetInt32(0)] = (r.GetInt32(1), r.GetInt64(2) != 0);
        return result;
    }

    private static bool DayPaid(SqliteConnection c, SqliteTransaction? tx, string playerId, long day)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT 1 FROM quest_days WHERE player_id = $p AND day = $d";
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$d", day);
        return cmd.ExecuteScalar() is not null;
    }
}
