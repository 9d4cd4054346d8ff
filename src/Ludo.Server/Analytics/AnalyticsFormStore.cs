using System.Text.Json;
using Ludo.Server.Data;

namespace Ludo.Server.Analytics;

/// <summary>The forms the in-house analytics service took, each kept whole with its path and time.</summary>
public sealed class AnalyticsFormStore
{
    private readonly Database _db;
    private readonly TimeProvider _time;

    public AnalyticsFormStore(Database db, TimeProvider time)
    {
        _db = db;
        _time = time;
    }

    public void Add(string path, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        // Pairs in a list, not an object: the order and any repeated field stay as they came.
        var pairs = fields.Select(f => new[] { f.Key, f.Value }).ToArray();
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO analytics_forms (path, received_at, form) VALUES ($p, $t, $f)";
        cmd.Parameters.AddWithValue("$p", path);
        cmd.Parameters.AddWithValue("$t", _time.GetUtcNow().ToUnixTimeMilliseconds());
        cmd.Parameters.AddWithValue("$f", JsonSerializer.Serialize(pairs));
        cmd.ExecuteNonQuery();
    }

    /// <summary>Every stored form, oldest first.</summary>
    public IReadOnlyList<StoredAnalyticsForm> All()
    {
        var list = new List<StoredAnalyticsForm>();
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, path, received_at, form FROM analytics_forms ORDER BY id";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var pairs = JsonSerializer.Deserialize<string[][]>(reader.GetString(3)) ?? [];
            list.Add(new StoredAnalyticsForm(reader.GetInt64(0), reader.GetString(1),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
                pairs.Where(p => p.Length == 2).Select(p => new KeyValuePair<string, string>(p[0], p[1])).ToArray()));
        }
        return list;
    }
}
