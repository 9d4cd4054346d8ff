using Ludo.Server.Data;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Accounts;

/// <summary>
/// Players, their device and social logins, and their session tokens. A session expires after a time
/// of disuse, a device's new login ends the sessions that device opened before, and a player keeps its newest few
/// sessions only: whatever logs in, the rows stay bounded.
/// </summary>
public sealed class PlayerStore
{
    public const int MaxDisplayNameLength = 64;

    private readonly Database _db;
    private readonly TimeProvider _time;
    private readonly long _expirySeconds;
    private readonly long _touchSeconds;
    private readonly long _startingCoins;
    private readonly int _maxSessions;

    /// <param name="time">The server's clock for the times it stores; the system's when none is given.</param>
    /// <param name="sessionExpiry">How long an unused session lives; 30 days when none is given.</param>
    /// <param name="startingCoins">The coins a new player's wallet starts with.</param>
    /// <param name="maxSessions">The live sessions a player keeps at most; a login past them ends its oldest.</param>
    public PlayerStore(Database db, TimeProvider? time = null, TimeSpan? sessionExpiry = null, long startingCoins = 0,
        int maxSessions = 16)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(startingCoins);
        _db = db;
        _startingCoins = startingCoins;
        _maxSessions = Math.Max(1, maxSessions);
        _time = time ?? TimeProvider.System;
        _expirySeconds = Math.Max(1, (long)(sessionExpiry ?? TimeSpan.FromDays(30)).TotalSeconds);
        // A session's last use is written back at most this often, not on every request.
        _touchSeconds = Math.Clamp(_expirySeconds / 8, 1, 60);
    }

    /// <summary>
    /// Finds the player of the device, creating it on first use, and opens a new session; the device's
    /// older sessions end. Null when the player would be new and <paramref name="mayCreate"/> says no.
    /// </summary>
    public LoginResult? LoginWithDevice(string deviceId, string? displayName, Func<bool>? mayCreate = null)
    {
        string deviceHash = SecureTokens.Hash("device:" + deviceId);
        using var connection = _db.Open();
        using var tx = connection.BeginTransaction();
        var player = FindByLogin(connection, tx, "device_logins", "device_hash", deviceHash);
        bool created = false;
        if (player is null)
        {
            if (mayCreate is not null && !mayCreate()) return null;
            player = InsertPlayer(connection, tx, displayName);
            Execute(connection, tx, "INSERT INTO device_logins(device_hash, player_id) VALUES ($k, $p)",
                ("$k", deviceHash), ("$p", player.Id));
            created = true;
        }
        // An ended session can never be used again: its row goes with it.
        Execute(connection, tx, "DELETE FROM sessions WHERE device_hash = $d", ("$d", deviceHash));
        string token = OpenSession(connection, tx, player.Id, deviceHash);
        tx.Commit();
        return new LoginResult(player, created, token);
    }

    /// <summary>
    /// Logs in with a proven social account: the player already linked to it when there is one (and
    /// switching is allowed), else links it to <paramref name="currentPlayerId"/> when that is allowed,
    /// else creates a player unless that is forbidden or <paramref name="mayCreate"/> says no. Null when
    /// none of these applies.
    /// </summary>
    public LoginResult? LoginWithSocial(SocialIdentity identity, string? currentPlayerId, bool doNotCreateNewPlayer,
        bool doNotLinkToCurrentPlayer, bool switchIfPossible, Func<bool>? mayCreate = null)
    {
        string socialId = identity.SocialId;
        using var connection = _db.Open();
        using var tx = connection.BeginTransaction();
        var linked = FindByLogin(connection, tx, "social_links", "social_id", socialId);
        PlayerRecord? player = null;
        bool created = false;
        if (linked is not null && (switchIfPossible || linked.Id == currentPlayerId || currentPlayerId is null))
        {
            player = linked;
        }
        else if (linked is null && currentPlayerId is not null && !doNotLinkToCurrentPlayer)
        {
            player = FindById(connection, tx, currentPlayerId);
            if (player is not null)
                Execute(connection, tx, "INSERT INTO social_links(social_id, player_id) VALUES ($k, $p)",
                    ("$k", socialId), ("$p", player.Id));
        }
        else if (linked is null && !doNotCreateNewPlayer && (mayCreate is null || mayCreate()))
        {
            player = InsertPlayer(connection, tx, identity.DisplayName);
            Execute(connection, tx, "INSERT INTO social_links(social_id, player_id) VALUES ($k, $p)",
                ("$k", socialId), ("$p", player.Id));
            created = true;
        }
        if (player is null) return null;
        string token = OpenSession(connection, tx, player.Id, null);
        tx.Commit();
        return new LoginResult(player, created, token);
    }

    /// <summary>
    /// The player whose live session token this is, or null (unknown, revoked, or unused for the
    /// expiry time). Using it counts as use.
    /// </summary>
    public PlayerRecord? FindByToken(string token)
    {
        string hash = SecureTokens.Hash(token);
        long now = Now();
        using var connection = _db.Open();
        PlayerRecord player;
        long lastUsed;
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = """
                SELECT p.id, p.display_name, p.created_at, s.last_used_at FROM sessions s JOIN players p ON p.id = s.player_id
                WHERE s.token_hash = $h AND s.revoked_at IS NULL AND s.last_used_at > $cutoff
                """;
            cmd.Parameters.AddWithValue("$h", hash);
            cmd.Parameters.AddWithValue("$cutoff", now - _expirySeconds);
            using var reader = cmd.ExecuteReader();
            if (!reader.Read()) return null;
            player = Read(reader);
            lastUsed = reader.GetInt64(3);
        }
        if (now - lastUsed >= _touchSeconds)
            Execute(connection, null, "UPDATE sessions SET last_used_at = $t WHERE token_hash = $h AND last_used_at < $t",
                ("$t", now), ("$h", hash));
        return player;
    }

    public PlayerRecord? FindById(string playerId)
    {
        using var connection = _db.Open();
        return FindById(connection, null, playerId);
    }

    /// <summary>The social ids linked to the player (a player signs in with at most a few).</summary>
    public List<string> SocialIdsOf(string playerId)
    {
        using var connection = _db.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT social_id FROM social_links WHERE player_id = $p ORDER BY social_id";
        cmd.Parameters.AddWithValue("$p", playerId);
        using var r = cmd.ExecuteReader();
        var ids = new List<string>();
        while (r.Read()) ids.Add(r.GetString(0));
        return ids;
    }

    /// <summary>The players linked to any of the social ids.</summary>
    public List<string> PlayersLinkedTo(IEnumerable<string> socialIds)
    {
        using var connection = _db.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT DISTINCT player_id FROM social_links WHERE social_id IN (SELECT value FROM json_each($ids))";
        cmd.Parameters.AddWithValue("$ids", System.Text.Json.JsonSerializer.Serialize(socialIds.ToArray()));
        using var r = cmd.ExecuteReader();
        var ids = new List<string>();
        while (r.Read()) ids.Add(r.GetString(0));
        return ids;
    }

    /// <summary>Renames the player to the cleaned name; false (and nothing changed) when nothing is left of it.</summary>
    public bool SetDisplayName(string playerId, string displayName)
    {
        displayName = DisplayNames.Clean(displayName);
        if (displayName.Length == 0) return false;
        using var connection = _db.Open();
        return Execute(connection, null, "UPDATE players SET display_name = $n WHERE id = $p",
            ("$n", displayName), ("$p", playerId)) == 1;
    }

    private PlayerRecord InsertPlayer(SqliteConnection connection, SqliteTransaction tx, string? displayName)
    {
        string id = SecureTokens.NewId();
        string name = DisplayNames.Clean(displayName);
        if (name.Length == 0) name = DefaultName(id);
        long now = Now();
        Execute(connection, tx, "INSERT INTO players(id, display_name, created_at) VALUES ($p, $n, $t)",
            ("$p", id), ("$n", name), ("$t", now));
        Execute(connection, tx, "INSERT INTO wallets(player_id, coins) VALUES ($p, $c)", ("$p", id), ("$c", _startingCoins));
        return new PlayerRecord(id, name, now);
    }

    // A player who gave no name is called Guest with a number taken from its id, so names differ.
    private static string DefaultName(string id) => "Guest" + (Convert.ToUInt32(id[..6], 16) % 100000).ToString("D5");

    private string OpenSession(SqliteConnection connection, SqliteTransaction tx, string playerId, string? deviceHash)
    {
        long now = Now();
        // Sessions past their expiry (revoked ones among them) can never be used again.
        Execute(connection, tx, "DELETE FROM sessions WHERE last_used_at <= $cutoff", ("$cutoff", now - _expirySeconds));
        string token = SecureTokens.NewToken();
        Execute(connection, tx, """
            INSERT INTO sessions(token_hash, player_id, created_at, last_used_at, device_hash) VALUES ($h, $p, $t, $t, $d)
            """, ("$h", SecureTokens.Hash(token)), ("$p", playerId), ("$t", now), ("$d", (object?)deviceHash ?? DBNull.Value));
        // The player's newest sessions are kept (social logins end none of their own); older ones end, and so do the
        // rows an older server kept revoked.
        Execute(connection, tx, """
            DELETE FROM sessions WHERE player_id = $p AND (revoked_at IS NOT NULL OR token_hash NOT IN (
                SELECT token_hash FROM sessions WHERE player_id = $p AND revoked_at IS NULL
                ORDER BY created_at DESC, rowid DESC LIMIT $n))
            """, ("$p", playerId), ("$n", _maxSessions));
        return token;
    }

    private long Now() => _time.GetUtcNow().ToUnixTimeSeconds();

    private static PlayerRecord? FindByLogin(SqliteConnection connection, SqliteTransaction tx, string table,
        string keyColumn, string key)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        // Table and column come from the two call sites above, never from a request.
        cmd.CommandText = $"""
            SELECT p.id, p.display_name, p.created_at FROM {table} l JOIN players p ON p.id = l.player_id
            WHERE l.{keyColumn} = $k
            """;
        cmd.Parameters.AddWithValue("$k", key);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    private static PlayerRecord? FindById(SqliteConnection connection, SqliteTransaction? tx, string playerId)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT id, display_name, created_at FROM players WHERE id = $p";
        cmd.Parameters.AddWithValue("$p", playerId);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    private static PlayerRecord Read(SqliteDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2));

    private static int Execute(SqliteConnection connection, SqliteTransaction? tx, string sql,
        params (string Name, object Value)[] args)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteNonQuery();
    }
}
