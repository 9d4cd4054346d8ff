using Ludo.Server.Data;

namespace Ludo.Server.Messages;

/// <summary>The latest push-messaging token each player's app registered; a new one replaces the old.</summary>
public sealed class PushTokenStore
{
    /// <summary>The longest token taken; the services' tokens are a few hundred characters.</summary>
    public const int MaxTokenLength = 4096;

    private readonly Database _db;
    private readonly TimeProvider _time;

    public PushTokenStore(Database db, TimeProvider time)
    {
        _db = db;
        _time = time;
    }

    /// <summary>A token fit to keep: not empty, not too long, printable ASCII only.</summary>
    public static bool IsValid(string? token) =>
        !string.IsNullOrEmpty(token) && token.Length <= MaxTokenLength && token.All(c => c is > ' ' and <= '~');

    public void Set(string playerId, string token)
    {
        if (!IsValid(token)) throw new ArgumentException("not a push token", nameof(token));
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO push_tokens (player_id, token, updated_at) VALUES ($p, $t, $u)
            ON CONFLICT(player_id) DO UPDATE SET token = excluded.token, updated_at = excluded.updated_at
            """;
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$t", token);
        cmd.Parameters.AddWithValue("$u", _time.GetUtcNow().ToUnixTimeMilliseconds());
        cmd.ExecuteNonQuery();
    }

    /// <summary>The player's token, or null when its app never registered one.</summary>
    public string? Get(string playerId)
    {
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT token FROM push_tokens WHERE player_id = $p";
        cmd.Parameters.AddWithValue("$p", playerId);
        return cmd.ExecuteScalar() as string;
    }
}
