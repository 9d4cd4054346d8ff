using Microsoft.Data.Sqlite;

namespace Ludo.Server.Data;

/// <summary>
/// The server's SQLite file. Each operation opens its own pooled connection, so request handlers on
/// different threads never share one; the schema is checked and brought up to date once, at start.
/// </summary>
public sealed class Database
{
    /// <summary>How long a health answer stands before the file is checked again (the check reads every page).</summary>
    public static readonly TimeSpan HealthCheckInterval = TimeSpan.FromSeconds(30);

    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    private readonly string _connectionString;
    private readonly string _probeConnectionString;
    private readonly TimeProvider _time;
    private readonly object _healthGate = new();
    private volatile string? _damage;
    private string? _unavailable;
    private long _checkedAt;
    private bool _checked;

    public Database(string dataDir, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        Directory.CreateDirectory(dataDir);
        DataDir = dataDir;
        FilePath = Path.Combine(dataDir, "ludo.db");
        Board = new Accounts.BoardCache(_time);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        };
        _connectionString = builder.ToString();
        // The health check reads the file afresh: a pooled connection may answer from pages it cached.
        builder.Mode = SqliteOpenMode.ReadWrite;
        builder.Pooling = false;
        _probeConnectionString = builder.ToString();
    }

    public string DataDir { get; }
    public string FilePath { get; }

    /// <summary>The boards' tops and places counted lately on this file.</summary>
    internal Accounts.BoardCache Board { get; }

    public SqliteConnection Open() => Open(_connectionString);

    /// <summary>Closes the pooled connections to the file (those in use close as they come back), as the server stops.</summary>
    public void Release()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private static SqliteConnection Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // Writers wait for each other instead of failing at once; foreign keys keep rows consistent. A row that a
        // REPLACE deletes fires its delete triggers only with recursive triggers on: without them the board's count of
        // players would keep the replaced row.
        pragma.CommandText = "PRAGMA busy_timeout = 10000; PRAGMA foreign_keys = ON; PRAGMA recursive_triggers = ON;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Checks the file's integrity, applies every migration newer than its schema version and counts the world
    /// board's players afresh, all in one exclusive transaction (the server owns its folder, so no other server writes meanwhile; another
    /// program that holds the file is waited for a while); then mends the board's copies of profiles that another
    /// program's writes left apart. A damaged, newer or locked file throws <see cref="ServerStartException"/>.
    /// </summary>
    public void Migrate()
    {
        try
        {
            using var connection = Open();
            // The journal mode cannot change inside a transaction.
            Execute(connection, "PRAGMA journal_mode = WAL;");
            Execute(connection, "BEGIN EXCLUSIVE;");
            bool committed = false;
            try
            {
                int version = SchemaVersion(connection);
                var migrations = Migrations.All;
                if (version > migrations.Count)
                    throw new ServerStartException(StartFailure.DataNewer,
                        $"The data file {FilePath} has schema version {version}, newer than this server's {migrations.Count}: " +
                        "a newer version of the game wrote it. Run that version, or use another data folder.");
                if (version > 0) CheckIntegrity(connection);
                for (int i = version; i < migrations.Count; i++)
                {
                    Execute(connection, migrations[i]);
                    // PRAGMA takes no parameters; the value is our own loop counter.
                    Execute(connection, $"PRAGMA user_version = {i + 1};");
                }
                // Another program's writes fire the triggers under its own settings, which may have let the count drift.
                Execute(connection, "UPDATE board_size SET players = (SELECT COUNT(*) FROM players);");
                Execute(connection, "COMMIT;");
                committed = true;
            }
            finally
            {
                if (!committed) TryRollback(connection);
            }
            MendBoardCopies(connection);
        }
        catch (SqliteException e)
        {
            throw StartError(e);
        }
    }

    private const int MendBatch = 500;

    private static List<(string Country, long Players, double Earnings)> Tally(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        using var reader = cmd.ExecuteReader();
        var rows = new List<(string, long, double)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetInt64(1), reader.GetDouble(2)));
        return rows;
    }

    /// <summary>
    /// Puts right the board's copies of the profiles (<c>board_earnings</c>, <c>board_country</c>) that another
    /// program's writes left apart from them, as a REPLACE of a player's row does: its new row starts at 0 while its
    /// profile keeps its earnings. Each country's copies are first summed against its profiles, two scans that take a
    /// fraction of a second on a big file; only when they differ are the players looked up one by one, in a read
    /// that holds up no write, and only those that differ written, a batch at a time, each checked again in its write.
    /// </summary>
    private static void MendBoardCopies(SqliteConnection connection)
    {
        // A player without a profile stands at 0 with no country; so does a profile of nothing earned and no country.
        if (Tally(connection, """
                SELECT board_country, COUNT(*), TOTAL(board_earnings) FROM players
                WHERE board_earnings != 0 OR board_country != '' GROUP BY board_country ORDER BY board_country
                """).SequenceEqual(Tally(connection, """
                SELECT country, COUNT(*), TOTAL(total_earnings) FROM player_profiles
                WHERE total_earnings != 0 OR country != '' GROUP BY country ORDER BY country
                """))) return;
        var apart = new List<string>();
        using (var find = connection.CreateCommand())
        {
            find.CommandText = """
                SELECT p.id FROM players p LEFT JOIN player_profiles f ON f.player_id = p.id
                WHERE p.board_earnings IS NOT COALESCE(f.total_earnings, 0) OR p.board_country IS NOT COALESCE(f.country, '')
                """;
            using var reader = find.ExecuteReader();
            while (reader.Read()) apart.Add(reader.GetString(0));
        }
        foreach (var batch in apart.Chunk(MendBatch))
        {
            using var tx = connection.BeginTransaction();
            using var mend = connection.CreateCommand();
            mend.Transaction = tx;
            mend.CommandText = """
                UPDATE players SET board_earnings = COALESCE(f.total_earnings, 0), board_country = COALESCE(f.country, '')
                FROM (SELECT value AS id FROM json_each($ids)) m LEFT JOIN player_profiles f ON f.player_id = m.id
                WHERE players.id = m.id
                    AND (players.board_earnings IS NOT COALESCE(f.total_earnings, 0) OR players.board_country IS NOT COALESCE(f.country, ''))
                """;
            mend.Parameters.AddWithValue("$ids", System.Text.Json.JsonSerializer.Serialize(batch));
            mend.ExecuteNonQuery();
            tx.Commit();
        }
    }

    private void CheckIntegrity(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check(5);";
        var problems = new List<string>();
        using (var reader = cmd.ExecuteReader())
            while (reader.Read()) problems.Add(reader.GetString(0));
        if (problems is ["ok"]) return;
        throw new ServerStartException(StartFailure.DataDamaged,
            $"The data file {FilePath} is damaged ({string.Join("; ", problems)}). " +
            "Move it aside to start with an empty one, or put a backup in its place.");
    }

    /// <summary>What a failure of SQLite at start means for the operator.</summary>
    private ServerStartException StartError(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        SqliteCorrupt or SqliteNotADatabase => new ServerStartException(StartFailure.DataDamaged,
            $"The data file {FilePath} is damaged or not a database ({e.Message}). " +
            "Move it aside to start with an empty one, or put a backup in its place.", e),
        SqliteBusy or SqliteLocked => new ServerStartException(StartFailure.DataInUse,
            $"The data folder {DataDir} is in use: another server kept its data file locked ({e.Message}).", e),
        _ => new ServerStartException(StartFailure.DataUnusable,
            $"The data file {FilePath} cannot be used ({e.Message}).", e),
    };

    /// <summary>Notes a failure of a request: an error that calls the file corrupt marks it damaged for the health check.</summary>
    internal void NoteFailure(Exception e)
    {
        if (e is SqliteException s && IsDamage(s)) _damage ??= s.Message;
    }

    /// <summary>The problem found by the last health check, or null when the file is fine.</summary>
    public string? HealthProblem => _damage ?? _unavailable;

    /// <summary>
    /// The file's state for the health address: damaged once SQLite has called it corrupt, otherwise what
    /// a quick check of every page found (at most every <see cref="HealthCheckInterval"/> of the server's clock).
    /// </summary>
    public DatabaseState CheckHealth()
    {
        if (_damage is not null) return DatabaseState.Damaged;
        lock (_healthGate)
        {
            if (!_checked || _time.GetElapsedTime(_checkedAt) >= HealthCheckInterval)
            {
                _checked = true;
                _checkedAt = _time.GetTimestamp();
                _unavailable = null;
                try
                {
                    using var connection = Open(_probeConnectionString);
                    using var cmd = connection.CreateCommand();
                    cmd.CommandText = "PRAGMA quick_check(1);";
                    object? found = cmd.ExecuteScalar();
                    if (found is not "ok") _damage ??= found as string ?? "the quick check gave no answer";
                }
                catch (SqliteException e) when (IsDamage(e))
                {
                    _damage ??= e.Message;
                }
                catch (SqliteException e)
                {
                    _unavailable = e.Message;
                }
            }
            return _damage is not null ? DatabaseState.Damaged
                : _unavailable is not null ? DatabaseState.Unavailable : DatabaseState.Ok;
        }
    }

    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static void TryRollback(SqliteConnection connection)
    {
        try { Execute(connection, "ROLLBACK;"); }
        catch (SqliteException) { /* nothing was begun, or SQLite already rolled back */ }
    }

    public static int SchemaVersion(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(cmd.ExecuteScalar());
    }
}
