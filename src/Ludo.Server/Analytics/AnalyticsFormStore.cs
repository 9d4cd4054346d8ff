using System.Text;
using System.Text.Json;
using Ludo.Server.Data;

namespace Ludo.Server.Analytics;

/// <summary>
/// The forms the in-house analytics service took, each kept whole with its path and time, and once per request id.
/// Their bytes in the data file are capped: past the cap the oldest forms are dropped.
/// </summary>
public sealed class AnalyticsFormStore
{
    private readonly Database _db;
    private readonly TimeProvider _time;
    private readonly long _maxBytes;
    private readonly object _gate = new();
    private long? _storedBytes;

    public AnalyticsFormStore(Database db, TimeProvider time, long maxBytes = long.MaxValue)
    {
        _db = db;
        _time = time;
        _maxBytes = maxBytes;
    }

    /// <summary>What one <see cref="Add"/> did.</summary>
    public readonly record struct Outcome(bool Stored, int Dropped);

    /// <summary>
    /// Stores the form; a request id stored before stores nothing (<c>Stored</c> false). <c>Dropped</c> counts the oldest
    /// forms let go to keep the stored bytes within the cap.
    /// </summary>
    public Outcome Add(string path, IReadOnlyList<KeyValuePair<string, string>> fields, string? requestId = null)
    {
        // Pairs in a list, not an object: the order and any repeated field stay as they came.
        var pairs = fields.Select(f => new[] { f.Key, f.Value }).ToArray();
        string form = JsonSerializer.Serialize(pairs);
        long bytes = Encoding.UTF8.GetByteCount(form) + Encoding.UTF8.GetByteCount(path);
        lock (_gate)
        {
            using var c = _db.Open();
            long before = _storedBytes ??= StoredBytes(c);
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = """
                    INSERT INTO analytics_forms (path, received_at, form, request_id, bytes) VALUES ($p, $t, $f, $r, $b)
                    ON CONFLICT (request_id) WHERE request_id IS NOT NULL DO NOTHING
                    """;
                cmd.Parameters.AddWithValue("$p", path);
                cmd.Parameters.AddWithValue("$t", _time.GetUtcNow().ToUnixTimeMilliseconds());
                cmd.Parameters.AddWithValue("$f", form);
                cmd.Parameters.AddWithValue("$r", (object?)requestId ?? DBNull.Value);
                cmd.Parameters.AddWithValue("$b", bytes);
                if (cmd.ExecuteNonQuery() == 0) return new Outcome(false, 0);
            }
            long total = before + bytes;
            int dropped = 0;
            if (total > _maxBytes) (total, dropped) = DropOldest(c, total);
            _storedBytes = total;
            return new Outcome(true, dropped);
        }
    }

    private static long StoredBytes(Microsoft.Data.Sqlite.SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(SUM(bytes), 0) FROM analytics_forms";
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    /// <summary>Drops the oldest forms until the rest fit the cap; the one just stored stays.</summary>
    private (long Total, int Dropped) DropOldest(Microsoft.Data.Sqlite.SqliteConnection c, long total)
    {
        long lastId = -1;
        int count = 0;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT id, bytes FROM analytics_forms WHERE id < last_insert_rowid() ORDER BY id";
            using var reader = cmd.ExecuteReader();
            while (total > _maxBytes && reader.Read())
            {
                lastId = reader.GetInt64(0);
                total -= reader.GetInt64(1);
                count++;
            }
        }
        if (count == 0) return (total, 0);
        using (var delete = c.CreateCommand())
        {
            delete.CommandText = "DELETE FROM analytics_forms WHERE id <= $id";
            delete.Parameters.AddWithValue("$id", lastId);
            delete.ExecuteNonQuery();
        }
        return (total, count);
    }

    /// <summary>Bytes of the stored forms (their fields and paths), as counted against the cap.</summary>
    public long Bytes
    {
        get
        {
            lock (_gate)
            {
                using var c = _db.Open();
                return _storedBytes ??= StoredBytes(c);
            }
        }
    }

    /// <summary>Every stored form, oldest first.</summary>
    public IReadOnlyList<StoredAnalyticsForm> All()
    {
        var list = new List<StoredAnalyticsForm>();
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, path, received_at, form, request_id FROM analytics_forms ORDER BY id";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var pairs = JsonSerializer.Deserialize<string[][]>(reader.GetString(3)) ?? [];
            list.Add(new StoredAnalyticsForm(reader.GetInt64(0), reader.GetString(1),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
                pairs.Where(p => p.Length == 2).Select(p => new KeyValuePair<string, string>(p[0], p[1])).ToArray())
            {
                RequestId = reader.IsDBNull(4) ? null : reader.GetString(4),
            });
        }
        return list;
    }
}
