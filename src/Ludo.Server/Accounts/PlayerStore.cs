using Ludo.Server.Data;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Accounts;

/// <summary>Players, their device and social logins, and their session tokens.</summary>
public sealed class PlayerStore
{
    public const int MaxDisplayNameLength = 64;

    private readonly Database _db;
    private readonly TimeProvider _time;

    /// <param name="time">The server's clock for the times it stores; the system's when none is given.</param>
    public PlayerStore(Database db, TimeProvider? time = null)
    {
        _db = db;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Finds the player of the device, creating it on first use, and opens a new session.</summary>
    public LoginResult LoginWithDevice(string deviceId, string? displayName)
    {
        string deviceHash = SecureTokens.Hash("device:" + deviceId);
        using var connection = _db.Open();
        using var tx = connection.BeginTransaction();
        var player = FindByLogin(connection, tx, "device_logins", "device_hash", deviceHash);
        bool created = false;
        if (player is null)
        {
            player = InsertPlayer(connection, tx, displayName);
            Execute(connection, tx, "INSERT INTO device_logins(device_hash, player_id) VALUES ($k, $p)",
                ("$k", deviceHash), ("$p", player.Id));
            created = true;
        }
        string token = OpenSession(connection, tx, player.Id);
        tx.Commit();
        return new LoginResult(player, created, token);
    }

    /// <summary>
    /// Logs in with a proven social account: the player already linked to it when there is one (and
    /// switching is allowed), else links it to <paramref name="currentPlayerId"/> when that is allowed,
    /// else creates a player unless that is forbidden. Null when none of these applies.
    /// </summary>
    public LoginResult? LoginWithSocial(SocialIdentity identity, string? currentPlayerId, bool doNotCreateNewPlayer,
        bool doNotLinkToCurrentPlayer, bool switchIfPossible)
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
        else if (linked is null && !doNotCreateNewPlayer)
        {
            player = InsertPlayer(connection, tx, identity.DisplayName);
            Execute(connection, tx, "INSERT INTO social_links(social_id, player_id) VALUES ($k, $p)",
                ("$k", socialId), ("$p", player.Id));
            created = true;
        }
        if (player is null) return null;
        string token = OpenSession(connection, tx, player.Id);
        tx.Commit();
        return new LoginResult(player, created, token);
    }

    /// <summary>The player whose session token this is, or null.</summary>
    public PlayerRecord? FindByToken(string token)
    {
        using var connection = _db.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = """
            SELECT p.id, p.display_name, p.created_at FROM sessions s JOIN players p ON p.id = s.player_id
            WHERE s.token_hash = $h
            """;
        cmd.Parameters.AddWithValue("$h", SecureTokens.Hash(token));
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    public PlayerRecord? FindById(string playerId)
    {
        using var connection = _db.Open();
        return FindById(connection, null, playerId);
    }

    public bool SetDisplayName(string playerId, string displayName)
    {
        using var connection = _db.Open();
        return Execute(connection, null, "UPDATE players SET display_name = $n WHERE id = $p",
            ("$n", displayName), ("$p", playerId)) == 1;
    }

    private PlayerRecord InsertPlayer(SqliteConnection connection, SqliteTransaction tx, string? displayName)
    {
        string id = SecureTokens.NewId();
        string name = string.IsNullOrWhiteSpace(displayName) ? DefaultName(id) : displayName.Trim();
        long now = _time.GetUtcNow().ToUnixTimeSeconds();
        Execute(connection, tx, "INSERT INTO players(id, display_name, created_at) VALUES ($p, $n, $t)",
            ("$p", id), ("$n", name), ("$t", now));
        return new PlayerRecord(id, name, now);
    }

    // A player who gave no name is called Guest with a number taken from its id, so names differ.
    private static string DefaultName(string id) => "Guest" + (Convert.ToUInt32(id[..6], 16) % 100000).ToString("D5");

    private string OpenSession(SqliteConnection connection, SqliteTransaction tx, string playerId)
    {
        string token = SecureTokens.NewToken();
        Execute(connection, tx, "INSERT INTO sessions(token_hash, player_id, created_at) VALUES ($h, $p, $t)",
            ("$h", SecureTokens.Hash(token)), ("$p", playerId), ("$t", _time.GetUtcNow().ToUnixTimeSeconds()));
        return token;
    }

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
