using Microsoft.Data.Sqlite;

namespace Ludo.Server.Data;

/// <summary>
/// The server's SQLite file. Each operation opens its own pooled connection, so request handlers on
/// different threads never share one; the schema is brought up to date once, at start.
/// </summary>
public sealed class Database
{
    private readonly string _connectionString;

    public Database(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        FilePath = Path.Combine(dataDir, "ludo.db");
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // Writers wait for each other instead of failing at once; foreign keys keep rows consistent.
        pragma.CommandText = "PRAGMA busy_timeout = 10000; PRAGMA foreign_keys = ON;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Applies every migration newer than the file's schema version, each in its own transaction.</summary>
    public void Migrate()
    {
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        int version = SchemaVersion(connection);
        var migrations = Migrations.All;
        if (version > migrations.Count)
            throw new InvalidOperationException(
                $"The data file {FilePath} has schema version {version}, newer than this server ({migrations.Count}).");
        for (int i = version; i < migrations.Count; i++)
        {
            using var tx = connection.BeginTransaction();
            using (var cmd = connection.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = migrations[i];
                cmd.ExecuteNonQuery();
            }
            using (var setVersion = connection.CreateCommand())
            {
                setVersion.Transaction = tx;
                // PRAGMA takes no parameters; the value is our own loop counter.
                setVersion.CommandText = $"PRAGMA user_version = {i + 1};";
                setVersion.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    public static int SchemaVersion(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(cmd.ExecuteScalar());
    }
}
